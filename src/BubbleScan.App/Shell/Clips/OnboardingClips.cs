using System.Numerics;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.App.Shell.Clips;

/// <summary>
/// The looping onboarding animations, drawn frame by frame: white line drawings on a transparent
/// ground, like the phone's own coaching clips, so they read over any camera image.
/// </summary>
public static class OnboardingClips
{
    public const int Size = 256;
    public const float FindAPlaneLength = 4f;
    public const float TapToPlaceLength = 2.4f;
    public const float ScaleAndMoveLength = 4f;

    static readonly Color line = new(1, 1, 1, 0.95f);
    static readonly Color surface = new(1, 1, 1, 0.22f);
    static readonly Color shade = new(0.08f, 0.1f, 0.14f, 0.55f);

    /// <summary>A phone sweeping slowly over a surface; feature points light up under it.</summary>
    public static void FindAPlane(Image frame, float time)
    {
        var s = Begin(frame);
        float phase = Phase(time, FindAPlaneLength);
        float sway = MathF.Sin(phase * 2 * MathF.PI);
        DrawSurface(s);

        float phoneX = 128 + 62 * sway;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 7; col++)
            {
                var dot = SurfacePoint((col + 0.5f) / 7, (row + 0.5f) / 3);
                float glow = Math.Clamp(1 - MathF.Abs(dot.X - phoneX) / 55, 0, 1);
                if (glow > 0) s.Circle(dot, 2.5f + glow, new Color(1, 0.85f, 0.3f, glow));
            }
        }
        DrawPhone(s, new Vector2(phoneX, 172), -8 * sway);
    }

    /// <summary>A finger coming down on the surface; a ring spreads and an object appears where it tapped.</summary>
    public static void TapToPlace(Image frame, float time)
    {
        var s = Begin(frame);
        float phase = Phase(time, TapToPlaceLength);
        DrawSurface(s);
        var spot = new Vector2(128, 86);

        if (phase >= 0.4f && phase < 0.85f)
        {
            float grow = (phase - 0.4f) / 0.45f;
            s.Ring(spot, 8 + 40 * grow, 3, line.WithAlpha(0.9f * (1 - grow)));
        }
        if (phase >= 0.45f)
        {
            float pop = Math.Min(1, (phase - 0.45f) / 0.15f);
            DrawBall(s, spot + new Vector2(0, 22 * pop), 20 * pop);
        }

        float lift = phase < 0.4f ? 60 * (1 - Smooth(phase / 0.4f))
                   : phase < 0.5f ? 0
                   : 60 * Smooth((phase - 0.5f) / 0.5f);
        DrawFinger(s, spot + new Vector2(6, 4 + lift), -20);
    }

    /// <summary>Two fingers spreading to grow the object, then one finger sliding it aside and back.</summary>
    public static void ScaleAndMove(Image frame, float time)
    {
        var s = Begin(frame);
        float phase = Phase(time, ScaleAndMoveLength);
        DrawSurface(s);

        var centre = new Vector2(128, 118);
        if (phase < 0.5f)
        {
            float spread = Smooth(phase / 0.5f);
            float radius = 24 + 18 * spread;
            DrawBall(s, centre, radius);
            var apart = new Vector2(1, 1) * (26 + 30 * spread);
            DrawFingertip(s, centre + apart);
            DrawFingertip(s, centre - apart);
        }
        else
        {
            float slide = MathF.Sin((phase - 0.5f) / 0.5f * 2 * MathF.PI);
            var at = centre + new Vector2(46 * slide, 0);
            DrawBall(s, at, 42);
            DrawFingertip(s, at + new Vector2(0, 8));
        }
    }

    static Sketch Begin(Image frame)
    {
        var s = new Sketch(frame);
        s.Clear(Color.Clear);
        return s;
    }

    static float Phase(float time, float length)
    {
        float p = time / length;
        return p - MathF.Floor(p);
    }

    static float Smooth(float t) => t * t * (3 - 2 * t);

    // The surface is a floor seen at a slant: a trapezoid in the lower half of the frame.
    static readonly Vector2[] surfaceCorners = [new(28, 40), new(228, 40), new(192, 132), new(64, 132)];

    static Vector2 SurfacePoint(float u, float v)
    {
        var near = Vector2.Lerp(surfaceCorners[0], surfaceCorners[1], u);
        var far = Vector2.Lerp(surfaceCorners[3], surfaceCorners[2], u);
        return Vector2.Lerp(near, far, v);
    }

    static void DrawSurface(Sketch s)
    {
        s.Polygon(surfaceCorners, surface);
        for (int i = 0; i < 4; i++) s.Line(surfaceCorners[i], surfaceCorners[(i + 1) % 4], 3, line);
    }

    static void DrawPhone(Sketch s, Vector2 centre, float angle)
    {
        s.RoundedRect(centre, new Vector2(58, 104), 10, line, angle);
        s.RoundedRect(centre, new Vector2(48, 84), 5, shade, angle);
    }

    static void DrawBall(Sketch s, Vector2 centre, float radius)
    {
        if (radius <= 0.5f) return;
        s.Circle(centre, radius, line);
        s.Circle(centre + new Vector2(-0.35f, 0.35f) * radius, radius * 0.28f, new Color(0.85f, 0.93f, 1f, 0.9f));
    }

    static void DrawFingertip(Sketch s, Vector2 at)
    {
        s.Circle(at, 13, shade);
        s.Ring(at, 13, 3, line);
    }

    static void DrawFinger(Sketch s, Vector2 tip, float angleDegrees)
    {
        // The finger comes up from below the frame, leaning by the angle from the vertical.
        float lean = -angleDegrees * MathF.PI / 180f;
        var back = tip + 120 * new Vector2(MathF.Sin(lean), -MathF.Cos(lean));
        s.Line(tip, back, 26, line);
        s.Line(tip, back, 19, shade);
        s.Circle(tip + (back - tip) * 0.09f, 6, line.WithAlpha(0.8f));
    }
}
