/*
 * Checks which addresses are handed to the desktop and how the launch is set up, without starting
 * a process. Only absolute http and https addresses pass; a path, an option or another scheme is
 * refused.
 */
using BubbleScan.Platform.Net;

namespace BubbleScan.Platform.Tests.Net;

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://bubblescan.example/login?next=a&b=c d", true)]
    [InlineData("http://127.0.0.1:5001/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("bubblescan.example/login", false)]
    [InlineData("", false)]
    public void OnlyWebAddresses_AreHandedOn(string url, bool opened)
    {
        var recorder = new RecordingUrlOpener();

        Assert.Equal(opened, recorder.Open(url));
        // A refusal must also leave the list empty, not just return false.
        Assert.Equal(opened ? new[] { url } : [], recorder.Opened);
        Assert.Equal(opened, UrlOpener.IsWebAddress(url));
    }

    [Fact]
    public void Launcher_GetsTheAddressAsOneArgument_WithoutAShell()
    {
        // Characters a shell would act on must arrive unchanged, as one item of ArgumentList.
        const string url = "https://bubblescan.example/a?x=1;rm -rf ~&y=$(id)";

        var info = UrlOpener.StartInfoFor(url);

        Assert.False(info.UseShellExecute);
        Assert.Equal("xdg-open", info.FileName);
        Assert.Equal(new[] { url }, info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }
}
