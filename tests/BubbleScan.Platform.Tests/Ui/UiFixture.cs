using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;
using BubbleScan.TestSupport;

namespace BubbleScan.Platform.Tests.Ui;

/// <summary>A headless world with the widget system and one canvas at the reference size (1 unit = 1 pixel).</summary>
public sealed class UiFixture : IDisposable
{
    public readonly TestWorld Test = new();
    public readonly WidgetSystem Widgets;
    public readonly Entity Canvas;

    public UiFixture()
    {
        Widgets = WidgetSystem.AttachTo(Test.World);
        Canvas = Test.World.CreateCanvas();
    }

    public World World => Test.World;

    /// <summary>A fixed-size widget whose centre is at a point of the screen (pixels from the bottom-left).</summary>
    public static Action<UiRect> At(float x, float y, float w = 200, float h = 60) =>
        r => r.Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y), pivot: new Vector2(0.5f, 0.5f));

    public void Tap(Vector2 at)
    {
        Test.Input.TouchDown(at);
        Test.Tick();
        Test.Input.TouchUp();
        Test.Tick();
    }

    public void Tap(Widget w) => Tap(Center(w));

    public Vector2 Center(Widget w)
    {
        if (w.Rect.ScreenRect.Width == 0) Test.Tick();
        return w.Rect.ScreenRect.Center;
    }

    public void Dispose() => Test.Dispose();
}
