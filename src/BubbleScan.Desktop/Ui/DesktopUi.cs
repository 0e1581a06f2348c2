using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;
using Raylib_cs;

namespace BubbleScan.Desktop.Ui;

/// <summary>Gives a windowed world its widgets: the input-phase system, the painter, the clipboard and sound.</summary>
public static class DesktopUi
{
    /// <summary>Safe to call again: what the world has already is kept.</summary>
    public static WidgetSystem Attach(World world)
    {
        var widgets = world.Widgets as WidgetSystem ?? WidgetSystem.AttachTo(world);
        if (world.Single<IWidgetPainter>() == null)
        {
            // Its first frame gives the widgets its font measurer; without a window it never draws.
            world.SetSingle<IWidgetPainter>(new RaylibWidgetPainter(world.Log));
        }
        if (Raylib.IsWindowReady())
        {
            if (widgets.Clipboard is MemoryClipboard) widgets.Clipboard = new RaylibClipboard();
            if (world.Single<IAudioOutput>() == null) world.SetSingle<IAudioOutput>(new RaylibAudioOutput());
        }
        return widgets;
    }
}
