using System.Numerics;
using BubbleScan.Platform.Ar.Room;

namespace BubbleScan.Platform.Ar.Tracking;

/// <summary>
/// How much a camera image has to track, judged as a phone's tracker judges it: by how much of the
/// picture shows detailed surfaces, whatever their distance. A bare wall filling the view scores
/// almost nothing, a bookcase or a textured floor seen up close scores high.
/// </summary>
public static class ViewDetail
{
    public const int Columns = 12, Rows = 20;

    /// <summary>The sum of the detail seen by a grid of rays across the view (0 to Columns × Rows).</summary>
    public static float Measure(PhoneView view, SimulatedRoom room)
    {
        float sum = 0;
        var size = Vector2.One;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                var ray = view.RayThrough(new Vector2((c + 0.5f) / Columns, (r + 0.5f) / Rows), size);
                sum += room.DetailAlong(ray.Origin, ray.Direction);
            }
        return sum;
    }
}
