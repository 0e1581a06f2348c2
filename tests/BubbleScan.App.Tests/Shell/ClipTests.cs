/*
 * Renders the three drawn instruction clips at chosen times and compares raw pixels, to show that
 * each one moves, repeats after its length and keeps a see-through ground.
 */
using BubbleScan.App.Shell.Clips;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.App.Tests.Shell;

public class ClipTests
{
    public static TheoryData<string> Clips() => new() { "find", "tap", "scale" };

    static ProceduralClip Clip(string name) => name switch
    {
        "find" => ProceduralClip.FindAPlane(),
        "tap" => ProceduralClip.TapToPlace(),
        _ => ProceduralClip.ScaleAndMove(),
    };

    static byte[] Frame(ProceduralClip clip, double time)
    {
        var image = new Image(clip.Width, clip.Height, PixelFormat.Rgba8);
        clip.Render(time, image);
        return image.Pixels;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_Moves_Loops_AndLeavesItsGroundTransparent(string name)
    {
        var clip = Clip(name);
        var start = Frame(clip, 0.1);
        var later = Frame(clip, 0.1 + clip.Length / 3);
        var looped = Frame(clip, 0.1 + clip.Length);

        Assert.NotEqual(start, later);
        // Small rounding differences are allowed: a byte counts only if it is off by more than 2,
        // and fewer than one in a thousand may be.
        int differing = start.Zip(looped).Count(p => Math.Abs(p.First - p.Second) > 2);
        Assert.True(differing < start.Length / 1000, $"{differing} bytes differ after one loop");
        // Rgba8 stores four bytes per pixel with alpha last, hence index 3 of each four.
        var alphas = start.Where((_, i) => i % 4 == 3).ToArray();
        Assert.Equal(0, alphas[0]); // a corner: the camera image shows through
        Assert.True(alphas.Count(a => a > 200) > alphas.Length / 50, "the drawing is visible");
    }
}
