using BubbleScan.App;
using BubbleScan.App.Capture;
using BubbleScan.Platform.Core;

namespace BubbleScan.Desktop.Host;

/// <summary>How a run closes down, by the window, a frame budget or a quit signal: nothing half done is left behind.</summary>
public static class RunEnd
{
    /// <summary>The longest the close-down waits for work off the main thread (photos, transfers).</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// Ends the world, so every task's finally block runs (an unfinished download removes its file),
    /// lets the photos handed to the writer reach the disk, and closes the app's network facility once
    /// its transfers have removed their partial files.
    /// </summary>
    public static void Close(World world)
    {
        world.End();
        world.Single<PhotoFileWriter>()?.WaitIdle(Patience);
        if (world.Single<AppServices>() is { } services)
        {
            services.Web.WaitIdle(Patience);
            services.Dispose();
        }
    }
}
