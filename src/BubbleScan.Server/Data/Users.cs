/*
 * Stores and reads accounts, password data and API keys, and sums up a user's projects for the
 * status answer. Each public method opens its own connection and closes it before returning, so
 * two calls in a row are not one atomic step. Only sign-up needs several statements to hold
 * together, and runs them in one transaction. Salts, hashes and checks are computed by the caller;
 * here they are plain bytes.
 */
using Microsoft.Data.Sqlite;

namespace BubbleScan.Server.Data;

/// <summary>
/// FastCheck is null while no check is stored for the user. Credits can be negative, since creating
/// a project takes one without looking at the balance.
/// </summary>
internal sealed record UserRecord(long Id, string UserName, byte[] Salt, byte[] Hash, int Iterations, byte[]? FastCheck, long Credits);

internal sealed record NewUser(string UserName, string Email, string FirstName, string LastName,
    byte[] Salt, byte[] Hash, int Iterations, byte[] FastCheck, int Credits);

/// <summary>An API key as stored: whose it is and when it was last used.</summary>
internal sealed record KeyRecord(long Id, long UserId, DateTimeOffset LastUsed);

internal enum SignUpOutcome { Created, UserNameTaken, EmailTaken }

internal sealed record ProfileFigures(string FirstName, string LastName, string UserName, string SubscriptionLevel,
    long Credits, string CreatedAt, int ProjectsProcessed, int PhotosProcessed, int FeaturesUsed);

/// <summary>
/// Holds no state besides the database, so a change is visible to the next call.
/// </summary>
internal sealed class Users(Database database)
{
    public SignUpOutcome Create(NewUser user)
    {
        using var connection = database.Open();
        // The write lock is taken before the two lookups, so of two simultaneous sign-ups with one
        // name the second sees the first one's row and gets UserNameTaken, not a constraint error.
        return connection.InTransaction(() => Insert(connection, user));
    }

    static SignUpOutcome Insert(SqliteConnection connection, NewUser user)
    {
        // The name is judged first: the app tells "User Exists" apart before "Email Exists".
        if (connection.Scalar("SELECT 1 FROM users WHERE user_name = $name", ("$name", user.UserName)) is not null)
            return SignUpOutcome.UserNameTaken;
        if (connection.Scalar("SELECT 1 FROM users WHERE email = $email", ("$email", user.Email)) is not null)
            return SignUpOutcome.EmailTaken;
        connection.Execute("""
            INSERT INTO users (user_name, email, first_name, last_name, password_salt, password_hash,
                password_iterations, password_check, credits, subscription_level, created_at)
            VALUES ($name, $email, $first, $last, $salt, $hash, $iterations, $check, $credits, 'Free', $now)
            """,
            ("$name", user.UserName), ("$email", user.Email), ("$first", user.FirstName), ("$last", user.LastName),
            ("$salt", user.Salt), ("$hash", user.Hash), ("$iterations", user.Iterations), ("$check", user.FastCheck),
            ("$credits", user.Credits), ("$now", Database.Now()));
        return SignUpOutcome.Created;
    }

    /// <summary>
    /// Matches the name exactly, including case, and returns null for an unknown user.
    /// </summary>
    public UserRecord? Find(string userName)
    {
        using var connection = database.Open();
        using var command = connection.Command("""
            SELECT id, user_name, password_salt, password_hash, password_iterations, password_check, credits
            FROM users WHERE user_name = $name
            """, ("$name", userName));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        // The numbers are positions in the SELECT list above; a column added there in the middle
        // shifts them. Only the check is read as nullable, because the other columns are NOT NULL.
        return new UserRecord(reader.GetInt64(0), reader.GetString(1), (byte[])reader.GetValue(2), (byte[])reader.GetValue(3),
            reader.GetInt32(4), reader.BlobOrNull(5), reader.GetInt64(6));
    }

    /// <summary>The key with this hash, found through its index.</summary>
    public KeyRecord? FindKey(byte[] keyHash)
    {
        using var connection = database.Open();
        using var command = connection.Command("SELECT id, user_id, last_used_at FROM api_keys WHERE key_hash = $hash", ("$hash", keyHash));
        using var reader = command.ExecuteReader();
        // The last use can be read without a null test: the migration filled it for older keys and
        // AddKey sets it for new ones.
        return reader.Read() ? new KeyRecord(reader.GetInt64(0), reader.GetInt64(1), Database.ParseStamp(reader.GetString(2))) : null;
    }

    /// <summary>
    /// A new key counts as used at its creation, so both columns get the same stamp. A hash that is
    /// already stored violates the unique index and throws.
    /// </summary>
    public void AddKey(long userId, byte[] keyHash, DateTimeOffset now)
    {
        using var connection = database.Open();
        connection.Execute("INSERT INTO api_keys (user_id, key_hash, created_at, last_used_at) VALUES ($user, $hash, $now, $now)",
            ("$user", userId), ("$hash", keyHash), ("$now", Database.Stamp(now)));
    }

    /// <summary>
    /// Moves the last use to the given time, cut to whole seconds. An id that no longer exists
    /// changes nothing and raises no error.
    /// </summary>
    public void TouchKey(long keyId, DateTimeOffset now)
    {
        using var connection = database.Open();
        connection.Execute("UPDATE api_keys SET last_used_at = $now WHERE id = $id", ("$now", Database.Stamp(now)), ("$id", keyId));
    }

    /// <summary>
    /// One statement replaces all four values, since a hash can be verified only with the salt and
    /// iteration count it was made with; a reader never meets a mixture of old and new.
    /// </summary>
    public void StorePassword(long userId, byte[] salt, byte[] hash, int iterations, byte[] fastCheck)
    {
        using var connection = database.Open();
        connection.Execute("""
            UPDATE users SET password_salt = $salt, password_hash = $hash, password_iterations = $iterations,
                password_check = $check WHERE id = $id
            """, ("$salt", salt), ("$hash", hash), ("$iterations", iterations), ("$check", fastCheck), ("$id", userId));
    }

    /// <summary>
    /// Replaces the check alone and leaves salt, hash and iterations as they are.
    /// </summary>
    public void StoreFastCheck(long userId, byte[] fastCheck)
    {
        using var connection = database.Open();
        connection.Execute("UPDATE users SET password_check = $check WHERE id = $id", ("$check", fastCheck), ("$id", userId));
    }

    public ProfileFigures Profile(long userId)
    {
        using var connection = database.Open();
        // Only finished projects count: with two done projects of 12 and 30 photos and a failed
        // one, the figures are 2 projects and 42 photos. A project queued again drops out until it
        // is done once more. SUM over no rows is NULL, which COALESCE turns into 0 for a new user.
        using var command = connection.Command("""
            SELECT u.first_name, u.last_name, u.user_name, u.subscription_level, u.credits, u.created_at,
                (SELECT COUNT(*) FROM projects p WHERE p.user_id = u.id AND p.state = 'done'),
                (SELECT COALESCE(SUM(photo_count), 0) FROM projects p WHERE p.user_id = u.id AND p.state = 'done'),
                (SELECT COALESCE(SUM(features_wanted), 0) FROM projects p WHERE p.user_id = u.id AND p.state = 'done')
            FROM users u WHERE u.id = $id
            """, ("$id", userId));
        using var reader = command.ExecuteReader();
        // The user must exist: the result of Read is not checked, and without a row the first
        // GetString throws.
        reader.Read();
        return new ProfileFigures(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            reader.GetInt64(4), reader.GetString(5), reader.GetInt32(6), reader.GetInt32(7), reader.GetInt32(8));
    }
}
