namespace BubbleScan.Platform.Ar;

/// <summary>
/// The on-screen key help (F1): every key of the window, the phone's and the app's, as lines the
/// desktop painter draws over the screen while it is visible.
/// </summary>
public sealed class HelpOverlay
{
    public bool Visible;

    public string Title => "Keys";

    public IReadOnlyList<(string Key, string Action)> Lines { get; } =
    [
        ("W / S", "walk forward / back"),
        ("A / D", "step left / right"),
        ("E / Q", "raise / lower the phone"),
        ("← / →", "turn left / right"),
        ("↑ / ↓", "tilt up / down"),
        ("Shift (hold)", "fine steps"),
        ("Ctrl (hold)", "hurry (too fast to track)"),
        ("- / =", "dim / brighten the lights"),
        ("Home", "back to the starting spot"),
        ("K", "take a photo"),
        ("V (hold)", "a photo every frame"),
        ("P", "autopilot round the live bubbles (scan)"),
        ("Left mouse", "touch the screen"),
        ("Right mouse", "turn a placed model"),
        ("F1", "show / hide these keys"),
    ];
}
