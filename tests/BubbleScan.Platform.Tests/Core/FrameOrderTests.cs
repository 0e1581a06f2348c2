using BubbleScan.Platform.Core;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Core;

public class FrameOrderTests
{
    sealed class RecordingRenderer(List<string> log) : IWorldRenderer
    {
        public void Render(World world) => log.Add("render");
    }

    sealed class EndOfFrameProbe : Component
    {
        public List<string> Log = null!;

        protected override void OnStart() => StartTask(Run());

        IEnumerator<Wait> Run()
        {
            Log.Add("task start");
            yield return Wait.EndOfFrame;
            Log.Add("end of frame");
            yield return Wait.NextFrame;
            Log.Add("next frame");
        }

        protected override void OnFrame() => Log.Add("frame");
    }

    [Fact]
    public void Lifecycle_CreateActivateThenStartBeforeFirstFrame()
    {
        using var t = new TestWorld();
        var probe = t.Create("a").Add<Probe>();
        Assert.Equal(new[] { "create", "activate" }, probe.Calls);
        t.Tick(2);
        Assert.Equal(new[] { "create", "activate", "start", "frame", "frame" }, probe.Calls);
    }

    [Fact]
    public void EndOfFrame_ResumesAfterRendering()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        t.World.Renderer = new RecordingRenderer(log);
        t.Create("a").Add<EndOfFrameProbe>(p => p.Log = log);
        t.Tick(2);
        Assert.Equal(new[] { "task start", "frame", "render", "end of frame", "frame", "next frame", "render" }, log);
    }

    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame()
    {
        using var t = new TestWorld();
        var e = t.Create("doomed");
        var probe = e.Add<Probe>();
        t.Tick();
        t.World.Destroy(e);
        Assert.Null(t.World.Find("doomed"));      // finds skip it at once
        Assert.False(e.IsDestroyed);
        t.Tick();
        Assert.True(e.IsDestroyed);
        Assert.Equal(new[] { "create", "activate", "start", "frame", "frame", "deactivate", "remove" }, probe.Calls);
    }

    [Fact]
    public void SceneLoad_TakesEffectAtNextFrame_LastRequestWins()
    {
        using var t = new TestWorld();
        var built = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            int n = i;
            t.World.RegisterScene(n, w => { built.Add(n); w.CreateEntity($"scene{n}"); });
        }
        t.World.LoadScene(0);
        Assert.Empty(built);
        t.Tick();
        Assert.Equal(new[] { 0 }, built);

        t.World.LoadScene(1);
        t.World.LoadScene(2);
        Assert.NotNull(t.World.Find("scene0"));
        t.Tick();
        Assert.Equal(new[] { 0, 2 }, built);
        Assert.Null(t.World.Find("scene0"));
        Assert.NotNull(t.World.Find("scene2"));
        Assert.Equal(2, t.World.ActiveScene);
    }

    [Fact]
    public void SceneBuild_CallsCreateAfterFieldsAreSet()
    {
        using var t = new TestWorld();
        string? seen = null;
        t.World.RegisterScene(0, w =>
        {
            var probe = w.CreateEntity("a").Add<LabelReader>();
            probe.Label = "set by the scene";
            probe.Seen = s => seen = s;
        });
        t.World.LoadScene(0);
        t.Tick();
        Assert.Equal("set by the scene", seen);
    }

    sealed class LabelReader : Component
    {
        public string Label = "";
        public Action<string> Seen = _ => { };
        protected override void OnCreate() => Seen(Label);
    }

    sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("secret https://user:pw@host");
    }

    [Fact]
    public void ThrowingComponent_DoesNotStopOthers_AndLogsOnlyTheType()
    {
        using var t = new TestWorld();
        t.Create("bad").Add<Thrower>();
        var probe = t.Create("good").Add<Probe>();
        t.Tick(3);
        Assert.Equal(3, probe.Calls.Count(c => c == "frame"));
        Assert.Contains(t.Log.Lines, l => l.Contains("InvalidOperationException"));
        Assert.DoesNotContain(t.Log.FileLines(), l => l.Contains("secret"));
    }

    sealed class Spawner : Component
    {
        public Probe? Spawned;
        protected override void OnFrame()
        {
            if (Spawned == null) Spawned = World.CreateEntity("late").Add<Probe>();
        }
    }

    [Fact]
    public void ComponentAddedDuringFrame_StartsNextFrame()
    {
        using var t = new TestWorld();
        var spawner = t.Create("spawner").Add<Spawner>();
        t.Tick();
        Assert.Equal(new[] { "create", "activate" }, spawner.Spawned!.Calls);
        t.Tick();
        Assert.Equal(new[] { "create", "activate", "start", "frame" }, spawner.Spawned.Calls);
    }

    [Fact]
    public void InactiveEntity_GetsNoCallbacksUntilActivated()
    {
        using var t = new TestWorld();
        var e = t.Create("a");
        e.SetActive(false);
        var probe = e.Add<Probe>();
        t.Tick();
        Assert.Empty(probe.Calls);
        e.SetActive(true);
        t.Tick();
        Assert.Equal(new[] { "create", "activate", "start", "frame" }, probe.Calls);
        e.SetActive(false);
        Assert.Equal("deactivate", probe.Calls[^1]);
    }

    [Fact]
    public void MainThreadQueue_RunsPostedWorkInNextFrame()
    {
        using var t = new TestWorld();
        int ran = 0;
        var thread = new Thread(() => t.World.MainThread.Post(() => ran++));
        thread.Start();
        thread.Join();
        Assert.Equal(0, ran);
        t.Tick();
        Assert.Equal(1, ran);
    }
}
