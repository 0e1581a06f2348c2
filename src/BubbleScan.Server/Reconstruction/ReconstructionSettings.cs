namespace BubbleScan.Server.Reconstruction;

/// <summary>The pipeline's working sizes; the defaults are measured on 540×960 photos of a table-top object.</summary>
internal sealed record ReconstructionSettings
{
    /// <summary>Threads at once; the service's setting (one core left free by default).</summary>
    public int Threads { get; init; } = ThreadsFor(0);

    /// <summary>The threads a setting asks for; 0 leaves one core free.</summary>
    public static int ThreadsFor(int requested) => requested > 0 ? requested : Math.Max(1, Environment.ProcessorCount - 1);
    /// <summary>The long side of the images the depth is computed on.</summary>
    public int DepthImageSide { get; init; } = 480;
    /// <summary>The long side of the photos kept for texturing.</summary>
    public int TextureImageSide { get; init; } = 1280;
    public int Neighbours { get; init; } = 4;
    /// <summary>Photos used at all; of more, an even share in capture order, so memory stays bounded.</summary>
    public int MaxViews { get; init; } = 150;
    /// <summary>Whether the photos' tracked poses are corrected from the photos before any depth is computed.</summary>
    public bool RefinePoses { get; init; } = true;
    public int DepthPlanes { get; init; } = 96;
    /// <summary>How far the box round the object reaches past the coarse pass's points, as a share of the sphere's radius.</summary>
    public float BoxMargin { get; init; } = 0.15f;
    /// <summary>Photos of the coarse pass, which only has to find the box round the object.</summary>
    public int CoarseViews { get; init; } = 48;
    /// <summary>Planes of the first pass, through the whole sphere at half the depth images' resolution.</summary>
    public int CoarsePlanes { get; init; } = 48;
    /// <summary>Half the side of the correlation window, in depth-image pixels.</summary>
    public int WindowRadius { get; init; } = 3;
    /// <summary>Lowest mean correlation of the best two neighbours for a depth to count.</summary>
    public float MinScore { get; init; } = 0.55f;
    /// <summary>Neighbours whose depth must agree with a pixel's for it to be kept.</summary>
    public int MinAgreeing { get; init; } = 2;
    /// <summary>Voxels along the longest side of the box round the object.</summary>
    public int VolumeSide { get; init; } = 224;
    /// <summary>How far behind a surface a view's depth still counts, in voxels.</summary>
    public float TruncationVoxels { get; init; } = 3;
    /// <summary>Pieces of the surface smaller than this share of the largest one's area are dropped as strays.</summary>
    public float MinPieceShare { get; init; } = 0.03f;
    public int MaxTriangles { get; init; } = 200_000;
    public long MaxObjBytes { get; init; } = 20_000_000;
}
