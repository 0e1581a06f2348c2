using BubbleScan.Platform.Core;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Core;

public class FrameListTests
{
    // Runs the given switch during its own frame, before or after the probe's turn depending on creation order.
    sealed class Toggler : Component
    {
        public Action<bool> Switch = _ => { };
        public int Toggles;
        public bool OffOnly;
        public bool Armed;

        protected override void OnFrame()
        {
            if (!Armed) return;
            for (int i = 0; i < Toggles; i++)
            {
                Switch(false);
                if (!OffOnly) Switch(true);
            }
        }
    }

    [Theory]
    // what is switched, when, how many off-and-on toggles per frame
    [InlineData("entity", "between", 1)]
    [InlineData("entity", "between", 3)]
    [InlineData("parent", "between", 2)]
    [InlineData("component", "between", 1)]
    [InlineData("component", "between", 3)]
    [InlineData("entity", "before its turn", 1)]
    [InlineData("entity", "before its turn", 3)]
    [InlineData("entity", "after its turn", 2)]
    [InlineData("parent", "after its turn", 2)]
    [InlineData("component", "before its turn", 2)]
    [InlineData("component", "after its turn", 1)]
    [InlineData("entity", "off in the frame, on between", 1)]
    [InlineData("component", "off in the frame, on between", 1)]
    public void Toggled_RunsOncePerFrame(string what, string when, int toggles)
    {
        using var t = new TestWorld();
        Toggler? before = when == "before its turn" ? t.Create("toggler").Add<Toggler>() : null;
        var parent = t.Create("parent");
        var holder = what == "parent" ? t.Create("holder", parent.Transform) : parent;
        var probe = holder.Add<Probe>();
        var toggler = before ?? t.Create("toggler").Add<Toggler>();
        Action<bool> toggle = what switch
        {
            "entity" => on => holder.SetActive(on),
            "parent" => on => parent.SetActive(on),
            _ => on => probe.Enabled = on,
        };
        t.Tick();

        for (int frame = 0; frame < 10; frame++)
        {
            if (when == "between")
                for (int i = 0; i < toggles; i++) { toggle(false); toggle(true); }
            else if (when == "off in the frame, on between" && frame > 0)
                toggle(true);
            toggler.Switch = toggle;
            toggler.Toggles = when == "between" ? 0 : toggles;
            toggler.OffOnly = when == "off in the frame, on between";
            toggler.Armed = true;
            t.Tick();
        }

        Assert.Equal(11, probe.Calls.Count(c => c == "frame"));
        Assert.Equal(1, probe.Calls.Count(c => c == "start"));
    }

    [Fact]
    public void ActivatedAndDeactivatedWithinOneFrame_NeverRuns_UntilActivatedAgain()
    {
        using var t = new TestWorld();
        var e = t.Create("a");
        var probe = e.Add<Probe>();
        e.SetActive(false);
        t.Tick(3);
        Assert.DoesNotContain("frame", probe.Calls);
        e.SetActive(true);
        e.SetActive(false);
        e.SetActive(true);
        t.Tick(2);
        Assert.Equal(new[] { "start", "frame", "frame" }, probe.Calls.Where(c => c is "start" or "frame"));
    }
}
