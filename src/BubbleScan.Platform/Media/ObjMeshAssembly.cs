using System.Numerics;
using System.Runtime.CompilerServices;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Media;

/// <summary>
/// Joins the parsed stretches of an OBJ file, in file order, into one mesh: one mesh vertex per
/// distinct position/texture/normal triple, numbered in the order the faces first use them.
/// Each stretch's distinct corners come in the order of their first use, so taking them stretch by
/// stretch numbers the mesh vertices exactly as one pass over the file would. Mesh vertices are
/// found per position index through a short chain of the (texture, normal) pairs already seen with it.
/// </summary>
internal static class ObjMeshAssembly
{
    struct VertexKey
    {
        public int Position, Texture, Normal, Next;
    }

    /// <summary>The mesh, or null when an index of a later stretch refers to none defined before it.</summary>
    public static Mesh? TryBuild(ObjChunkParser[] chunks, CancellationToken cancellationToken)
    {
        var before = new (int Positions, int TexCoords, int Normals, int Indices)[chunks.Length + 1];
        for (int k = 0; k < chunks.Length; k++)
        {
            var chunk = chunks[k];
            var b = before[k];
            if (chunk.PositionsNeeded > b.Positions || chunk.TexCoordsNeeded > b.TexCoords || chunk.NormalsNeeded > b.Normals)
                return null;
            before[k + 1] = (checked(b.Positions + chunk.Positions.Count), checked(b.TexCoords + chunk.TexCoords.Count),
                checked(b.Normals + chunk.Normals.Count), checked(b.Indices + chunk.Triangles.Count));
        }
        var total = before[^1];
        cancellationToken.ThrowIfCancellationRequested();

        // Each stretch's distinct corners: at most that many mesh vertices, and one mesh index for each.
        var cornersBefore = new int[chunks.Length + 1];
        for (int k = 0; k < chunks.Length; k++) cornersBefore[k + 1] = checked(cornersBefore[k] + chunks[k].Vertices.Count);
        var firstVertex = GC.AllocateUninitializedArray<int>(total.Positions);   // per position index: head of its chain, -1 when none
        var vertices = GC.AllocateUninitializedArray<VertexKey>(cornersBefore[^1]);
        var meshIndexOf = GC.AllocateUninitializedArray<int>(cornersBefore[^1]);
        // A fresh page costs a fault at its first touch: taken side by side here rather than one after another below.
        SideBySide(firstVertex, band => band.Fill(-1));
        SideBySide(vertices, band => band.Clear());
        SideBySide(meshIndexOf, band => band.Clear());

        // Sequential, but over distinct corners only: each stretch's own table already merged its repeats.
        int vertexCount = 0;
        for (int k = 0; k < chunks.Length; k++)
            MeshVertices(chunks[k], before[k], firstVertex, vertices, ref vertexCount, meshIndexOf.AsSpan(cornersBefore[k]));
        cancellationToken.ThrowIfCancellationRequested();

        var triangles = GC.AllocateUninitializedArray<int>(total.Indices);
        ObjWorkers.For(chunks.Length, (k, _) => Renumber(chunks[k].Triangles.AsSpan(), meshIndexOf.AsSpan(cornersBefore[k]), triangles.AsSpan(before[k].Indices)));
        return BuildMesh(new(chunks, c => c.Positions), new(chunks, c => c.TexCoords), new(chunks, c => c.Normals), vertices, vertexCount, triangles);
    }

    static void SideBySide<T>(T[] array, SpanAction<T> work)
    {
        const int Band = 1 << 16;
        ObjWorkers.For((array.Length + Band - 1) / Band, (band, _) => work(array.AsSpan(band * Band, Math.Min(Band, array.Length - band * Band))));
    }

    delegate void SpanAction<T>(Span<T> band);

    /// <summary>Writes the mesh vertex of each distinct corner of <paramref name="chunk"/> into <paramref name="meshIndexOf"/>, adding those not seen before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void MeshVertices(ObjChunkParser chunk, (int Positions, int TexCoords, int Normals, int Indices) before,
        int[] firstVertex, VertexKey[] vertices, ref int vertexCount, Span<int> meshIndexOf)
    {
        var corners = chunk.Vertices.AsSpan();
        for (int i = 0; i < corners.Length; i++)
        {
            var corner = corners[i];
            int position = corner.Position, texture = corner.Texture, normal = corner.Normal;
            if (corner.RelativeParts != 0)
            {
                if ((corner.RelativeParts & LocalVertex.RelativePosition) != 0) position += before.Positions;
                if ((corner.RelativeParts & LocalVertex.RelativeTexture) != 0) texture += before.TexCoords;
                if ((corner.RelativeParts & LocalVertex.RelativeNormal) != 0) normal += before.Normals;
            }
            int found = -1;
            for (int v = firstVertex[position]; v >= 0; v = vertices[v].Next)
                if (vertices[v].Texture == texture && vertices[v].Normal == normal) { found = v; break; }
            if (found < 0)
            {
                found = vertexCount++;
                vertices[found] = new VertexKey { Position = position, Texture = texture, Normal = normal, Next = firstVertex[position] };
                firstVertex[position] = found;
            }
            meshIndexOf[i] = found;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Renumber(ReadOnlySpan<int> local, ReadOnlySpan<int> meshIndexOf, Span<int> into)
    {
        for (int i = 0; i < local.Length; i++) into[i] = meshIndexOf[local[i]];
    }

    /// <summary>Copies each vertex's attributes; returns how many had a normal of their own.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Gather(ObjStretchList<Vector3> positions, ObjStretchList<Vector2> texCoords, ObjStretchList<Vector3> normals, ReadOnlySpan<VertexKey> vertices,
        Span<Vector3> meshPositions, Span<Vector2> meshTexCoords, Span<Vector3> meshNormals)
    {
        int given = 0, p = 0, t = 0, n = 0;
        for (int i = 0; i < vertices.Length; i++)
        {
            ref readonly var key = ref vertices[i];
            meshPositions[i] = positions.At(key.Position, ref p);
            meshTexCoords[i] = key.Texture >= 0 ? texCoords.At(key.Texture, ref t) : default;
            if (key.Normal >= 0) { meshNormals[i] = normals.At(key.Normal, ref n); given++; }
            else meshNormals[i] = default;
        }
        return given;
    }

    static Mesh BuildMesh(ObjStretchList<Vector3> positions, ObjStretchList<Vector2> texCoords, ObjStretchList<Vector3> normals, VertexKey[] vertices, int count, int[] triangles)
    {
        var meshPositions = GC.AllocateUninitializedArray<Vector3>(count);
        var meshNormals = GC.AllocateUninitializedArray<Vector3>(count);
        var meshTexCoords = GC.AllocateUninitializedArray<Vector2>(count);
        int withNormal = 0;
        const int Band = 1 << 16;
        ObjWorkers.For((count + Band - 1) / Band, (band, _) =>
        {
            int from = band * Band, to = Math.Min(count, from + Band);
            Interlocked.Add(ref withNormal, Gather(positions, texCoords, normals, vertices.AsSpan(from, to - from),
                meshPositions.AsSpan(from), meshTexCoords.AsSpan(from), meshNormals.AsSpan(from)));
        });
        var mesh = new Mesh
        {
            Positions = meshPositions,
            Normals = meshNormals,
            TexCoords = meshTexCoords,
            Triangles = triangles,
        };
        if (withNormal < count)
        {
            mesh.RecalculateNormals();
            // Keep the normals the file gives; computed ones fill only the gaps.
            for (int i = 0; i < count && withNormal > 0; i++)
                if (vertices[i].Normal >= 0) mesh.Normals[i] = meshNormals[i];
        }
        mesh.MarkChanged();
        return mesh;
    }
}
