/*
 * Checks that a world hands out one and the same set of hint icons, and that each icon has the
 * pixels of the drawing for its reason, whether or not the set was drawn before it was first asked
 * for.
 */
using BubbleScan.App.Shell.Clips;
using BubbleScan.Platform.Graphics;
using BubbleScan.TestSupport;

namespace BubbleScan.App.Tests.Shell;

public class ReasonIconSetTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryAskingGetsTheSameIcons_EachTheDrawingOfItsReason(bool drawnAhead)
    {
        using var t = new TestWorld();
        // In the false case the first call to Of has to come up with the set by itself.
        if (drawnAhead) ReasonIconSet.DrawAhead(t.World);
        var icons = ReasonIconSet.Of(t.World);
        Assert.Same(icons, ReasonIconSet.Of(t.World));

        (Image Got, Image Drawn)[] slots =
        [
            (icons.InitRelocal, ReasonIcons.InitRelocal()), (icons.Motion, ReasonIcons.Motion()), (icons.Light, ReasonIcons.Light()),
            (icons.Features, ReasonIcons.Features()), (icons.Unsupported, ReasonIcons.Unsupported()), (icons.None, ReasonIcons.None()),
        ];
        foreach (var (got, drawn) in slots) Assert.Equal(drawn.Pixels, got.Pixels);
    }
}
