/*
 * Launches the built server as a child process on a fresh temporary data folder and wraps it for
 * timing, peak memory and log reading. StartAsync reads the address and certificate path from the
 * server's standard output, then leaves DrainAsync copying later lines to service.log, which Log
 * reads back. ReconstructAsync passes the work to the signed-up client, and DisposeAsync ends the
 * process before deleting the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace BubbleScan.Bench.Reconstruction;

/// <summary>
/// The service as a user runs it on its own: its own process (the built BubbleScan.Server), driven over HTTPS
/// as the app drives it (<see cref="ServiceClient"/>).
/// </summary>
public sealed partial class StandaloneService : IAsyncDisposable
{
    readonly Process process;
    readonly ServiceClient client;
    readonly string folder;

    StandaloneService(Process process, ServiceClient client, string folder)
    {
        this.process = process;
        this.client = client;
        this.folder = folder;
    }

    public int ProcessId => process.Id;

    /// <summary>Peak resident memory of the service process so far (VmHWM), in bytes.</summary>
    public long PeakResidentBytes()
    {
        // The kernel gives this figure in kB, so 2048 on the line becomes 2097152 bytes. The
        // process must still be running for its status to be read.
        var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(Regex.Match(line, @"\d+").Value, CultureInfo.InvariantCulture) * 1024;
    }

    public static async Task<StandaloneService> StartAsync(int threads)
    {
        var folder = Directory.CreateTempSubdirectory("bubblescan-recon-bench-").FullName;
        var server = Path.Combine(AppContext.BaseDirectory, "BubbleScan.Server.dll");
        var start = new ProcessStartInfo("dotnet", [server, "--port", "0", "--data-dir", folder, "--MinimumProcessingTime", "00:00:00",
            "--ReconstructionThreads", threads.ToString(CultureInfo.InvariantCulture), "--PasswordIterations", "1000"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start)!;
        string? address = null, pem = null;
        // Stops once both lines have been seen, in either order, or when the output ends because
        // the server quit early.
        while ((address is null || pem is null) && await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("BubbleScan local service at ", StringComparison.Ordinal)) address = line["BubbleScan local service at ".Length..];
            if (line.StartsWith("Certificate: ", StringComparison.Ordinal)) pem = line["Certificate: ".Length..];
        }
        if (address is null || pem is null) throw new InvalidOperationException("the service did not start: " + await process.StandardError.ReadToEndAsync());
        // Runs unawaited for the life of the server: with nobody reading the redirected output,
        // its pipe would fill and block the server's writes.
        _ = DrainAsync(process.StandardOutput, Path.Combine(folder, "service.log"));
        // The certificate line carries a file path, so the PEM text is read from there.
        var client = await ServiceClient.SignUpAsync(address, File.ReadAllText(pem));
        return new StandaloneService(process, client, folder);
    }

    static async Task DrainAsync(StreamReader output, string path)
    {
        // AutoFlush puts each line in the file as it arrives, so Log is current during a run.
        await using var log = new StreamWriter(path) { AutoFlush = true };
        while (await output.ReadLineAsync() is { } line) await log.WriteLineAsync(line);
    }

    public string Log => File.Exists(Path.Combine(folder, "service.log")) ? File.ReadAllText(Path.Combine(folder, "service.log")) : "";

    /// <summary>Creates a project with the app's options, uploads the archive and returns the result zip once it is done.</summary>
    public Task<byte[]> ReconstructAsync(byte[] archive, string name, int texture = 4096) =>
        client.ReconstructAsync(archive, name, texture, () => Log);

    public async ValueTask DisposeAsync()
    {
        client.Dispose();
        // Kill only requests the end; the wait below ensures the process is gone before its data
        // folder is deleted.
        if (!process.HasExited) process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
