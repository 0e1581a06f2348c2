using BubbleScan.Desktop.Ui;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Localization;
using BubbleScan.Platform.Ui;

namespace BubbleScan.Desktop.Host;

/// <summary>
/// Runs scenes for a few frames in a world of their own, headless, on a thread below the frames'
/// priority, while the first screen shows: the code they run gets compiled there. Compiling ahead
/// (<see cref="CodeWarmUp"/>) cannot reach interface methods or the generic code made for the
/// app's own types, which the first frame of the first camera scene otherwise compiled for itself:
/// some 200 methods, 25 ms of that frame. The world shares nothing with the app's: no services, no
/// GPU, no files, and fonts of its own; its labels are laid out as the window's painter does.
/// </summary>
public static class SceneRehearsal
{
    const int FramesEach = 5;

    /// <summary>
    /// Starts rehearsing the app's scenes but the one it starts in, once the app has shown
    /// <paramref name="afterFrames"/> frames (the first ones compile and load the most themselves);
    /// returns at once. The task says whether every scene ran all its frames.
    /// </summary>
    public static Task<bool> Start(World app, int startScene, int afterFrames = 30)
    {
        var scenes = app.Scenes.Where(s => s.Key != startScene).ToArray();
        // Held weakly while waiting: an app that ends before its frames are shown is let go, and so is this thread.
        var watched = new WeakReference<World>(app);
        var thread = new BackgroundThreads(1);
        var done = Task.Factory.StartNew(() =>
        {
            while (true)
            {
                var (gone, screen) = Look(watched, afterFrames);
                if (gone) return false;
                if (screen is var (width, height)) return Rehearse(scenes, width, height);
                Thread.Sleep(10);
            }
        }, CancellationToken.None, TaskCreationOptions.DenyChildAttach, thread);
        thread.Dispose();
        return done;
    }

    // Apart, so that no strong reference to the app outlives the look.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static (bool Gone, (int Width, int Height)? Screen) Look(WeakReference<World> watched, int afterFrames)
    {
        if (!watched.TryGetTarget(out var app)) return (true, null);
        return (false, app.Clock.FrameCount >= afterFrames ? (app.Screen.Width, app.Screen.Height) : null);
    }

    static bool Rehearse(KeyValuePair<int, Action<World>>[] scenes, int width, int height)
    {
        using var log = new Log { WriteToConsole = false };
        var world = new World(new RealClock(), new ScriptedInput(), log);
        world.SetSingle<IGraphicsBackend>(new HeadlessBackend());
        world.SetSingle(new SystemFonts(log, _ => []));
        WidgetSystem.AttachTo(world);
        world.Screen.Width = Math.Max(1, width);
        world.Screen.Height = Math.Max(1, height);
        foreach (var (index, build) in scenes) world.RegisterScene(index, build);
        using var fonts = new FontLibrary(log);
        var labels = new LabelLayouts(fonts);
        try
        {
            foreach (var (index, _) in scenes)
            {
                world.LoadScene(index);
                for (int i = 0; i < FramesEach; i++) world.Step();
                // The window's painter lays labels out with the shaped fonts: no GPU is needed for that.
                foreach (var entity in world.Entities)
                    if (entity.Get<Label>() is { } label)
                        labels.For(label, 400, 80, 1);
            }
            return true;
        }
        // A scene that cannot run without the app's services has been compiled as far as it got.
        catch (Exception) { return false; }
        finally { world.End(); }
    }
}
