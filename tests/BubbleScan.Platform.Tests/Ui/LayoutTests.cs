/*
 * Holds the layout that the widget system keeps from frame to frame against one built from
 * nothing. Scene sets up the canvas and ends with a tick, so a finished layout exists before a
 * test touches anything. One test applies a single change, ticks, builds and compares node by node
 * with a fresh UiLayout. The other watches the CanvasSearches counter to see which changes cause a
 * new search.
 */
using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.Platform.Tests.Ui;

public class LayoutTests
{
    /// <summary>A panel with a label and a button, a second canvas, and many entities that are no UI.</summary>
    sealed class Scene : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly Entity Panel, Loose;
        public readonly Label Caption;

        public Scene()
        {
            Panel = Ui.Canvas.CreateUi("Panel", r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 200)));
            Caption = Panel.AddLabel("Caption", "Hello", r => r.TopRow(10, 40));
            Panel.AddWidget<ImageWidget>("Box", UiFixture.At(50, 50, 40, 40));
            Loose = Ui.World.CreateEntity("Loose");
            Loose.Add<UiRect>(r => r.Place(Vector2.Zero, new Vector2(20, 20)));
            for (int i = 0; i < 200; i++) Ui.World.CreateEntity("Bubble " + i);
            Ui.Test.Tick();
        }

        public void Dispose() => Ui.Dispose();
    }

    public static TheoryData<string> Changes() => new()
    {
        "text", "rect", "deactivate", "reactivate", "screen size", "new canvas", "canvas disabled",
        "destroy", "reparent", "sort order",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AfterAChange_TheLayoutEqualsAFreshOne(string change)
    {
        using var s = new Scene();
        var world = s.Ui.World;
        switch (change)
        {
            case "text": s.Caption.Text = "A much longer caption than before"; break;
            case "rect": s.Panel.Get<UiRect>()!.Offset = new Vector2(30, -40); break;
            case "deactivate": s.Panel.SetActive(false); break;
            case "reactivate":
                s.Panel.SetActive(false);
                // This tick builds a layout without the panel. Without it the two SetActive calls
                // would cancel out and the nodes would not differ from before.
                s.Ui.Test.Tick();
                s.Panel.SetActive(true);
                break;
            case "screen size": world.Screen.Width = 1080; world.Screen.Height = 1920; break;
            case "new canvas":
                world.CreateCanvas("Top", sortOrder: 5).CreateUi("Cover", r => r.Stretch());
                break;
            case "canvas disabled": s.Ui.Canvas.Get<Canvas>()!.Enabled = false; break;
            case "destroy": world.Destroy(s.Panel); break;
            // Loose was created without a parent, so its UiRect joins the canvas only through this
            // call.
            case "reparent": s.Loose.Transform.SetParent(s.Panel.Transform, keepWorld: false); break;
            case "sort order":
                world.CreateCanvas("Second", sortOrder: 1).CreateUi("Cover", r => r.Stretch());
                s.Ui.Test.Tick();
                // The tick above has laid out both canvases, so raising this one from below
                // Second's 1 to 2 changes only their order.
                s.Ui.Canvas.Get<Canvas>()!.SortOrder = 2;
                break;
        }
        // The layout still holds the last tick's nodes here. ToList copies them, so a later Build
        // cannot alter the list compared at the end.
        var before = s.Ui.Widgets.Layout.Nodes.ToList();
        s.Ui.Test.Tick();
        // Built again after the frame's end, as the painter does, so both see the same world.
        s.Ui.Widgets.Layout.Build(world);

        var fresh = new UiLayout();
        fresh.Build(world);
        Assert.Equal(fresh.Nodes, s.Ui.Widgets.Layout.Nodes);
        // Guards against a change that does nothing, which would pass the equality above. A new
        // caption need not alter any node, so it is exempt.
        if (change is not "text") Assert.NotEqual(before, s.Ui.Widgets.Layout.Nodes);
    }

    [Fact]
    public void FramesWithoutChanges_DoNotSearchTheEntitiesForCanvases()
    {
        using var s = new Scene();
        var layout = s.Ui.Widgets.Layout;
        int searches = layout.CanvasSearches;
        s.Caption.Text = "Text and rectangles change nothing in the hierarchy";
        s.Panel.Get<UiRect>()!.Offset = new Vector2(5, 5);
        s.Ui.Test.Tick(10);
        Assert.Equal(searches, layout.CanvasSearches);

        s.Panel.SetActive(false);
        s.Ui.Test.Tick();
        // Exactly one more: the deactivation costs a single search.
        Assert.Equal(searches + 1, layout.CanvasSearches);
    }
}
