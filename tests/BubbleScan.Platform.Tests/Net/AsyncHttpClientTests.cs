/*
 * Exercises file uploads against a scripted local HTTPS server, from the bytes on the wire to the
 * result handed to the caller. PostFile's task ends once the completion has been queued, but the
 * callback runs only when the test calls RunPending on the main-thread queue. Tests that look only
 * at the server's record or at the progress therefore never run the queue. The fixture supplies
 * the folder, the trust in the server's certificate and the log.
 */
using System.Text;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Net;

namespace BubbleScan.Platform.Tests.Net;

public sealed class AsyncHttpClientTests : IDisposable
{
    readonly NetFixture fx = new();
    readonly MainThreadQueue mainThread = new();

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData("scan 1.tar", "scan 1.tar")]
    [InlineData("Grüße.zip", "Grüße.zip")]
    [InlineData("a\"b.zip", "a%22b.zip")]
    public async Task Upload_SendsOneMultipartPart_WithContentLength(string fileName, string sentName)
    {
        await using var server = new ScriptedHttpsServer(ScriptedAnswer.Status(200, "{}"));
        using var trust = fx.TrustFor(server);
        // The content holds a line break followed by dashes, like the start of a boundary, and
        // bytes that are not valid UTF-8. Any text conversion or trimming on the way would change
        // it.
        byte[] content = [.. "PK\u0003\u0004 archive bytes\r\n--"u8, 0, 255, 10];
        string path = Path.Combine(fx.Folder, fileName);
        File.WriteAllBytes(path, content);

        await new AsyncHttpClient(trust, mainThread, fx.Log).PostFile(server.BaseAddress + "/api/Upload/?username=a", path, _ => { });

        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/api/Upload/?username=a", request.Target);
        Assert.Equal("application/json", request.Header("accept"));
        Assert.False(request.HasHeader("Transfer-Encoding"));
        Assert.Equal(request.BodyLength.ToString(), request.Header("Content-Length"));
        string contentType = request.Header("Content-Type")!;
        Assert.StartsWith("multipart/form-data; boundary=", contentType);
        // The client picks the boundary, so it is read back from the header and used to build the
        // exact body expected.
        string boundary = contentType["multipart/form-data; boundary=".Length..];
        byte[] expected =
        [
            .. Encoding.UTF8.GetBytes($"--{boundary}\r\nContent-Disposition: form-data; name=\"thisFile\"; filename=\"{sentName}\"\r\nContent-Type: application/x-tar\r\n\r\n"),
            .. content,
            .. Encoding.UTF8.GetBytes($"\r\n--{boundary}--\r\n"),
        ];
        Assert.Equal(expected, request.Body);
    }

    [Fact]
    public async Task Upload_CountsTheFilesBytesSentOfItsSize()
    {
        await using var server = new ScriptedHttpsServer(ScriptedAnswer.Status(200, "{}"));
        using var trust = fx.TrustFor(server);
        string path = Path.Combine(fx.Folder, "Chair_57.zip");
        File.WriteAllBytes(path, new byte[300_001]);
        var progress = new TransferProgress();
        // Before a transfer the total is -1, which keeps "not known yet" apart from an empty file.
        Assert.Equal((0, -1), (progress.Done, progress.Total));

        await new AsyncHttpClient(trust, mainThread, fx.Log).PostFile(server.BaseAddress + "/api/Upload/", path, _ => { }, progress);

        Assert.Equal((300_001, 300_001), (progress.Done, progress.Total));
        // Progress counts the file's bytes alone, while the server counts the whole multipart
        // body, so the two may differ by the part's framing.
        Assert.InRange(Assert.Single(server.Requests).BodyLength, 300_001, 300_001 + 400); // the part's headers besides
    }

    [Fact]
    public async Task Completion_RunsOnlyWhenTheMainThreadRunsItsQueue()
    {
        await using var server = new ScriptedHttpsServer(ScriptedAnswer.Status(418)); // an error status is an answer too
        using var trust = fx.TrustFor(server);
        string path = Path.Combine(fx.Folder, "uploadTestFile.txt");
        File.WriteAllBytes(path, new byte[1000]);
        var results = new List<PostResult>();

        await new AsyncHttpClient(trust, mainThread, fx.Log).PostFile(server.BaseAddress + "/api/upload_progress/", path, results.Add);

        // The awaited task is over, yet the callback has only been queued; RunPending then runs it
        // on the calling thread.
        Assert.Empty(results);
        Assert.Equal(1, mainThread.Count);
        mainThread.RunPending();
        var result = Assert.Single(results);
        Assert.True(result.Answered);
        Assert.Equal(418, result.StatusCode);
    }

    [Theory]
    [InlineData("refused", WebErrors.CouldNotConnect)]
    [InlineData("dropped", WebErrors.CouldNotConnect)]
    [InlineData("untrusted", WebErrors.CertificateNotTrusted)]
    [InlineData("missing file", WebErrors.CouldNotReadFile)]
    public async Task FailedSend_CompletesWithItsErrorText(string failure, string error)
    {
        await using var server = new ScriptedHttpsServer(ScriptedAnswer.Reset());
        // The "untrusted" case leaves out the server's certificate, so the handshake should fail
        // before any request is sent.
        using var trust = failure == "untrusted" ? new TlsTrust() : fx.TrustFor(server);
        // Only "refused" avoids the server, using a port that was just released. "dropped" reaches
        // it and has its connection reset once the request is read.
        string url = failure == "refused" ? $"https://127.0.0.1:{NetFixture.ClosedPort()}/api/Upload/" : server.BaseAddress + "/api/Upload/";
        string path = Path.Combine(fx.Folder, "scan.zip");
        if (failure != "missing file") File.WriteAllBytes(path, new byte[100_000]);
        var results = new List<PostResult>();

        // The password in the query is a marker: the log check below fails if the client logs the
        // full address, either through this word or through the host.
        await new AsyncHttpClient(trust, mainThread, fx.Log).PostFile(url + "?password=hunter2", path, results.Add);
        mainThread.RunPending();

        var result = Assert.Single(results);
        Assert.False(result.Answered);
        Assert.Equal(error, result.Error);
        // Status 0 goes with Answered being false; a failed send still completes exactly once.
        Assert.Equal(0, result.StatusCode);
        Assert.DoesNotContain(fx.Log.FileLines(), line => line.Contains("hunter2") || line.Contains("127.0.0.1"));
    }
}
