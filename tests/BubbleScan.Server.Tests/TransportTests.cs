/*
 * Checks the service from the outside: its certificate, its port, its start as a separate program
 * and its use by curl. The transport tests run it in-process through TestService and show that
 * trust comes only from the exported certificate, which survives a restart over the same folder.
 * The standalone test launches the assembly with dotnet and learns the address from its output.
 * The curl test repeats sign-up and login with a foreign TLS client and is skipped where curl is
 * not found.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace BubbleScan.Server.Tests;

public sealed class TransportTests
{
    [Fact]
    public async Task AClientThatDoesNotTrustTheCertificateCannotConnect()
    {
        await using var service = await TestService.StartAsync();
        using var untrusting = new HttpClient();
        // A plain client knows only the system's roots, so the handshake fails; HttpClient wraps
        // that failure in an HttpRequestException.
        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => untrusting.GetAsync(service.Url("status")));
        Assert.IsType<AuthenticationException>(failure.InnerException);

        // And plain HTTP gets no answer at all.
        using var plain = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // Same port, only the scheme differs. A timeout would throw TaskCanceledException instead,
        // so a service that leaves the caller hanging fails this check.
        await Assert.ThrowsAsync<HttpRequestException>(() => plain.GetAsync(service.Url("status").Replace("https://", "http://")));
    }

    [Fact]
    public async Task Certificate_IsKeptPrivatelyAndReusedAcrossStarts()
    {
        using var folder = new TempFolder();
        string firstThumbprint;
        // The block ends the first service before the second one opens the same folder. The folder
        // was passed in, so disposing the service does not delete it.
        await using (var first = await TestService.StartAsync(dataDir: folder.Path))
        {
            Assert.StartsWith("https://127.0.0.1:", first.Service.BaseAddress);
            Assert.EndsWith("/api", first.Service.BaseAddress);
            Assert.True(Path.IsPathFullyQualified(first.Service.CertificatePemPath));
            using var certificate = X509Certificate2.CreateFromPem(File.ReadAllText(first.Service.CertificatePemPath));
            // The exported file is meant to be handed to clients, so it must hold the certificate
            // alone.
            Assert.False(certificate.HasPrivateKey);
            firstThumbprint = certificate.Thumbprint;
            var names = certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
            // Both lists are compared whole and in order, so an additional name or address fails
            // the test too.
            Assert.Equal(["localhost"], names.EnumerateDnsNames());
            Assert.Equal([IPAddress.Loopback, IPAddress.IPv6Loopback], names.EnumerateIPAddresses());
            var keyFile = Path.Combine(folder.Path, "service-key.pem");
            Assert.Contains("PRIVATE KEY", File.ReadAllText(keyFile));
            // Unix file modes are not supported on Windows, where the call would throw. Elsewhere
            // only the owner may read and write the key.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            // This user is looked up again after the restart, to show that accounts persist along
            // with the certificate.
            Assert.Equal(HttpStatusCode.OK, (await first.GetAsync("makeNewUser", ("username", "keeper"), ("password", "pw"),
                ("email", "k@x.org"), ("firstName", "K"), ("lastName", "P"))).Status);
        }

        await using var second = await TestService.StartAsync(dataDir: folder.Path);
        using var reloaded = X509Certificate2.CreateFromPem(File.ReadAllText(second.Service.CertificatePemPath));
        // The thumbprint is a hash over the certificate, so equal values mean it was reused and
        // not issued again. Clients that trusted it keep working.
        Assert.Equal(firstThumbprint, reloaded.Thumbprint);
        // The user made before the restart is still there.
        Assert.Equal(HttpStatusCode.OK, (await second.GetAsync("password", ("username", "keeper"), ("password", "pw"), ("apiKey", "NULL"), ("m", "1"))).Status);
    }

    [Fact]
    public async Task AFixedPortIsUsed()
    {
        int port;
        // Port 0 makes the system pick a free port. The probe has to be closed before the service
        // starts, or the port would still be taken.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        await using var service = await TestService.StartAsync(o => o.Port = port);
        Assert.Equal($"https://127.0.0.1:{port}/api", service.Service.BaseAddress);
    }
}

/// <summary>
/// Covers what the in-process tests pass by: the command-line arguments and the lines printed for
/// whoever starts the program.
/// </summary>
public sealed class StandaloneTests
{
    [Fact]
    public async Task TheProgramPrintsItsAddressAndCertificate_AndServes()
    {
        using var folder = new TempFolder();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 leaves the choice to the system, so the real port is known only from the printed
        // address.
        foreach (var argument in new[] { typeof(LocalService).Assembly.Location, "--port", "0", "--data-dir", folder.Path })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        try
        {
            // One minute for the whole exchange: reading both lines and the request share this
            // token.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string? address;
            // A null line means the program closed its output, for instance by exiting early. The
            // loop then ends and the address check below fails.
            do address = await process.StandardOutput.ReadLineAsync(timeout.Token); // log lines may come first
            while (address is not null && !address.StartsWith("BubbleScan local service at "));
            // The certificate line has to come directly after the address, with no log line
            // between them.
            var certificate = await process.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.Matches(@"^BubbleScan local service at https://127\.0\.0\.1:\d+/api$", address);
            Assert.Equal("Certificate: " + Path.Combine(folder.Path, "service-certificate.pem"), certificate);

            using var client = TestService.TrustingOnly(Path.Combine(folder.Path, "service-certificate.pem"));
            var baseAddress = address!["BubbleScan local service at ".Length..];
            using var response = await client.GetAsync(baseAddress + "/status/?username=a&apiKey=b&password=c", timeout.Token);
            // The credentials are made up, so a 401 is the proof that the service is up and checks
            // them.
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }
        finally
        {
            // Waiting after the kill matters: the folder is deleted when the method ends, and a
            // live process could still be using it.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }
}

/// <summary>curl is a client nobody here wrote: it must sign up and log in trusting only the exported certificate.</summary>
public sealed class CurlTests
{
    /// <summary>
    /// Takes the first match in PATH order, or null, which skips the test.
    /// </summary>
    static string? FindCurl() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, OperatingSystem.IsWindows() ? "curl.exe" : "curl"))
            .FirstOrDefault(File.Exists);

    /// <summary>
    /// Arguments go in as a list, so spaces and ampersands need no shell quoting. The error text is
    /// read but dropped; callers judge by the exit code.
    /// </summary>
    static async Task<(int Exit, string Output)> CurlAsync(string curl, params string[] arguments)
    {
        var start = new ProcessStartInfo(curl) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Output is read before waiting for the exit, because a process blocked on a full pipe
        // would not end.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, output);
    }

    [SkippableFact]
    public async Task Curl_SignsUpAndLogsInWithCacert()
    {
        var curl = FindCurl();
        Skip.If(curl is null, "curl is not installed here; install it to run this check");
        await using var service = await TestService.StartAsync();
        var cert = service.Service.CertificatePemPath;
        var name = Wire.Unique("cürl user");

        // With --fail an HTTP error status becomes a non-zero exit code, so exit 0 below also
        // means the request was accepted. The name and password hold a non-ASCII letter, spaces,
        // "&" and "=" to test the escaping.
        var signUp = await CurlAsync(curl!, "--silent", "--show-error", "--fail", "--cacert", cert,
            service.Url("makeNewUser", ("username", name), ("password", "p&ss w=rd"), ("email", "c@x.org"), ("firstName", "C"), ("lastName", "U")));
        Assert.Equal(0, signUp.Exit);
        Assert.Contains(name, signUp.Output);

        var login = await CurlAsync(curl!, "--silent", "--show-error", "--fail", "--cacert", cert,
            service.Url("password", ("username", name), ("password", "p&ss w=rd"), ("apiKey", "NULL"), ("m", "90210")));
        Assert.Equal(0, login.Exit);
        var items = Wire.Flat(login.Output);
        // The number sent as "m" comes back inside this item, so 90210 must give "c90210" plus the
        // suffix.
        Assert.Equal("c90210" + Wire.Suffix, items[3]);
        Assert.Equal("10", items[5]);
        // The key that curl received must also work for another client.
        Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("status", ("username", name), ("apiKey", Wire.KeyFrom(login.Output)), ("password", "p&ss w=rd"))).Status);

        // Without the certificate curl refuses the connection (exit 60: peer certificate not verified).
        var untrusting = await CurlAsync(curl!, "--silent", service.Url("status"));
        Assert.Equal(60, untrusting.Exit);
    }
}
