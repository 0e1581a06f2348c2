using BubbleScan.Server.Data;

namespace BubbleScan.Server.Uploads;

internal enum Admission { Admitted, TooManyWaiting, QuotaFull, Busy, LowOnSpace }

/// <summary>
/// Decides, before an upload's body is read, whether the service can take it: the user's projects
/// waiting for processing, the user's storage quota (archives waiting or in processing and their
/// working files, uploads on their way included), the uploads in flight across all users, and the
/// free space left on the data folder's disk. An admitted upload holds its share until disposed.
/// </summary>
internal sealed class UploadGate(LocalServiceOptions options, Projects projects)
{
    readonly object gate = new();
    readonly Dictionary<long, long> inFlightByUser = new();
    long inFlight;

    public sealed class Ticket(UploadGate owner, long userId, long bytes) : IDisposable
    {
        bool released;

        public void Dispose()
        {
            if (released) return;
            released = true;
            owner.Release(userId, bytes);
        }
    }

    /// <summary>Admits an upload of <paramref name="bytes"/> for the project, or says which limit it passes.</summary>
    public Admission Admit(long userId, long projectId, long bytes, out Ticket? ticket)
    {
        ticket = null;
        if (projects.Waiting(userId, except: projectId) >= options.MaxWaitingProjects) return Admission.TooManyWaiting;
        var stored = StoredBytes(userId, projectId);
        lock (gate)
        {
            var mine = inFlightByUser.GetValueOrDefault(userId);
            if (stored + mine + bytes > options.UserQuotaBytes) return Admission.QuotaFull;
            if (inFlight + bytes > options.MaxInFlightBytes) return Admission.Busy;
            if (options.FreeSpace(options.DataDir) - bytes < options.FreeSpaceReserveBytes) return Admission.LowOnSpace;
            inFlight += bytes;
            inFlightByUser[userId] = mine + bytes;
        }
        ticket = new Ticket(this, userId, bytes);
        return Admission.Admitted;
    }

    void Release(long userId, long bytes)
    {
        lock (gate)
        {
            inFlight -= bytes;
            var left = inFlightByUser[userId] - bytes;
            if (left == 0) inFlightByUser.Remove(userId);
            else inFlightByUser[userId] = left;
        }
    }

    /// <summary>
    /// Bytes the user's projects keep besides their results: archives waiting or in processing and the
    /// working files beside them. The project being uploaded is left out, its old archive is replaced.
    /// </summary>
    long StoredBytes(long userId, long exceptProject)
    {
        long total = 0;
        foreach (var id in projects.IdsOf(userId))
        {
            if (id == exceptProject) continue;
            var folder = Path.Combine(options.DataDir, LocalService.ProjectsFolder, id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!Directory.Exists(folder)) continue;
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories))
                if (!IsResult(file.Name)) total += file.Length;
        }
        return total;
    }

    /// <summary>Results are bounded by the processing's own caps and are not counted.</summary>
    static bool IsResult(string name) => name.StartsWith("result-", StringComparison.Ordinal) && name.EndsWith(".zip", StringComparison.Ordinal);
}
