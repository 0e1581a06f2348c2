/*
 * Pins down what a World carries across scene loads and what it drops with the old scene. Each
 * test makes its own TestWorld, registers scene builders by number, and follows every LoadScene
 * with a Tick before checking the outcome. KeepOne is how an entity asks to outlive its scene; it
 * compares tags, so the builder sets the tag before adding the component.
 */
using BubbleScan.Platform.Core;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Core;

public class SceneTests
{
    /// <summary>Keeps the first copy across loads; a later copy destroys itself when it is created.</summary>
    sealed class KeepOne : Component
    {
        protected override void OnCreate()
        {
            // The entity carries the tag itself, so without the filter even the first copy would
            // find one match and destroy itself.
            var others = World.FindAllByTag(Entity.Tag).Where(e => e != Entity).ToList();
            if (others.Count > 0) World.Destroy(Entity);
            else World.KeepAcrossLoads(Entity);
        }
    }

    [Fact]
    public void KeptEntity_SurvivesTwoLoads_AndTheReloadedCopyDestroysItself()
    {
        using var t = new TestWorld();
        t.World.RegisterScene(0, w =>
        {
            var e = w.CreateEntity("SaveInfo");
            e.Tag = "SaveData";
            e.Add<KeepOne>();
            w.CreateEntity("Scenery");
        });
        t.World.RegisterScene(1, w => w.CreateEntity("Other"));
        t.World.LoadScene(0);
        t.Tick();
        var first = t.World.Find("SaveInfo");
        Assert.NotNull(first);

        // Scene 1 builds no SaveInfo, so the kept entity has to last on its own; going back to
        // scene 0 runs its builder again and makes the second copy.
        t.World.LoadScene(1);
        t.Tick();
        t.World.LoadScene(0);
        t.Tick();

        Assert.Same(first, t.World.Find("SaveInfo"));
        Assert.Single(t.World.FindAllByTag("SaveData"));
        Assert.Equal(1, t.World.Entities.Count(e => e.Name == "SaveInfo" && !e.IsDestroyed));
        Assert.NotNull(t.World.Find("Scenery"));
        Assert.Null(t.World.Find("Other"));
    }

    [Fact]
    public void Templates_EndWithTheSceneThatMadeThem()
    {
        using var t = new TestWorld();
        Entity? template = null;
        t.World.RegisterScene(0, w => template = w.CreateTemplate("Bubble"));
        t.World.RegisterScene(1, _ => { });
        t.World.LoadScene(0);
        t.Tick();
        Assert.False(template!.IsDestroyed);
        Assert.Null(t.World.Find("Bubble")); // held outside the running scene
        t.World.LoadScene(1);
        t.Tick();
        Assert.True(template.IsDestroyed);
    }

    [Fact]
    public void Singles_AndEvents_BelongToTheWorld()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        a.World.SetSingle("only in a");
        Assert.Equal("only in a", a.World.Single<string>());
        Assert.Null(b.World.Single<string>());

        int got = 0;
        a.World.Events.Subscribe<int>(n => got += n);
        // Were events shared between worlds, got would end at 7 instead of 2.
        b.World.Events.Raise(5);
        a.World.Events.Raise(2);
        Assert.Equal(2, got);
    }
}
