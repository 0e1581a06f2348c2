// TEMPORARY: until the account work (AppTestWorld) lands on main.
using BubbleScan.App;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Storage;
using BubbleScan.TestSupport;

namespace BubbleScan.App.Tests.Service;

/// <summary>
/// Gives the shell tests a TestWorld with the app's services registered on it; stepping and
/// disposal pass straight through to that world.
/// </summary>
public sealed class AppTestWorld : IDisposable
{
    public TestWorld Test { get; } = new();
    public AppServices Services { get; }
    public World World => Test.World;
    public Log Log => Test.Log;

    public AppTestWorld(params (string Key, string? Value)[] extra)
    {
        // Test is set by its initializer before this runs, so World exists already. The services
        // share the test world's own data folder.
        Services = new AppServices { Settings = new AppSettings(), Data = new DataFolder(Test.DataFolder) }.Register(World);
    }

    public void Tick(int frames = 1) => Test.Tick(frames);
    public int TickUntil(Func<bool> condition, int maxFrames = 600) => Test.TickUntil(condition, maxFrames);
    public void Dispose() => Test.Dispose();
}
