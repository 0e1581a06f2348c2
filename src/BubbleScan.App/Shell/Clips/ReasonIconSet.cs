using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.App.Shell.Clips;

/// <summary>
/// The hint box's icons, drawn once for the app and shared by every AR scene: drawing all six took
/// an AR scene's first frame several milliseconds. The main scene starts them on a worker, so the
/// first AR scene finds them ready. Nothing draws into them once made.
/// </summary>
public sealed class ReasonIconSet
{
    readonly Task<Icons> drawing;

    public sealed record Icons(Image InitRelocal, Image Motion, Image Light, Image Features, Image Unsupported, Image None);

    ReasonIconSet(Task<Icons> drawing) => this.drawing = drawing;

    /// <summary>Starts drawing the world's icons on a worker unless they are under way already.</summary>
    public static void DrawAhead(World world)
    {
        if (world.Single<ReasonIconSet>() == null) world.SetSingle(new ReasonIconSet(Task.Run(Draw)));
    }

    /// <summary>The world's icons, drawn here and now if nothing started them, waited for if a worker is still at them.</summary>
    public static Icons Of(World world)
    {
        var set = world.Single<ReasonIconSet>();
        if (set == null)
        {
            set = new ReasonIconSet(Task.FromResult(Draw()));
            world.SetSingle(set);
        }
        return set.drawing.GetAwaiter().GetResult();
    }

    static Icons Draw() => new(ReasonIcons.InitRelocal(), ReasonIcons.Motion(), ReasonIcons.Light(), ReasonIcons.Features(),
        ReasonIcons.Unsupported(), ReasonIcons.None());
}
