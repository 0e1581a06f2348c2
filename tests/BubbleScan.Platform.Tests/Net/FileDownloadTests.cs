/*
 * Tests downloads that go to disk: the body is written under a temporary name, and only
 * MoveIntoPlace puts it at the destination. Each test starts a scripted server, waits for the
 * request to finish, then compares the error text with the files left in the folder. Failure,
 * disposal and passing the size cap must all remove the partial file.
 */
using System.Text;
using BubbleScan.Platform.Net;

namespace BubbleScan.Platform.Tests.Net;

public sealed class FileDownloadTests : IDisposable
{
    readonly NetFixture fx = new();
    readonly string folder;

    /// <summary>
    /// A subfolder of its own, because TrustFor writes the server's certificate into the fixture's
    /// folder and would upset the checks for an empty folder.
    /// </summary>
    public FileDownloadTests() => folder = Directory.CreateDirectory(Path.Combine(fx.Folder, "data")).FullName;

    public void Dispose() => fx.Dispose();

    string[] FilesIn(string folder) => Directory.GetFiles(folder).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public async Task BigBody_StreamsToATemporaryName_AndMovesIntoPlaceOnRequest()
    {
        const int size = 3 * 1024 * 1024;
        await using var server = new ScriptedHttpsServer(ScriptedAnswer.Zeros(size));
        using var trust = fx.TrustFor(server);
        using var web = new HttpFacility(trust, fx.Log);
        // The test doesn't create this folder, so the download has to.
        string projects = Path.Combine(folder, "PROJECTS");
        string destination = Path.Combine(projects, "scan.zip");

        using var request = await NetFixture.Finish(WebRequest.GetToFile(server.BaseAddress + "/api/download_mobile/", destination, web));

        Assert.False(request.Failed);
        Assert.Equal(size, request.Length);
        Assert.Equal((size, size), (request.Progress.Done, request.Progress.Total));
        Assert.Null(request.Text); // too big to be kept in memory
        Assert.False(File.Exists(destination));
        request.MoveIntoPlace();
        // The exact listing shows that the temporary name is gone as well as that the final one
        // exists.
        Assert.Equal(new[] { "scan.zip" }, FilesIn(projects));
        Assert.Equal(size, new FileInfo(destination).Length);
    }

    [Fact]
    public async Task ShortBody_ReadableAsText_AndDisposeLeavesTheDestinationAlone()
    {
        await using var server = new ScriptedHttpsServer(ScriptedAnswer.Status(200, "Not Done"));
        using var trust = fx.TrustFor(server);
        using var web = new HttpFacility(trust, fx.Log);
        string destination = Path.Combine(folder, "scan.zip");
        File.WriteAllText(destination, "earlier archive");

        var request = await NetFixture.Finish(web.GetToFile(server.BaseAddress, destination));
        Assert.Equal("Not Done", request.Text);
        request.Dispose();

        // Disposing without a move removes the temporary file and keeps the earlier archive.
        Assert.Equal(new[] { "scan.zip" }, FilesIn(folder));
        Assert.Equal("earlier archive", File.ReadAllText(destination));
        Assert.Throws<ObjectDisposedException>(request.MoveIntoPlace);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task FailedDownload_LeavesNoFileBehind(bool dropped)
    {
        // The dropped case announces 1,000,000 bytes but sends 5000 before closing, so the client
        // can tell that the body is incomplete.
        await using var server = new ScriptedHttpsServer(dropped ? ScriptedAnswer.DropMidBody(1_000_000, new string('x', 5000)) : ScriptedAnswer.Status(404));
        using var trust = fx.TrustFor(server);
        using var web = new HttpFacility(trust, fx.Log);

        using var request = await NetFixture.Finish(web.GetToFile(server.BaseAddress, Path.Combine(folder, "scan.zip")));

        // The server's own reason phrase is "Scripted", so the expected "Not Found" must come from
        // the status code and not from the wire.
        Assert.Equal(dropped ? WebErrors.AnswerCutOff : "HTTP/1.1 404 Not Found", request.Error);
        Assert.Empty(FilesIn(folder));
        // Assert.Throws wants the exact type, so this differs from the ObjectDisposedException
        // expected after disposal, although that type derives from this one.
        Assert.Throws<InvalidOperationException>(request.MoveIntoPlace);
    }

    [Theory]
    [InlineData("announced, at the cap", true)]
    [InlineData("announced, one byte past", false)]
    [InlineData("unannounced, at the cap", true)]
    [InlineData("unannounced, endless", false)]
    public async Task DownloadCap_TakesUpToTheCap_AndStopsWritingOncePassed(string body, bool fits)
    {
        const int cap = 256 * 1024;
        // A boxed long lets the server's asynchronous sender and this test share one counter.
        var sent = new System.Runtime.CompilerServices.StrongBox<long>();
        // The cap is inclusive: 262,144 bytes fit and 262,145 do not. Without a Content-Length the
        // client can find the excess only while reading, which the 64 GiB body tests.
        await using var server = new ScriptedHttpsServer(body switch
        {
            "announced, at the cap" => ScriptedAnswer.Zeros(cap),
            "announced, one byte past" => ScriptedAnswer.Zeros(cap + 1),
            "unannounced, at the cap" => ScriptedAnswer.Unannounced(cap),
            _ => ScriptedAnswer.Unannounced(64L << 30, sent),
        });
        using var trust = fx.TrustFor(server);
        using var web = new HttpFacility(trust, fx.Log, new AnswerLimits { MaxDownloadBytes = cap });
        string destination = Path.Combine(folder, "scan.zip");

        using var request = await NetFixture.Finish(web.GetToFile(server.BaseAddress, destination));

        Assert.Equal(fits ? null : WebErrors.AnswerTooLong, request.Error);
        if (fits)
        {
            request.MoveIntoPlace();
            Assert.Equal(cap, new FileInfo(destination).Length);
        }
        else Assert.Empty(FilesIn(folder));
        // Matters only for the endless body, as the counter stays 0 in the other cases. The 32 MiB
        // bound leaves room for data already in socket buffers beyond the 256 KiB cap, and the
        // volatile read allows for a server still sending.
        Assert.True(Volatile.Read(ref sent.Value) < 32 << 20, "the endless body was read on past the cap");
    }

    [Fact]
    public async Task DisposedMidBody_StopsAndRemovesThePartialFile()
    {
        // Until this is completed the server holds the connection open, so the download stalls
        // after 5000 bytes instead of failing by itself.
        var release = new TaskCompletionSource();
        await using var server = new ScriptedHttpsServer(ScriptedAnswer.DropMidBody(1_000_000, new string('x', 5000), release.Task));
        using var trust = fx.TrustFor(server);
        using var web = new HttpFacility(trust, fx.Log);

        var request = web.GetToFile(server.BaseAddress, Path.Combine(folder, "scan.zip"));
        var patience = TimeSpan.FromSeconds(10);
        // Waits for the partial file to appear, for at most ten seconds; disposing earlier would
        // not test the removal of a file.
        for (var clock = System.Diagnostics.Stopwatch.StartNew(); Directory.GetFiles(folder).Length == 0 && clock.Elapsed < patience;)
            await Task.Delay(5);
        Assert.Single(Directory.GetFiles(folder));
        request.Dispose();

        // Awaited before the server is released, so it must be the disposal that ends the request,
        // not a closed connection.
        await request.Finished.WaitAsync(patience);
        // Lets the server's handler finish, which its own disposal otherwise waits for, up to five
        // seconds.
        release.SetResult();
        Assert.True(request.Failed);
        Assert.Empty(FilesIn(folder));
    }

    [Fact]
    public async Task UnwritableDestination_SaysSo()
    {
        await using var server = new ScriptedHttpsServer(ScriptedAnswer.Status(200, "zip bytes"));
        using var trust = fx.TrustFor(server);
        using var web = new HttpFacility(trust, fx.Log);
        // An ordinary file takes the name of the parent folder, so the folder can't be created,
        // whatever rights the test runs with.
        string blocker = Path.Combine(folder, "PROJECTS");
        File.WriteAllText(blocker, "a file where the folder should be");

        using var request = await NetFixture.Finish(web.GetToFile(server.BaseAddress, Path.Combine(blocker, "scan.zip")));

        Assert.Equal(WebErrors.CouldNotWriteFile, request.Error);
        // The failed download must leave the file in its way untouched.
        Assert.Equal(Encoding.UTF8.GetBytes("a file where the folder should be"), File.ReadAllBytes(blocker));
    }
}
