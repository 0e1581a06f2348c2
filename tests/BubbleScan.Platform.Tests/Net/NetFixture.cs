using System.Net.Sockets;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Net;

namespace BubbleScan.Platform.Tests.Net;

/// <summary>A temporary folder, a quiet log, and helpers shared by the network tests.</summary>
public sealed class NetFixture : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("bubblescan-net-").FullName;
    public Log Log { get; } = new() { WriteToConsole = false };

    // The whole log, beside the folder, so searches for secrets read every line and not the recent window.
    public NetFixture() => Log.AttachFile(Folder + ".log");

    /// <summary>Trust in the scripted server's certificate, given as the settings give it: a PEM file.</summary>
    public TlsTrust TrustFor(ScriptedHttpsServer server) => new(server.WriteCertificatePem(Folder));

    /// <summary>Trust handed over as a certificate object, as an in-process service can.</summary>
    public static TlsTrust TrustForCertificate(ScriptedHttpsServer server) => TlsTrust.WithExtraRoot(server.Certificate);

    /// <summary>A loopback port on which nothing listens.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static async Task<WebRequest> Finish(WebRequest request)
    {
        await request.Finished.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(request.IsDone);
        return request;
    }

    public void Dispose()
    {
        Log.Dispose();
        File.Delete(Folder + ".log");
        Directory.Delete(Folder, recursive: true);
    }
}
