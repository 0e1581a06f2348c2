using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Physics;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Core;

public class CloneTests
{
    sealed class Row : Component
    {
        public Entity? label;
        public Transform? labelTransform;
        public Entity? outside;
        public List<Entity> items = new();
        public int number;
        int working = 7;
        public int Working => working;
        public void Touch() => working = 99;
    }

    [Fact]
    public void Clone_RemapsReferencesIntoTheTree_AndKeepsOutsideOnes()
    {
        using var t = new TestWorld();
        var outside = t.Create("outside");
        var template = t.World.CreateTemplate("Row");
        var label = t.World.CreateEntity("Label", template.Transform);
        var row = template.Add<Row>();
        row.label = label;
        row.labelTransform = label.Transform;
        row.outside = outside;
        row.items.Add(label);
        row.number = 57;
        row.Touch();

        var copy = t.World.Clone(template, Vector3.Zero, Quaternion.Identity);
        var copied = copy.Get<Row>()!;
        var copiedLabel = copy.Transform.Find("Label")!.Entity;

        Assert.Same(copiedLabel, copied.label);
        Assert.Same(copiedLabel.Transform, copied.labelTransform);
        Assert.Same(outside, copied.outside);
        Assert.Equal(new[] { copiedLabel }, copied.items);
        Assert.NotSame(row.items, copied.items);
        Assert.Equal(57, copied.number);
        Assert.Equal(7, copied.Working); // working state is not a setting
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clone_CopiesActiveFlags(bool templateActive)
    {
        using var t = new TestWorld();
        var template = t.World.CreateTemplate("T");
        template.SetActive(templateActive);
        var hidden = t.World.CreateEntity("Hidden", template.Transform);
        hidden.SetActive(false);
        var probe = template.Add<Probe>();
        probe.Enabled = false;
        template.Add<Probe>().Label = "on";
        Assert.Empty(probe.Calls); // templates are never live

        var clone = t.World.Clone(template, new Vector3(1, 2, 3), Quaternion.Identity);

        Assert.Equal(templateActive, clone.ActiveSelf);
        Assert.Equal(templateActive, clone.ActiveInHierarchy);
        Assert.False(clone.Transform.Find("Hidden")!.Entity.ActiveSelf);
        var probes = clone.GetAll<Probe>().ToList();
        Assert.False(probes[0].Enabled);
        Assert.Equal(templateActive ? new[] { "on:create", "on:activate" } : Array.Empty<string>(), probes[1].Calls);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
    }

    [Fact]
    public void Clone_OfASceneEntity_PlacesItUnderTheParent()
    {
        using var t = new TestWorld();
        var parent = t.Create("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var source = t.Create("source");
        source.Transform.LocalScale = new Vector3(2, 2, 2);
        source.Add<SphereCollider>().Radius = 0.25f;

        var clone = t.World.Clone(source, new Vector3(11, 0, 0), Quaternion.Identity, parent.Transform);

        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Equal(new Vector3(1, 0, 0), clone.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), clone.Transform.LocalScale);
        Assert.Equal(0.25f, clone.Get<SphereCollider>()!.Radius);
    }
}
