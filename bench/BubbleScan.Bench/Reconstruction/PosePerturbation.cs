using System.Numerics;

namespace BubbleScan.Bench.Reconstruction;

/// <summary>
/// A tracked pose as a phone's tracking might report it: moved by a fixed distance in a random direction and
/// turned by a fixed angle about a random axis, from a seeded generator so runs compare.
/// </summary>
public static class PosePerturbation
{
    public const float Metres = 0.01f;
    public const float Degrees = 0.5f;

    public static CaptureData.CaptureData Apply(Random random, CaptureData.CaptureData data)
    {
        var axis = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
        var offset = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)) * Metres;
        return data with
        {
            Position = data.Position + offset,
            Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, Degrees * MathF.PI / 180) * data.Rotation),
        };
    }
}
