/*
 * Checks a create-project query step by step and builds the request record only when the last
 * check has passed; the caller gets null without learning which value failed.
 */
using BubbleScan.Server.Data;

namespace BubbleScan.Server.Api;

/// <summary>Reads the create-project parameters; null when one is missing or malformed.</summary>
internal static class ProjectParameters
{
    public static ProjectRequest? Read(Query q, string fixedM)
    {
        var name = q.Text("sequenceName");
        if (string.IsNullOrEmpty(name) || name.Length > 256 || name.Any(char.IsControl)) return null;
        // A malformed fixedM throws here instead of giving null, as it comes from the caller and
        // not from the query.
        if (!q.Int64("m", out var m) || m != long.Parse(fixedM, System.Globalization.CultureInfo.InvariantCulture)) return null;
        if (!q.Int32("Smooth", out var smooth) || !q.Int32("iterations", out var iterations)
            || !q.Int32("textureOptimizationPrecent", out var texture) || !q.Int32("meshOptimizationPrecent", out var mesh))
            return null;
        // Zero is accepted for all but the texture value.
        if (smooth < 0 || iterations < 0 || texture <= 0 || mesh is < 0 or > 100) return null;
        string?[] texts = [q.Text("newFileName"), q.Text("newTextureName"), q.Text("ProcessType"), q.Text("DataType"),
            q.Text("DataInType"), q.Text("DataInVersion"), q.Text("MeshOptimizationType"), q.Text("TextureOptimizationType"),
            q.Text("SendBackData")];
        // Empty texts pass; only absent, repeated or overlong ones fail.
        if (texts.Any(t => t is null || t.Length > 256)) return null;
        // The indexes follow the order of the array above.
        return new ProjectRequest(name, m, smooth, iterations, texts[0]!, texts[1]!, texture, mesh, texts[2]!, texts[3]!,
            texts[4]!, texts[5]!, texts[6]!, texts[7]!, texts[8]!);
    }
}
