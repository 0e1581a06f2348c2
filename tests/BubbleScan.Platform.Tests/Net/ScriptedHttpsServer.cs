using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace BubbleScan.Platform.Tests.Net;

/// <summary>One request as the scripted server received it. The body is kept up to the server's record limit; its length is always counted.</summary>
public sealed record ScriptedRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body, long BodyLength)
{
    /// <summary>The first header of that name (case-insensitive), or null.</summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public bool HasHeader(string name) => Header(name) != null;
}

/// <summary>What the scripted server does with a request: an answer, a broken answer, or a delay first.</summary>
public sealed class ScriptedAnswer
{
    readonly Func<Stream, Socket, Task> send;

    ScriptedAnswer(Func<Stream, Socket, Task> send) => this.send = send;

    internal Task SendAsync(Stream stream, Socket socket) => send(stream, socket);

    /// <summary>A complete answer. The reason phrase is the server's own: clients must not depend on it.</summary>
    public static ScriptedAnswer Status(int code, string body = "", string reason = "Scripted", string contentType = "text/plain; charset=utf-8") =>
        Bytes(code, Encoding.UTF8.GetBytes(body), reason, contentType);

    public static ScriptedAnswer Bytes(int code, byte[] body, string reason = "Scripted", string contentType = "application/octet-stream") =>
        new(async (stream, _) =>
        {
            await stream.WriteAsync(Head(code, reason, contentType, body.Length));
            await stream.WriteAsync(body);
            await stream.FlushAsync();
        });

    /// <summary>A body of <paramref name="length"/> zero bytes, sent in pieces without being held whole.</summary>
    public static ScriptedAnswer Zeros(long length) =>
        new(async (stream, _) =>
        {
            await stream.WriteAsync(Head(200, "OK", "application/octet-stream", length));
            var piece = new byte[64 * 1024];
            for (long left = length; left > 0; left -= piece.Length)
                await stream.WriteAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, left)));
            await stream.FlushAsync();
        });

    /// <summary>
    /// A body of <paramref name="length"/> zero bytes with no Content-Length, ended by closing the
    /// connection; the client learns its size only as it reads. <paramref name="sent"/> counts what went out.
    /// </summary>
    public static ScriptedAnswer Unannounced(long length, StrongBox<long>? sent = null) =>
        new(async (stream, _) =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"));
            var piece = new byte[64 * 1024];
            for (long left = length; left > 0; left -= piece.Length)
            {
                int n = (int)Math.Min(piece.Length, left);
                await stream.WriteAsync(piece.AsMemory(0, n));
                if (sent != null) Interlocked.Add(ref sent.Value, n);
            }
            await stream.FlushAsync();
        });

    /// <summary>
    /// Announces <paramref name="declaredLength"/> bytes, sends only <paramref name="sentPart"/>, then closes,
    /// or, with <paramref name="holdOpenUntil"/>, keeps the connection stalled until that task ends.
    /// </summary>
    public static ScriptedAnswer DropMidBody(long declaredLength, string sentPart = "partial", Task? holdOpenUntil = null) =>
        new(async (stream, _) =>
        {
            await stream.WriteAsync(Head(200, "OK", "application/octet-stream", declaredLength));
            await stream.WriteAsync(Encoding.UTF8.GetBytes(sentPart));
            await stream.FlushAsync();
            if (holdOpenUntil != null) await holdOpenUntil;
        });

    /// <summary>Resets the connection (TCP RST) instead of answering.</summary>
    public static ScriptedAnswer Reset() =>
        new((_, socket) =>
        {
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
            return Task.CompletedTask;
        });

    /// <summary>Bytes as they are, for answers that are not HTTP at all.</summary>
    public static ScriptedAnswer Raw(byte[] bytes) =>
        new(async (stream, _) =>
        {
            await stream.WriteAsync(bytes);
            await stream.FlushAsync();
        });

    /// <summary>A slow answer: waits for <paramref name="gate"/> before sending <paramref name="then"/>.</summary>
    public static ScriptedAnswer After(Task gate, ScriptedAnswer then) =>
        new(async (stream, socket) =>
        {
            await gate;
            await then.SendAsync(stream, socket);
        });

    static byte[] Head(int code, string reason, string contentType, long length) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {code} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n");
}

/// <summary>
/// A small HTTPS server on a free loopback port that answers each request as its script says: for the
/// answers a real service would never give (a 418, a malformed body, a dropped connection, a slow answer).
/// Its self-signed certificate is made fresh; trust it through <see cref="WriteCertificatePem"/>.
/// One connection per request (the server closes after answering).
/// </summary>
public sealed class ScriptedHttpsServer : IAsyncDisposable
{
    readonly Func<ScriptedRequest, ScriptedAnswer> script;
    readonly int bodyRecordLimit;
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly X509Certificate2 serverCertificate;
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentQueue<ScriptedRequest> requests = new();
    readonly ConcurrentDictionary<Task, bool> connections = new();
    readonly Task acceptLoop;

    /// <param name="script">Picks the answer to each request; called on a server thread.</param>
    /// <param name="bodyRecordLimit">How much of each request body is kept for the test to read; the rest is only counted.</param>
    /// <param name="dnsNames">Host names the certificate names besides 127.0.0.1.</param>
    public ScriptedHttpsServer(Func<ScriptedRequest, ScriptedAnswer> script, int bodyRecordLimit = 1 << 20, params string[] dnsNames)
    {
        this.script = script;
        this.bodyRecordLimit = bodyRecordLimit;
        serverCertificate = MakeCertificate(dnsNames);
        Certificate = X509CertificateLoader.LoadCertificate(serverCertificate.RawData);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = AcceptLoopAsync();
    }

    /// <summary>A server that gives every request the same answer.</summary>
    public ScriptedHttpsServer(ScriptedAnswer answer) : this(_ => answer) { }

    public int Port { get; }

    public string BaseAddress => $"https://127.0.0.1:{Port}";

    /// <summary>The public part of the server's certificate.</summary>
    public X509Certificate2 Certificate { get; }

    public IReadOnlyList<ScriptedRequest> Requests => requests.ToArray();

    /// <summary>Writes the certificate as PEM into <paramref name="directory"/> and returns the file's path.</summary>
    public string WriteCertificatePem(string directory)
    {
        string path = Path.Combine(directory, $"scripted-{Port}.pem");
        File.WriteAllText(path, Certificate.ExportCertificatePem());
        return path;
    }

    /// <summary>A self-signed server certificate for 127.0.0.1 and the given names, valid for a day.</summary>
    public static X509Certificate2 MakeCertificate(params string[] dnsNames)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=BubbleScan scripted test server", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        foreach (var name in dnsNames) names.AddDnsName(name);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        // A round trip through PKCS#12 gives a key that SslStream can use on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await listener.AcceptSocketAsync(stop.Token); }
            catch (Exception) { return; }
            var connection = ServeAsync(socket);
            connections.TryAdd(connection, true);
            _ = connection.ContinueWith(t => connections.TryRemove(t, out _), TaskScheduler.Default);
        }
    }

    async Task ServeAsync(Socket socket)
    {
        try
        {
            await using var stream = new SslStream(new NetworkStream(socket, ownsSocket: true));
            await stream.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = serverCertificate }, stop.Token);
            var request = await ReadRequestAsync(stream);
            if (request is null) return;
            requests.Enqueue(request);
            await script(request).SendAsync(stream, socket);
        }
        catch (Exception)
        {
            // Refused handshakes, resets and clients that went away are part of what is scripted.
        }
        finally
        {
            socket.Dispose();
        }
    }

    async Task<ScriptedRequest?> ReadRequestAsync(Stream stream)
    {
        var reader = new ByteReader(stream, stop.Token);
        var headLines = new List<string>();
        while (true)
        {
            string? line = await reader.ReadLineAsync();
            if (line is null) return null;
            if (line.Length == 0) break;
            headLines.Add(line);
        }
        if (headLines.Count == 0) return null;
        var start = headLines[0].Split(' ');
        var headers = headLines.Skip(1)
            .Select(l => l.Split(':', 2))
            .Select(p => new KeyValuePair<string, string>(p[0].Trim(), p.Length > 1 ? p[1].Trim() : ""))
            .ToList();

        var body = new BodySink(bodyRecordLimit);
        string? length = headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value;
        bool chunked = headers.Any(h => h.Key.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase) && h.Value.Contains("chunked"));
        if (chunked)
        {
            while (true)
            {
                string? size = await reader.ReadLineAsync();
                if (size is null) return null;
                long n = Convert.ToInt64(size.Split(';')[0].Trim(), 16);
                if (n == 0) { await reader.ReadLineAsync(); break; }
                if (!await reader.CopyAsync(n, body)) return null;
                await reader.ReadLineAsync();
            }
        }
        else if (length != null && !await reader.CopyAsync(long.Parse(length), body))
            return null;

        return new ScriptedRequest(start[0], start.Length > 1 ? start[1] : "", headers, body.Recorded, body.Length);
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        await acceptLoop;
        await Task.WhenAll(connections.Keys).WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { });
        serverCertificate.Dispose();
        Certificate.Dispose();
    }

    /// <summary>Keeps the first bytes of a body and counts the rest, so big uploads cost the server no memory.</summary>
    sealed class BodySink(int limit)
    {
        readonly MemoryStream kept = new();
        public long Length { get; private set; }
        public byte[] Recorded => kept.ToArray();

        public void Add(ReadOnlySpan<byte> bytes)
        {
            int keep = (int)Math.Clamp(limit - kept.Length, 0, bytes.Length);
            kept.Write(bytes[..keep]);
            Length += bytes.Length;
        }
    }

    /// <summary>Buffered reading of lines and counted runs of bytes from the connection.</summary>
    sealed class ByteReader(Stream stream, CancellationToken cancel)
    {
        readonly byte[] buffer = new byte[64 * 1024];
        int start, end;

        async Task<bool> FillAsync()
        {
            if (start < end) return true;
            start = 0;
            end = await stream.ReadAsync(buffer, cancel);
            return end > 0;
        }

        public async Task<string?> ReadLineAsync()
        {
            var line = new ArrayBufferWriter<byte>();
            while (true)
            {
                if (!await FillAsync()) return null;
                int newline = Array.IndexOf(buffer, (byte)'\n', start, end - start);
                if (newline < 0)
                {
                    line.Write(buffer.AsSpan(start, end - start));
                    start = end;
                    continue;
                }
                line.Write(buffer.AsSpan(start, newline - start));
                start = newline + 1;
                var bytes = line.WrittenSpan;
                if (bytes.Length > 0 && bytes[^1] == '\r') bytes = bytes[..^1];
                return Encoding.UTF8.GetString(bytes);
            }
        }

        public async Task<bool> CopyAsync(long count, BodySink sink)
        {
            while (count > 0)
            {
                if (!await FillAsync()) return false;
                int n = (int)Math.Min(count, end - start);
                sink.Add(buffer.AsSpan(start, n));
                start += n;
                count -= n;
            }
            return true;
        }
    }
}
