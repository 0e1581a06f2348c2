using Microsoft.Data.Sqlite;

namespace BubbleScan.Server.Data;

/// <summary>The create-project parameters, as the app sends them.</summary>
internal sealed record ProjectRequest(string SequenceName, long M, int Smooth, int Iterations, string NewFileName,
    string NewTextureName, int TextureSize, int MeshPercent, string ProcessType, string DataType, string DataInType,
    string DataInVersion, string MeshOptimizationType, string TextureOptimizationType, string SendBackData)
{
    /// <summary>How many optional treatments the project asks for.</summary>
    public int FeaturesWanted =>
        (Smooth > 0 ? 1 : 0) + (MeshOptimizationType != "None" ? 1 : 0) + (TextureOptimizationType != "None" ? 1 : 0)
        + (SendBackData.Contains("Nira", StringComparison.Ordinal) ? 1 : 0);
}

internal sealed record ProjectListing(long Id, string Name, string CreatedAt, string? FinishedAt, int Percentage, int FeaturesWanted);

internal sealed record OwnedProject(long Id, string State, string? ResultPath);

/// <summary>A project waiting for processing, with the options the reconstruction follows.</summary>
internal sealed record ProcessingJob(long Id, long Generation, string Name, string UploadPath, int TextureSize,
    int Smooth = 0, int Iterations = 0, int MeshPercent = 0, string MeshOptimizationType = "None",
    string TextureOptimizationType = "None", int Percentage = 0);

/// <summary>Projects and their processing queue; state, percentage and generation live here so work survives a restart.</summary>
internal sealed class Projects(Database database)
{
    public const string Created = "created", Queued = "queued", Processing = "processing", Done = "done", Failed = "failed";

    /// <summary>Creates the project and takes one credit; the credits may go below zero, the app scans anyway.</summary>
    public long Create(long userId, ProjectRequest p)
    {
        using var connection = database.Open();
        return connection.InTransaction(() =>
        {
            var id = Convert.ToInt64(connection.Scalar("""
            INSERT INTO projects (user_id, name, m, smooth, iterations, new_file_name, new_texture_name, texture_size,
                mesh_percent, process_type, data_type, data_in_type, data_in_version, mesh_optimization_type,
                texture_optimization_type, send_back_data, features_wanted, state, created_at)
            VALUES ($user, $name, $m, $smooth, $iterations, $newFile, $newTexture, $texture, $mesh, $process, $dataType,
                $dataInType, $dataInVersion, $meshType, $textureType, $sendBack, $features, 'created', $now)
            RETURNING id
            """,
            ("$user", userId), ("$name", p.SequenceName), ("$m", p.M), ("$smooth", p.Smooth), ("$iterations", p.Iterations),
            ("$newFile", p.NewFileName), ("$newTexture", p.NewTextureName), ("$texture", p.TextureSize), ("$mesh", p.MeshPercent),
            ("$process", p.ProcessType), ("$dataType", p.DataType), ("$dataInType", p.DataInType), ("$dataInVersion", p.DataInVersion),
            ("$meshType", p.MeshOptimizationType), ("$textureType", p.TextureOptimizationType), ("$sendBack", p.SendBackData),
            ("$features", p.FeaturesWanted), ("$now", Database.Now())));
            connection.Execute("UPDATE users SET credits = credits - 1 WHERE id = $id", ("$id", userId));
            return id;
        });
    }

    public List<ProjectListing> List(long userId)
    {
        using var connection = database.Open();
        using var command = connection.Command("""
            SELECT id, name, created_at, finished_at, percentage, features_wanted FROM projects
            WHERE user_id = $user ORDER BY id
            """, ("$user", userId));
        using var reader = command.ExecuteReader();
        var list = new List<ProjectListing>();
        while (reader.Read())
            list.Add(new ProjectListing(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.TextOrNull(3),
                reader.GetInt32(4), reader.GetInt32(5)));
        return list;
    }

    public OwnedProject? FindOwned(long id, long userId)
    {
        using var connection = database.Open();
        using var command = connection.Command("SELECT id, state, result_path FROM projects WHERE id = $id AND user_id = $user",
            ("$id", id), ("$user", userId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new OwnedProject(reader.GetInt64(0), reader.GetString(1), reader.TextOrNull(2)) : null;
    }

    /// <summary>
    /// Queues (or queues again) the project after an upload. The new generation makes a job still
    /// working on the previous archive give up; returns the files that are now out of date.
    /// </summary>
    public (string? OldUpload, string? OldResult) AcceptUpload(long id, string uploadPath)
    {
        using var connection = database.Open();
        return connection.InTransaction(() => Requeue(connection, id, uploadPath));
    }

    static (string?, string?) Requeue(SqliteConnection connection, long id, string uploadPath)
    {
        string? oldUpload = null, oldResult = null;
        using (var command = connection.Command("SELECT upload_path, result_path FROM projects WHERE id = $id", ("$id", id)))
        using (var reader = command.ExecuteReader())
        {
            if (reader.Read()) (oldUpload, oldResult) = (reader.TextOrNull(0), reader.TextOrNull(1));
        }
        connection.Execute("""
            UPDATE projects SET state = 'queued', percentage = 0, generation = generation + 1, upload_path = $upload,
                result_path = NULL, queued_at = $now, started_at = NULL, finished_at = NULL WHERE id = $id
            """, ("$upload", uploadPath), ("$now", Database.Now()), ("$id", id));
        return (oldUpload, oldResult);
    }

    /// <summary>
    /// The next job, round-robin across users: a job left in processing by an interrupted run first, then
    /// the oldest waiting project of the user whose last job started longest ago (never, first of all).
    /// </summary>
    public ProcessingJob? NextJob()
    {
        using var connection = database.Open();
        using var command = connection.Command("""
            SELECT p.id, p.generation, p.name, p.upload_path, p.texture_size, p.smooth, p.iterations, p.mesh_percent,
                p.mesh_optimization_type, p.texture_optimization_type, p.percentage FROM projects p
            WHERE p.state IN ('queued', 'processing') AND p.upload_path IS NOT NULL
            ORDER BY p.state = 'processing' DESC,
                COALESCE((SELECT MAX(s.start_order) FROM projects s WHERE s.user_id = p.user_id), -1),
                p.queued_at, p.id
            LIMIT 1
            """);
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new ProcessingJob(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3), reader.GetInt32(4),
                reader.GetInt32(5), reader.GetInt32(6), reader.GetInt32(7), reader.GetString(8), reader.GetString(9), reader.GetInt32(10))
            : null;
    }

    /// <summary>
    /// False when a newer upload has replaced the job's archive. A job taken up again after a stop keeps
    /// its percentage: what the user was shown never goes back.
    /// </summary>
    public bool Start(ProcessingJob job) => Update(job, """
        UPDATE projects SET state = 'processing', started_at = $now,
            start_order = (SELECT COALESCE(MAX(start_order), 0) + 1 FROM projects)
        WHERE id = $id AND generation = $generation
        """, ("$now", Database.Now()));

    /// <summary>Projects of the user that wait for processing or are being processed, but for <paramref name="except"/>.</summary>
    public int Waiting(long userId, long except)
    {
        using var connection = database.Open();
        return Convert.ToInt32(connection.Scalar(
            "SELECT COUNT(*) FROM projects WHERE user_id = $user AND id <> $except AND state IN ('queued', 'processing')",
            ("$user", userId), ("$except", except)));
    }

    public List<long> IdsOf(long userId)
    {
        using var connection = database.Open();
        using var command = connection.Command("SELECT id FROM projects WHERE user_id = $user", ("$user", userId));
        using var reader = command.ExecuteReader();
        var ids = new List<long>();
        while (reader.Read()) ids.Add(reader.GetInt64(0));
        return ids;
    }

    /// <summary>Raises the stored percentage; never lowers it.</summary>
    public bool Progress(ProcessingJob job, int percentage) => Update(job,
        "UPDATE projects SET percentage = MAX(percentage, $percentage) WHERE id = $id AND generation = $generation",
        ("$percentage", percentage));

    public bool Finish(ProcessingJob job, string resultPath, int photoCount) => Update(job, """
        UPDATE projects SET state = 'done', percentage = 100, result_path = $result, photo_count = $photos, finished_at = $now
        WHERE id = $id AND generation = $generation
        """, ("$result", resultPath), ("$photos", photoCount), ("$now", Database.Now()));

    public bool Fail(ProcessingJob job) => Update(job,
        "UPDATE projects SET state = 'failed', finished_at = $now WHERE id = $id AND generation = $generation",
        ("$now", Database.Now()));

    bool Update(ProcessingJob job, string sql, params (string, object?)[] extra)
    {
        using var connection = database.Open();
        return connection.Execute(sql, [("$id", job.Id), ("$generation", job.Generation), .. extra]) == 1;
    }
}
