namespace BubbleScan.Desktop.Rendering;

/// <summary>How many identical small spheres are drawn; the choice exists to measure them side by side.</summary>
public enum SphereDrawing
{
    /// <summary>One call per mesh and material; spheres as camera-facing quads traced in the fragment stage.</summary>
    Impostors,
    /// <summary>One call per mesh and material, spheres as instanced triangle meshes.</summary>
    InstancedMeshes,
    /// <summary>One call for every renderer.</summary>
    OneCallEach,
}
