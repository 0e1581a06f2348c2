/*
 * Sets up the SQLite file and hands out connections to it. The constructor only makes sure that
 * the file exists and builds the connection string; Migrate then has to run before queries that
 * need the tables, and it compares the version number kept inside the file with the list of steps.
 * Open gives each caller a connection of its own, with the settings that SQLite does not keep in
 * the file. The stamp methods define the one text form in which times are stored and read back.
 */
using Microsoft.Data.Sqlite;

namespace BubbleScan.Server.Data;

/// <summary>The service's SQLite file: opens pooled connections and makes or upgrades the schema.</summary>
internal sealed class Database
{
    public const string FileName = "service.db";
    readonly string connectionString;

    public Database(string dataDir)
    {
        // SQLite gives its journal files the database file's mode: a private file keeps them private too.
        var path = Path.Combine(dataDir, FileName);
        // The file must exist before SQLite first opens it, or SQLite would create it with its
        // default mode. An existing file keeps its mode.
        if (!File.Exists(path)) Security.PrivateFolder.CreateFile(path).Dispose();
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which hands it back to the pool.
    /// </summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        // Both settings belong to the connection, so they are repeated at each opening. Without
        // the first, the ON DELETE CASCADE clauses may have no effect; the second lets a statement
        // wait up to 10 seconds for another connection's lock before it fails.
        pragmas.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000;";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Brings the schema to the current version; each step runs once, in order.</summary>
    public void Migrate()
    {
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            // SQLite cannot switch to WAL inside a transaction, so this comes before the steps.
            // The mode stays in the file and lets readers go on while one connection writes.
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        // A new file reports 0 and so gets all the steps; a file at version 1 starts with
        // Steps[1], and one that is up to date skips the loop.
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"));
        for (var step = version; step < Steps.Length; step++)
        {
            using var transaction = connection.BeginTransaction();
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = Steps[step] + $"\nPRAGMA user_version = {step + 1};";
            command.ExecuteNonQuery();
            transaction.Commit();
        }
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// A step's position is its version number, so new steps go at the end. Editing or reordering a
    /// step does not reach databases that have already run it. In the first step, NOCASE makes
    /// emails that differ only in ASCII case collide, while user names stay case-sensitive.
    /// </summary>
    static readonly string[] Steps =
    [
        """
        CREATE TABLE users (
            id INTEGER PRIMARY KEY,
            user_name TEXT NOT NULL UNIQUE,
            email TEXT NOT NULL UNIQUE COLLATE NOCASE,
            first_name TEXT NOT NULL,
            last_name TEXT NOT NULL,
            password_salt BLOB NOT NULL,
            password_hash BLOB NOT NULL,
            password_iterations INTEGER NOT NULL,
            password_check BLOB,
            credits INTEGER NOT NULL,
            subscription_level TEXT NOT NULL,
            created_at TEXT NOT NULL
        );
        CREATE TABLE api_keys (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            key_hash BLOB NOT NULL,
            created_at TEXT NOT NULL
        );
        CREATE INDEX api_keys_by_user ON api_keys(user_id);
        CREATE TABLE projects (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            name TEXT NOT NULL,
            m INTEGER NOT NULL,
            smooth INTEGER NOT NULL,
            iterations INTEGER NOT NULL,
            new_file_name TEXT NOT NULL,
            new_texture_name TEXT NOT NULL,
            texture_size INTEGER NOT NULL,
            mesh_percent INTEGER NOT NULL,
            process_type TEXT NOT NULL,
            data_type TEXT NOT NULL,
            data_in_type TEXT NOT NULL,
            data_in_version TEXT NOT NULL,
            mesh_optimization_type TEXT NOT NULL,
            texture_optimization_type TEXT NOT NULL,
            send_back_data TEXT NOT NULL,
            features_wanted INTEGER NOT NULL,
            state TEXT NOT NULL,
            percentage INTEGER NOT NULL DEFAULT 0,
            generation INTEGER NOT NULL DEFAULT 0,
            photo_count INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL,
            queued_at TEXT,
            started_at TEXT,
            finished_at TEXT,
            upload_path TEXT,
            result_path TEXT
        );
        CREATE INDEX projects_by_user ON projects(user_id, id);
        CREATE INDEX projects_by_state ON projects(state, queued_at);
        """,
        // Keys are found by their hash alone; a key's last use decides whether the fast check still takes it.
        """
        CREATE UNIQUE INDEX api_keys_by_hash ON api_keys(key_hash);
        ALTER TABLE api_keys ADD COLUMN last_used_at TEXT;
        UPDATE api_keys SET last_used_at = created_at;
        """,
        // The order in which jobs were started, so the queue can serve the user served longest ago.
        """
        ALTER TABLE projects ADD COLUMN start_order INTEGER;
        """,
    ];

    public static string Now() => Stamp(DateTimeOffset.UtcNow);

    /// <summary>
    /// The fixed-width UTC form makes text order equal time order, which sorting by queued_at
    /// relies on. Fractions of a second are dropped, so two events in one second get equal stamps.
    /// </summary>
    public static string Stamp(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The quoted Z is matched as a plain letter and sets no zone; AssumeUniversal supplies it, or
    /// the time would be taken as local. Text in another form throws a FormatException.
    /// </summary>
    public static DateTimeOffset ParseStamp(string stamp) =>
        DateTimeOffset.ParseExact(stamp, "yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeUniversal);
}
