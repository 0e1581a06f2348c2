/*
 * Paints the AR device's key list, or a brief hint, straight onto the window with raylib calls.
 * Paint is the entry point and picks one of the two on each call; both measure and draw with the
 * font that EnsureFont must have set first. In a world without an ArPlatform it returns before
 * anything is loaded, timed or drawn.
 */
using System.Numerics;
using BubbleScan.Platform.Ar;
using BubbleScan.Platform.Core;
using Raylib_cs;

namespace BubbleScan.Desktop.Rendering;

/// <summary>
/// Draws the phone rig's key help (F1) over everything else, and for the first seconds of an AR
/// session a small reminder that F1 shows it. The font lives as long as the window.
/// </summary>
public sealed class HelpOverlayPainter
{
    const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const float ReminderSeconds = 6f;
    Font font;
    bool loaded;
    /// <summary>
    /// Negative means not started: the reminder's time runs from the first Paint that finds a
    /// platform, not from the window's opening.
    /// </summary>
    double firstSeen = -1;

    public void Paint(World world)
    {
        if (world.Single<ArPlatform>() is not { } platform) return;
        var help = platform.Device.Help;
        if (firstSeen < 0) firstSeen = world.Clock.RealTime;
        EnsureFont(world);
        // Sizes are in 540ths of the window's width: 1080 pixels give 2, while 270 would give 0.5
        // and is raised to 0.6.
        float scale = MathF.Max(0.6f, Raylib.GetScreenWidth() / 540f);
        if (help.Visible) PaintPanel(help, scale);
        else if (world.Clock.RealTime - firstSeen < ReminderSeconds) PaintReminder(scale);
    }

    void PaintPanel(HelpOverlay help, float scale)
    {
        float size = 19 * scale, line = 29 * scale, pad = 18 * scale;
        float keyColumn = 0;
        // The widest key, measured at the size it is drawn, sets where the action column starts.
        foreach (var (key, _) in help.Lines) keyColumn = MathF.Max(keyColumn, Raylib.MeasureTextEx(font, key, size, 0).X);
        float width = Raylib.GetScreenWidth() - 2 * 20 * scale;
        // The 1.3 is the title's row and must match the step below it: ten entries at scale 1 give
        // 36 + 29 * 11.3 = 363.7 pixels.
        float height = pad * 2 + line * (help.Lines.Count + 1.3f);
        var panel = new Rectangle(20 * scale, (Raylib.GetScreenHeight() - height) / 2, width, height);
        Raylib.DrawRectangleRounded(panel, 0.06f, 8, new Color(14, 17, 24, 225));
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.06f, 8, 1.5f * scale, new Color(90, 170, 255, 160));
        float x = panel.X + pad, y = panel.Y + pad;
        Raylib.DrawTextEx(font, help.Title, new Vector2(x, y), size * 1.25f, 0, new Color(255, 255, 255, 255));
        y += line * 1.3f;
        foreach (var (key, action) in help.Lines)
        {
            Raylib.DrawTextEx(font, key, new Vector2(x, y), size, 0, new Color(120, 190, 255, 255));
            Raylib.DrawTextEx(font, action, new Vector2(x + keyColumn + 18 * scale, y), size, 0, new Color(232, 236, 242, 255));
            y += line;
        }
    }

    void PaintReminder(float scale)
    {
        const string text = "F1  keys";
        float size = 16 * scale;
        var measure = Raylib.MeasureTextEx(font, text, size, 0);
        var box = new Rectangle(Raylib.GetScreenWidth() - measure.X - 30 * scale, 12 * scale, measure.X + 18 * scale, measure.Y + 10 * scale);
        Raylib.DrawRectangleRounded(box, 0.4f, 6, new Color(14, 17, 24, 170));
        Raylib.DrawTextEx(font, text, new Vector2(box.X + 9 * scale, box.Y + 5 * scale), size, 0, new Color(232, 236, 242, 230));
    }

    void EnsureFont(World world)
    {
        if (loaded) return;
        // Set before the attempt, so the file check and the log line happen only once.
        loaded = true;
        if (File.Exists(FontFile))
        {
            // Latin text plus the arrows the key names use.
            var codepoints = Enumerable.Range(32, 95).Concat([0x2190, 0x2191, 0x2192, 0x2193]).ToArray();
            // Only codes 32 to 126 and four arrows are loaded, so a key name using another
            // character needs it added here.
            font = Raylib.LoadFontEx(FontFile, 40, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        else
        {
            world.Log.Info("Key help: DejaVu Sans not found; using the built-in font");
            font = Raylib.GetFontDefault();
        }
    }
}
