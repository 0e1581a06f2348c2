/*
 * Turns a mesh and its baked atlas into OBJ text. Positions and normals go out in vertex order, so
 * one index serves both, while texture coordinates get their own numbering, because a vertex on a
 * seam needs one for each chart it touches. A first pass over the triangles writes and numbers
 * those coordinates; a second builds the faces from the numbers.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace BubbleScan.Server.Reconstruction;

/// <summary>The textured mesh as OBJ text in the model's frame: positions, texture coordinates and normals, one material.</summary>
internal static class ObjText
{
    /// <summary>
    /// The name after newmtl must stay equal to the one after usemtl in Write, or the faces lose
    /// their texture.
    /// </summary>
    public const string Mtl = "newmtl model\nKa 1 1 1\nKd 1 1 1\nKs 0 0 0\nd 1\nillum 1\nmap_Kd texture.png\n";

    public static string Write(TriangleMesh mesh, TextureAtlas atlas, ModelPlacement placement)
    {
        var normals = mesh.VertexNormals();
        var text = new StringBuilder(mesh.TriangleCount * 100);
        text.Append("# BubbleScan reconstruction, metres, +Y up from the support plane\nmtllib model.mtl\no model\n");
        // Five decimals of a metre round positions to 0.01 mm.
        foreach (var p in mesh.Positions) Line(text, "v", placement.ToModel(p), "0.#####");
        foreach (var n in normals) Line(text, "vn", Vector3.Normalize(placement.DirectionToModel(n)), "0.###");

        // One texture coordinate per vertex and chart: corners of a vertex within one chart coincide.
        var uvIndex = new Dictionary<long, int>(MixedKeys.Instance);
        var corners = new int[mesh.Triangles.Count];
        for (var f = 0; f < mesh.TriangleCount; f++)
        for (var k = 0; k < 3; k++)
        {
            // Chart in the high 32 bits, vertex in the low: chart 2, vertex 5 gives 2·2³² + 5.
            var key = (long)atlas.FaceChart[f] << 32 | (uint)mesh.Triangles[3 * f + k];
            if (!uvIndex.TryGetValue(key, out var index))
            {
                // The count before insertion is the zero-based place of the vt line appended
                // below.
                index = uvIndex.Count;
                uvIndex[key] = index;
                var uv = atlas.CornerUv[3 * f + k];
                text.Append("vt ").Append(Number(uv.X, "0.#####")).Append(' ').Append(Number(uv.Y, "0.#####")).Append('\n');
            }
            corners[3 * f + k] = index;
        }
        text.Append("usemtl model\ns 1\n");
        for (var f = 0; f < mesh.TriangleCount; f++)
        {
            text.Append('f');
            for (var k = 0; k < 3; k++)
            {
                // OBJ indices start at 1, so vertex 0 with coordinate 4 becomes 1/5/1.
                var v = mesh.Triangles[3 * f + k] + 1;
                text.Append(CultureInfo.InvariantCulture, $" {v}/{corners[3 * f + k] + 1}/{v}");
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    static void Line(StringBuilder text, string kind, Vector3 v, string format) =>
        text.Append(kind).Append(' ').Append(Number(v.X, format)).Append(' ').Append(Number(v.Y, format)).Append(' ')
            .Append(Number(v.Z, format)).Append('\n');

    // "+ 0f" turns -0 into 0.
    static string Number(float value, string format) => (value + 0f).ToString(format, CultureInfo.InvariantCulture);
}
