/*
 * Passes text straight to and from Raylib, keeping no copy between calls.
 */
using BubbleScan.Platform.Ui;
using Raylib_cs;

namespace BubbleScan.Desktop.Ui;

/// <summary>The desktop's clipboard through the window system.</summary>
public sealed class RaylibClipboard : IClipboard
{
    /// <summary>
    /// An empty string becomes null, leaving callers one no-text case to check.
    /// </summary>
    public string? GetText()
    {
        var text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
