/*
 * Runs the desktop program through ProgramRun and judges it by its exit code, its output and the
 * screenshot it leaves. One test passes the switches for a 30-frame run, then has ReadPng count
 * the picture's colours to tell a drawn window from a blank one. The other points the program at
 * an X server started without GLX and expects a refusal. Each run keeps its data in a temporary
 * folder, deleted even when an assertion fails.
 */
using System.Diagnostics;
using Raylib_cs;

namespace BubbleScan.Desktop.Tests;

/// <summary>The desktop program in a real window (under Xvfb in CI).</summary>
public class WindowTests
{
    // The app's first screen (with the local service it starts) and the widget and 3D demo.
    [WindowTheory]
    [InlineData("")]
    [InlineData("--demo widgets --spheres 600")]
    public void Program_OpensItsWindow_Draws_AndSavesAScreenshotThatIsNotBlank(string switches)
    {
        var folder = Directory.CreateTempSubdirectory("bubblescan-window-").FullName;
        try
        {
            var shot = Path.Combine(folder, "shot.png");
            // Dropping empty entries matters for the "" case: a plain Split would hand the program
            // one empty argument.
            string[] args = [.. switches.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--screenshot", shot, "--frames", "30", "--data-dir", Path.Combine(folder, "data")];
            var (exit, output) = ProgramRun.Run(args);
            Assert.True(exit == 0, ProgramRun.Outcome(exit, output));
            Assert.True(File.Exists(shot), output);

            var (width, height, colours) = ReadPng(shot);
            Assert.Equal((540, 960), (width, height));
            // A blank or single-colour window has a handful of colours; lit spheres have hundreds.
            Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours");
            // Of 540 × 960 = 518,400 pixels, a single colour must cover fewer than 466,560.
            Assert.True(colours.Values.Max() < width * height * 0.9, "one colour covers nearly the whole window");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [XvfbFact]
    public void Program_OnAnXServerWithoutOpenGL_SaysWhyAndExits3()
    {
        // Declared outside the try, so the server outlives the program's run and stops as the
        // method returns.
        using var server = PrivateXServer.Start("-extension", "GLX");
        var folder = Directory.CreateTempSubdirectory("bubblescan-window-").FullName;
        try
        {
            var (exit, output) = ProgramRun.Run(["--demo", "room", "--data-dir", Path.Combine(folder, "data")], ("DISPLAY", server.Display));
            Assert.True(exit == 3, ProgramRun.Outcome(exit, output));
            Assert.Contains("no GLX", output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static unsafe (int Width, int Height, Dictionary<int, int> Colours) ReadPng(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = Raylib.LoadImageColors(image);
            var colours = new Dictionary<int, int>();
            for (int i = 0; i < image.Width * image.Height; i++)
            {
                var c = pixels[i];
                // Alpha is left out, so pixels differing only in it count as one colour: (255,
                // 128, 0) gives 0xFF8000.
                int key = c.R << 16 | c.G << 8 | c.B;
                colours[key] = colours.GetValueOrDefault(key) + 1;
            }
            // The pixels are native memory apart from the image, which the garbage collector won't
            // free.
            Raylib.UnloadImageColors(pixels);
            return (image.Width, image.Height, colours);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
