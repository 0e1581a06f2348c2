using System.Globalization;
using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Physics;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Capture;

/// <summary>
/// Leads the user to the next photo: the live bubble nearest the phone (of those that count) takes a
/// bright look, a marker on the screen sits on it (or on the screen's edge, with an arrow, when it is
/// out of view) with its distance, and a sign shows while the phone is inside it.
/// </summary>
public sealed class BubbleGuide : Component
{
    public ScanProgress? progress;
    public Material? highlight;
    /// <summary>The marker: a small rectangle of the canvas, placed by its anchor at the bubble's spot on the screen.</summary>
    public UiRect? cue;
    public Label? cueArrow;
    public Label? cueDistance;
    public Entity? insideSign;
    /// <summary>The camera the phone sees through; the main camera when unset.</summary>
    public Camera? cam;

    // Where the marker may stand, as shares of the screen from its bottom left: clear of the title
    // and the capture text above and of the progress strip and the buttons below.
    const float Left = 0.08f, Right = 0.92f, Bottom = 0.33f, Top = 0.78f;

    Renderer? lit;
    Material? litWas;

    /// <summary>The bubble the guide leads to now, or null.</summary>
    public Entity? Target { get; private set; }
    /// <summary>Whether the phone is inside <see cref="Target"/>.</summary>
    public bool Inside { get; private set; }

    protected override void OnFrame()
    {
        var camera = cam ?? Camera.Main(World);
        var phone = camera?.Transform.Position ?? Vector3.Zero;
        Entity? nearest = null;
        float best = float.MaxValue;
        if (camera != null && progress != null)
            foreach (var bubble in progress.Left())
            {
                float d = Vector3.DistanceSquared(bubble.Transform.Position, phone);
                if (d < best) (best, nearest) = (d, bubble);
            }
        Target = nearest;
        Light(nearest);
        Inside = nearest != null && MathF.Sqrt(best) <= Reach(nearest, camera!);
        insideSign?.SetActive(Inside);
        cue?.Entity.SetActive(nearest != null && !Inside);
        if (nearest != null && !Inside) Place(camera!, nearest.Transform.Position, MathF.Sqrt(best));
    }

    // Inside means the camera's trigger volume overlaps the bubble, as the photo trigger needs.
    static float Reach(Entity bubble, Camera camera)
    {
        float bubbleRadius = bubble.Get<SphereCollider>() is { } c ? c.Radius * bubble.Transform.LossyScale.X : 0;
        float volumeRadius = camera.Transform.Find(CaptureTemplates.TriggerVolumeName)?.Entity.Get<SphereCollider>() is { } v ? v.Radius * v.Transform.LossyScale.X : 0;
        return bubbleRadius + volumeRadius;
    }

    void Light(Entity? bubble)
    {
        var look = bubble == null ? null : Look(bubble);
        if (look == lit) return;
        if (lit != null) lit.Material = litWas;
        lit = look;
        litWas = look?.Material;
        if (look != null && highlight != null) look.Material = highlight;
    }

    // The bubble's visual: the renderer two levels below it.
    static Renderer? Look(Entity bubble) =>
        bubble.Transform.ChildCount > 0 && bubble.Transform.GetChild(0).ChildCount > 0 ? bubble.Transform.GetChild(0).GetChild(0).Entity.Get<Renderer>() : null;

    void Place(Camera camera, Vector3 target, float distance)
    {
        var view = Vector3.Transform(target - camera.Transform.Position, Quaternion.Conjugate(camera.Transform.Rotation));
        var screen = camera.WorldToScreen(target);
        var at = new Vector2(screen.X / camera.PixelWidth, screen.Y / camera.PixelHeight);
        bool inView = view.Z > 0 && at.X is >= Left and <= Right && at.Y is >= Bottom and <= Top;
        string arrow = "";
        if (!inView)
        {
            // Out of view: on the edge of the free area, in the direction the phone should turn.
            var across = new Vector2(view.X, view.Y);
            if (across.LengthSquared() < 1e-8f) across = new Vector2(0, 1);
            across = Vector2.Normalize(across);
            var middle = new Vector2((Left + Right) / 2, (Bottom + Top) / 2);
            var half = new Vector2((Right - Left) / 2, (Top - Bottom) / 2);
            float scale = MathF.Min(half.X / MathF.Max(MathF.Abs(across.X), 1e-6f), half.Y / MathF.Max(MathF.Abs(across.Y), 1e-6f));
            at = middle + across * scale;
            arrow = ArrowFor(across);
        }
        if (cue != null) cue.AnchorMin = cue.AnchorMax = at;
        if (cueArrow != null) cueArrow.Text = arrow;
        if (cueDistance != null) cueDistance.Text = Distance(distance);
    }

    static string ArrowFor(Vector2 d)
    {
        string[] arrows = ["→", "↗", "↑", "↖", "←", "↙", "↓", "↘"];
        float angle = MathF.Atan2(d.Y, d.X);
        int sector = ((int)MathF.Round(angle / (MathF.PI / 4)) + 8) % 8;
        return arrows[sector];
    }

    static string Distance(float metres) =>
        metres >= 1 ? string.Create(CultureInfo.InvariantCulture, $"{metres:0.0} m") : string.Create(CultureInfo.InvariantCulture, $"{metres * 100:0} cm");

    protected override void OnRemove() => Light(null);
}
