using System.Numerics;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Input;
using Raylib_cs;

namespace BubbleScan.Desktop.Ui;

/// <summary>
/// Opens a window with the widget gallery over a painted backdrop, runs a number of frames and
/// saves a screenshot: a check of the painter on its own, without the 3D renderer.
/// </summary>
public static class WidgetPreview
{
    public static void Run(string screenshot, int frames = 90, int width = 540, int height = 960, Action<World, ScriptedInput, int>? script = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "BubbleScan widgets");
        Raylib.SetTargetFPS(60);
        using var log = new Log();
        var input = new ScriptedInput();
        var world = new World(new ManualClock(1f / 60f), input, log);
        world.Screen.Width = width;
        world.Screen.Height = height;
        var painter = new RaylibWidgetPainter(log);
        WidgetDemo.Build(world);
        var scene = Raylib.LoadRenderTexture(width, height);
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            script?.Invoke(world, input, i);
            world.Step();
            Raylib.BeginTextureMode(scene);
            Backdrop(width, height, i / 60f);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexturePro(scene.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
            painter.Paint(world, scene);
            Raylib.EndDrawing();
        }
        // The last frame is still in the back buffer that the screen image reads.
        var shot = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(shot, screenshot);
        Raylib.UnloadImage(shot);
        painter.Dispose();
        Raylib.UnloadRenderTexture(scene);
        Raylib.CloseWindow();
    }

    // Stands in for the 3D view: a sky gradient and a few lit-looking spheres for the blur to soften.
    static void Backdrop(int w, int h, float t)
    {
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Color(30, 64, 175, 255), new Color(14, 165, 233, 255));
        var colours = new[] { new Color(251, 191, 36, 255), new Color(244, 114, 182, 255), new Color(52, 211, 153, 255), new Color(255, 255, 255, 255) };
        for (int i = 0; i < 14; i++)
        {
            float x = (i * 97 + t * 20) % (w + 80) - 40;
            float y = 20 + (i * 53) % 110;
            float r = 10 + (i * 7) % 22;
            var c = colours[i % colours.Length];
            Raylib.DrawCircleGradient((int)x, (int)y, r, c, new Color(c.R / 3, c.G / 3, c.B / 3, 255));
        }
    }
}
