/*
 * Checks the widgets by driving them as a user would: a test builds controls on the canvas of a
 * UiFixture, queues touches, wheel turns or pointer moves, and runs frames with Tick so that the
 * input takes effect. Results are read from the widgets, from their listeners or from the laid-out
 * nodes. Coordinates have their origin at the bottom left, so a larger y is higher up. Small
 * components defined here play the part of application code that reads a slider or receives a
 * button press. The last class checks that a cloned row's button acts on its own row and not on
 * the template.
 */
using System.Numerics;
using BubbleScan.Platform.Input;
using BubbleScan.Platform.Ui;

namespace BubbleScan.Platform.Tests.Ui;

public class ControlTests
{
    [Fact]
    public void Button_ClicksOnReleaseOverIt_NonInteractableIgnoresClicks()
    {
        using var ui = new UiFixture();
        int clicks = 0;
        var button = ui.Canvas.AddButton("Go", "Go", UiFixture.At(270, 480), () => clicks++);
        ui.Tap(button);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Tap(button);
        // Calling Click directly is ignored as well while the button is disabled, so the count
        // stays at 1.
        button.Click();
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.State);

        button.Interactable = true;
        // Press, slide and release get a frame each, so that the button is seen as pressed before
        // the finger leaves it.
        ui.Test.Input.TouchDown(ui.Center(button));
        ui.Test.Tick();
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Same(button, ui.Widgets.Hovered);
        ui.Test.Input.TouchMove(new Vector2(10, 10)); // slid off before letting go
        ui.Test.Tick();
        ui.Test.Input.TouchUp();
        ui.Test.Tick();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HitTest_TakesTheTopmostWidget_AndAVisibleBlurShieldsWhatItCovers()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ui.Canvas.AddButton("Below", "Below", UiFixture.At(270, 480), () => log.Add("below"));
        var panel = ui.Canvas.CreateUi("Panel", r => r.Stretch());
        var blur = panel.AddWidget<BlurOverlay>("Blur", r => r.Stretch());
        // At amount 0 the blur still covers the whole canvas but lets presses through to the
        // button below.
        blur.SetAmount(0);
        // This button is 100 wide around x 270, so it ends at x 320. The tap at x 350 misses it
        // and reaches the wider button beneath.
        ui.Canvas.AddButton("Above", "Above", UiFixture.At(270, 480, 100, 40), () => log.Add("above"));

        ui.Tap(new Vector2(270, 480));
        ui.Tap(new Vector2(270 + 80, 480)); // outside the upper button, inside the lower one
        Assert.Equal(new[] { "above", "below" }, log);

        // Once the blur has faded in, the same tap at x 350 is swallowed. The log stays as it was,
        // yet the pointer still counts as being over a widget.
        blur.FadeIn();
        ui.Test.Tick(30);
        ui.Tap(new Vector2(270 + 80, 480));
        Assert.Equal(new[] { "above", "below" }, log);
        Assert.True(ui.World.PointerOverWidget());
    }

    [Fact]
    public void ButtonLooks_OnlyTheChildOfTheCurrentStateIsLaidOut()
    {
        using var ui = new UiFixture();
        var button = ui.Canvas.AddWidget<Button>("Row", UiFixture.At(270, 480));
        // The button finds its looks by the names of its child entities, so these names are part
        // of what is tested.
        var normal = button.Entity.CreateUi("Normal", r => r.Stretch());
        var highlighted = button.Entity.CreateUi("Highlighted", r => r.Stretch());
        ui.Test.Tick();
        var drawn = ui.Widgets.Layout.Nodes.Select(n => n.Entity).ToList();
        Assert.Contains(normal, drawn);
        Assert.DoesNotContain(highlighted, drawn);

        ui.Test.Input.TouchDown(ui.Center(button));
        ui.Test.Tick(2);
        drawn = ui.Widgets.Layout.Nodes.Select(n => n.Entity).ToList();
        Assert.Contains(highlighted, drawn);
        Assert.DoesNotContain(normal, drawn);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-3f, 0.1f)]
    [InlineData(99f, 3f)]
    [InlineData(float.NaN, 0.1f)]
    public void Slider_Value_StaysInRange(float assigned, float expected)
    {
        var slider = new Slider { MinValue = 0.1f, MaxValue = 3f };
        // NaN needs its own rule, because an ordinary clamp would hand it back unchanged; here it
        // becomes the minimum.
        slider.Value = assigned;
        Assert.Equal(expected, slider.Value);
        // Narrowing the range must pull in a value set earlier: 0.5 or 3 has to end at 0.2 or
        // below.
        slider.MaxValue = 0.2f;
        Assert.InRange(slider.Value, 0.1f, 0.2f);
    }

    [Fact]
    public void Slider_Drag_JumpsAndFollows_StaysInRange_AndIsATouchAsWell()
    {
        using var ui = new UiFixture();
        var slider = ui.Canvas.AddWidget<Slider>("Scale", UiFixture.At(270, 200, 400, 40), s => { s.MinValue = 0.1f; s.MaxValue = 3; });
        var changes = new List<float>();
        slider.AddListener(changes.Add);
        var reader = ui.Test.Create("ScaleThing").Add<TouchReader>();
        reader.Slider = slider;
        ui.Test.Tick();
        var r = slider.Rect.ScreenRect;

        ui.Test.Input.TouchDown(new Vector2(r.Center.X, r.Center.Y));
        ui.Test.Tick();
        // A press jumps straight to the touched place: the middle of 0.1 to 3 is 0.1 + 2.9 / 2 =
        // 1.55.
        Assert.Equal(1.55f, slider.Value, 2);
        // Far left and far right must stop at 0.1 and 3; three quarters along gives a value
        // between them.
        foreach (var x in new[] { r.X - 300, r.Right + 300, r.X + r.Width * 0.75f })
        {
            ui.Test.Input.TouchMove(new Vector2(x, r.Center.Y + 200)); // the finger may leave the track
            ui.Test.Tick();
            Assert.InRange(slider.Value, 0.1f, 3f);
        }
        ui.Test.Input.TouchUp();
        ui.Test.Tick();

        Assert.Equal(new[] { 1.55f, 0.1f, 3f }, changes.Take(3).Select(v => MathF.Round(v, 2)));
        // One entry comes from the press and three from the moves; the frame of the release is
        // left out by the reader's phase check.
        Assert.Equal(4, reader.Seen.Count);
        Assert.Equal(TouchPhase.Began, reader.Seen[0].Phase);
        // The reader must see the new value in the same frame as the move. If it ran before the
        // slider was updated, its last entry would still be 3.
        Assert.Equal(MathF.Round(changes[^1], 3), MathF.Round(reader.Seen[^1].Value, 3));
    }

    sealed class TouchReader : BubbleScan.Platform.Core.Component
    {
        /// <summary>
        /// Must be set before the first frame with a finger down, because OnFrame uses it without a
        /// null check.
        /// </summary>
        public Slider? Slider;
        public List<(TouchPhase Phase, float Value)> Seen = new();
        protected override void OnFrame()
        {
            // As the scan screen does: the slider is read only in frames with a finger down.
            if (World.Input.TouchCount > 0 && World.Input.GetTouch(0).Phase != TouchPhase.Ended)
                Seen.Add((World.Input.GetTouch(0).Phase, Slider!.Value));
        }
    }

    [Fact]
    public void ScrollView_HundredsOfRows_WheelAndDragScroll_ClipsAndKeepsRowsClickable()
    {
        using var ui = new UiFixture();
        var list = ui.Canvas.AddScrollList("List", UiFixture.At(270, 480, 400, 600), spacing: 0);
        var clicked = new List<int>();
        for (int i = 0; i < 300; i++)
        {
            // Each listener needs its own copy, since a lambda capturing i would see 300 in all
            // rows after the loop.
            int n = i;
            list.Content!.AddButton($"Row {i}", $"Row {i}", r => r.Size = new Vector2(0, 100), () => clicked.Add(n));
        }
        ui.Test.Tick();
        // 300 rows of 100 plus 16 of padding, less the 600 in view, leaves 29416 to scroll.
        Assert.Equal(300 * 100 + 16 - 600, list.MaxScroll);
        // Only the rows in view are laid out in full: seven rows of a button and its caption.
        Assert.InRange(ui.Widgets.Layout.Nodes.Count(n => n.Entity.Name.StartsWith("Row ")), 6, 8);

        ui.Test.Input.PointerMove(new Vector2(270, 480));
        ui.Test.Input.Scroll(-2);
        ui.Test.Tick();
        Assert.Equal(2 * list.WheelStep, list.ScrollPosition);
        // Ten steps back are more than the two taken, so the position must stop at 0 and not go
        // negative.
        ui.Test.Input.Scroll(10);
        ui.Test.Tick();
        Assert.Equal(0, list.ScrollPosition);

        // Drag the list up by 250 pixels: it scrolls, and the row under the finger is not clicked.
        ui.Test.Input.TouchDown(new Vector2(270, 400));
        ui.Test.Tick();
        for (int k = 1; k <= 5; k++) { ui.Test.Input.TouchMove(new Vector2(270, 400 + 50 * k)); ui.Test.Tick(); }
        ui.Test.Input.TouchUp();
        ui.Test.Tick();
        Assert.Empty(clicked);
        // The finger moved 250; the upper bound leaves room for the list to glide on after the
        // release.
        Assert.InRange(list.ScrollPosition, 250, 400);
        // The glide has to end first, because the row expected below is worked out from the
        // resting position.
        ui.Test.Tick(120);
        float settled = list.ScrollPosition;

        // The top of the view shows the row at the scroll position; a press above the view hits nothing.
        ui.Tap(new Vector2(270, 780 - 1));
        // The view spans y 180 to 780, so this tap lies 1 below its top. Taking off the 8 of
        // padding above the first row gives the row: at a position of 300, (300 + 1 - 8) / 100 is
        // row 2.
        Assert.Equal(new[] { (int)((settled + 1 - 8) / 100) }, clicked);
        ui.Tap(new Vector2(270, 790));
        Assert.Single(clicked);

        list.ScrollTo(1e9f);
        Assert.Equal(list.MaxScroll, list.ScrollPosition);
    }

    [Fact]
    public void Canvas_ScalesWithTheWindowHeight()
    {
        using var ui = new UiFixture();
        ui.World.Screen.Width = 1080;
        ui.World.Screen.Height = 1920;
        var box = ui.Canvas.AddWidget<ImageWidget>("Box", r => r.Place(new Vector2(1, 1), new Vector2(100, 50), new Vector2(-10, -10)));
        var band = ui.Canvas.AddWidget<ImageWidget>("Band", r => r.TopRow(100, 80, inset: 20));
        ui.Test.Tick();
        // The expected numbers are the canvas sizes times 2: a height of 1920 doubles the layout,
        // so 100 by 50 becomes 200 by 100 and the margin of 10 becomes 20.
        Assert.Equal(new ScreenRect(1080 - 20 - 200, 1920 - 20 - 100, 200, 100), box.Rect.ScreenRect);
        // The band starts 100 below the top and is 80 high, doubled to 200 and 160; its width is
        // 1080 less 40 on both sides.
        Assert.Equal(new ScreenRect(40, 1920 - 200 - 160, 1000, 160), band.Rect.ScreenRect);
    }
}

public class ClonedWidgetTests
{
    sealed class RowData : BubbleScan.Platform.Core.Component
    {
        public string Name = "";
        public List<string> Pressed = new();
        public void Press() => Pressed.Add(Name);
    }

    [Fact]
    public void ClonedRow_KeepsItsCaptionsAndLooks_AndItsButtonReachesItsOwnRow()
    {
        using var ui = new UiFixture();
        var list = ui.Canvas.AddScrollList("List", UiFixture.At(270, 480, 400, 600));
        var template = ui.World.CreateTemplate("Row");
        template.Add<UiRect>(r => r.Size = new Vector2(0, 80));
        var data = template.Add<RowData>();
        var button = template.CreateUi("InspectButton", r => r.Stretch()).Add<Button>();
        // The target is passed beside the lambda instead of being captured, so that a clone can
        // swap in its own RowData. A captured one would still point at the template.
        button.AddListener(data, d => d.Press());
        button.Entity.CreateUi("Normal", r => r.Stretch()).AddLabel("Caption", "Download", r => r.Stretch());

        var rows = new List<RowData>();
        for (int i = 0; i < 3; i++)
        {
            var row = ui.World.Clone(template, list.Content!.Transform);
            row.Get<RowData>()!.Name = $"row {i}";
            rows.Add(row.Get<RowData>()!);
        }
        ui.Test.Tick();
        var second = rows[1].Entity.GetInChildren<Button>()!;
        Assert.Equal("Download", second.Entity.GetInChildren<Label>()!.Text);
        ui.Tap(second);
        // Joining the lists of all rows also shows that clones do not share one list, which would
        // make "row 1" appear three times.
        Assert.Equal(new[] { "row 1" }, rows.SelectMany(r => r.Pressed));
        Assert.Empty(data.Pressed);
    }
}
