using System.Numerics;
using BubbleScan.App.Capture;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Physics;

namespace BubbleScan.App.Tests.Capture;

/// <summary>The camera inside one bubble, aiming at the target, fires that bubble alone, at every size and density of shell.</summary>
public class OnePhotoPerBubbleTests
{
    static readonly Vector3 Centre = new(0, 1, 0);

    [Theory]
    // Slider value and the density it gives (0.5 accepted builds at density 4).
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 4f)]
    [InlineData(0.75f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(1.25f, 1.4f)]
    [InlineData(1.75f, 1.5f)]
    [InlineData(2.5f, 2f)]
    [InlineData(3f, 2f)]
    public void CameraInABubble_FiresThatBubbleAlone(float scale, float density)
    {
        using var w = new CaptureTestWorld(18, 32);
        var photos = w.DeviceCamera(TakePhotos.Format.RAW, new Vector3(0, 1, -5), Centre);
        // The trigger is what is under test: requests are read off the writer instead of rendered.
        photos.Enabled = false;
        w.Test.Tick();
        var cover = w.GuideSphere(scale, density, at: Centre);
        cover.CoverThatSphere();
        var shell = cover.clonedObjectsList;
        Assert.True(shell.Count >= 2);
        var centres = shell.Select(b => b.Transform.Position).ToArray();
        float radius = shell[0].Get<SphereCollider>()!.Radius * shell[0].Transform.LossyScale.X;

        var misfits = new List<string>();
        for (int i = 0; i < shell.Count; i++)
        {
            var nearest = centres.Where((_, j) => j != i).MinBy(c => Vector3.DistanceSquared(c, centres[i]));
            foreach (var (where, at) in new[] { ("centre", centres[i]), ("rim", centres[i] + Vector3.Normalize(nearest - centres[i]) * 0.9f * radius) })
            {
                photos.Transform.Position = at;
                photos.Transform.LookAt(Centre);
                // Two frames hold at least one physics step.
                w.Test.Tick(2);
                // A fired bubble is switched off at once, so the bubbles off are the bubbles fired.
                var fired = shell.Where(b => !b.ActiveSelf).ToList();
                if (fired.Count != 1 || fired[0] != shell[i] || photos.otherObject != shell[i].Name)
                    misfits.Add($"{shell[i].Name} at its {where}: {fired.Count} fired, named {photos.otherObject}");
                // The next place is clear of this bubble if the volume is right; a bubble fired there twice shows as a misfit.
                foreach (var b in fired) b.SetActive(true);
                photos.captureScreenshot = false;
                photos.otherObject = null;
            }
        }
        Assert.True(misfits.Count == 0, $"{misfits.Count} misfits, first: " + string.Join("; ", misfits.Take(5)));
    }
}
