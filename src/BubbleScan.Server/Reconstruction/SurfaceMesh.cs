namespace BubbleScan.Server.Reconstruction;

/// <summary>From the distance volume to the object's mesh: surface, cut, pieces, smoothing and reduction as the options ask.</summary>
internal static class SurfaceMesh
{
    // Corners must have been seen by at least this many views for their cell to give surface.
    const float MinWeight = 2;
    const int BasePasses = 5;

    public static TriangleMesh Build(TsdfVolume volume, ScanBounds bounds, MeshOptions options, ReconstructionSettings settings,
        ParallelOptions parallel, Action<string, IReadOnlyList<System.Numerics.Vector3>?, TriangleMesh?>? inspect = null)
    {
        var source = options.Remesh ? volume.Resampled(MathF.Sqrt(1 - options.ReduceShare), parallel) : volume;
        var mesh = MarchingTetrahedra.Extract(source, MinWeight);
        // The table top lies on the plane: a band of two voxels above it goes with it.
        inspect?.Invoke("extracted", null, mesh);
        mesh = MeshCleanup.CutToBounds(mesh, bounds, 2 * source.VoxelSize, 2 * source.VoxelSize);
        inspect?.Invoke("cut", null, mesh);
        mesh = MeshCleanup.KeepLargePieces(mesh, settings.MinPieceShare);
        inspect?.Invoke("large pieces", null, mesh);
        // The fused surface keeps the depth maps' noise of a voxel or so: a light pass belongs to the
        // reconstruction itself, and the project's smoothing comes on top of it.
        TaubinSmoothing.Apply(mesh, 0.5f, BasePasses, parallel);
        TaubinSmoothing.Apply(mesh, options.SmoothLambda, options.SmoothPasses, parallel);
        inspect?.Invoke("smoothed", null, mesh);
        var target = options.Decimate ? (int)(mesh.TriangleCount * (1 - options.ReduceShare)) : mesh.TriangleCount;
        // About 110 bytes of OBJ text per face: aim under the file's limit at once rather than reduce again later.
        var limit = (int)Math.Min(settings.MaxTriangles, settings.MaxObjBytes / 110);
        return QuadricDecimation.Reduce(mesh, Math.Min(target, limit));
    }
}
