using BubbleScan.Platform.Core;
using BubbleScan.Platform.Media;

namespace BubbleScan.Platform.Tests.Core;

public sealed class LogTests : IDisposable
{
    readonly string path = Path.Combine(Path.GetTempPath(), $"bubblescan-log-{Guid.NewGuid():N}", "bubblescan.log");

    public void Dispose()
    {
        if (Directory.Exists(Path.GetDirectoryName(path))) Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void Window_KeepsOnlyTheMostRecentLines_TheFileKeepsThemAll()
    {
        using var log = new Log(windowLines: 3) { WriteToConsole = false };
        log.AttachFile(path);
        for (int i = 1; i <= 5; i++) log.Info($"line {i}");
        Assert.Equal(new[] { "line 3", "line 4", "line 5" }, log.Lines);
        Assert.Equal(new[] { "line 1", "line 2", "line 3", "line 4", "line 5" }, log.FileLines().Select(l => l[(l.IndexOf(' ') + 1)..]));
    }

    [Fact]
    public void File_IsRotatedBySize_KeepingTheNewestFiles()
    {
        // Each stamped line is 28 (time stamp and blank) + 8 + 1 bytes: three fit in 120.
        using var log = new Log(maxFileBytes: 120, keptFiles: 2) { WriteToConsole = false };
        log.AttachFile(path);
        for (int i = 0; i < 20; i++) log.Info($"line {i:D3}");

        var files = Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "bubblescan.log", "bubblescan.log.1", "bubblescan.log.2" }, files);
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(Path.GetDirectoryName(path)!, f!)).Length, 1, 120));
        // 20 lines, three a file: the current file holds 18 and 19, the two rotated ones 12 to 17.
        var kept = log.FileLines().Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
        Assert.Equal(Enumerable.Range(12, 8).Select(i => $"line {i:D3}"), kept);
    }

    [Fact]
    public void Reattaching_ContinuesTheFile_AndRotatesWhenItIsFull()
    {
        using (var first = new Log(maxFileBytes: 120) { WriteToConsole = false })
        {
            first.AttachFile(path);
            for (int i = 0; i < 3; i++) first.Info($"line {i:D3}");
        }
        using var second = new Log(maxFileBytes: 120) { WriteToConsole = false };
        second.AttachFile(path);
        second.Info("line 003");
        Assert.Equal(3, File.ReadAllLines(path + ".1").Length);
        Assert.Single(File.ReadAllLines(path));
    }

    static void ThrowDeep(Exception e) => Rethrow(e);
    static void Rethrow(Exception e) => throw e;

    static IEnumerator<int> Iterator(Exception e)
    {
        yield return 1;
        ThrowDeep(e);
    }

    static string Logged(Exception e, bool fromIterator = false)
    {
        using var log = new Log { WriteToConsole = false };
        try
        {
            if (fromIterator) { var it = Iterator(e); it.MoveNext(); it.MoveNext(); }
            else ThrowDeep(e);
        }
        catch (Exception caught) { log.Exception(caught, "Where"); }
        return Assert.Single(log.Lines);
    }

    [Fact]
    public void Exception_IsItsTypeAndMethodNames_WithoutMessageOrFilePaths()
    {
        var line = Logged(new InvalidOperationException("https://user:hunter2@host/api"));
        Assert.StartsWith("Where: InvalidOperationException at LogTests.Rethrow, LogTests.ThrowDeep, LogTests.Logged", line);
        Assert.DoesNotContain("hunter2", line);
        Assert.DoesNotContain(".cs", line);
        Assert.DoesNotContain("/", line);
    }

    [Fact]
    public void Exception_FromAnIterator_NamesTheMethodItWasWrittenIn()
    {
        var line = Logged(new InvalidOperationException("x"), fromIterator: true);
        Assert.StartsWith("Where: InvalidOperationException at LogTests.Rethrow, LogTests.ThrowDeep, LogTests.Iterator, LogTests.Logged", line);
    }

    [Fact]
    public void Exception_KeepsTheMessage_OnlyOfTypesThatComposeTheirOwn()
    {
        Assert.StartsWith("Where: PngFormatException \"bad CRC in chunk IDAT\" at", Logged(new PngFormatException("bad CRC in chunk IDAT")));
        Assert.StartsWith("Where: ObjFormatException \"OBJ line 7: bad face\" at", Logged(new ObjFormatException("bad face", 7)));
        // The wrapper's text is ours, its cause's is not.
        var line = Logged(new PngFormatException("unreadable", new IOException("/home/secret/path")));
        Assert.Contains("PngFormatException \"unreadable\"", line);
        Assert.EndsWith("<- IOException", line);
        Assert.DoesNotContain("secret", line);
    }
}
