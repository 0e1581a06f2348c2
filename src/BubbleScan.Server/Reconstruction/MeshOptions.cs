namespace BubbleScan.Server.Reconstruction;

/// <summary>What the project's options ask of the mesh and texture, read from the app's option rows (case aside).</summary>
internal readonly record struct MeshOptions(float SmoothLambda, int SmoothPasses, bool Remesh, bool Decimate, float ReduceShare,
    bool ResizeTexture)
{
    /// <summary>Each smoothing round the app asks for is this many passes of Taubin's pair of steps.</summary>
    public const int PassesPerIteration = 5;

    public static MeshOptions From(Processing.ReconstructionInput input)
    {
        var reduce = Math.Clamp(input.meshOptimizationPrecent, 0, 95) / 100f;
        var meshType = input.MeshOptimizationType;
        return new MeshOptions(
            SmoothLambda: Math.Clamp(input.Smooth, 0, 90) / 100f,
            SmoothPasses: Math.Clamp(input.iterations, 0, 20) * PassesPerIteration,
            Remesh: string.Equals(meshType, "Remesh", StringComparison.OrdinalIgnoreCase) && reduce > 0,
            Decimate: string.Equals(meshType, "Decimate", StringComparison.OrdinalIgnoreCase) && reduce > 0,
            ReduceShare: reduce,
            ResizeTexture: string.Equals(input.TextureOptimizationType, "Resize", StringComparison.OrdinalIgnoreCase));
    }
}
