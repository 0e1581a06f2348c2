using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Platform.Media;

/// <summary>
/// One OBJ parse. The input is read in large blocks and parsed in place over the bytes: every
/// block handed to the line parser ends with '\n', which serves as the sentinel that stops each
/// scan, so the inner loops need no bounds checks. Mesh vertices are found per position index
/// through a short chain of the (texture, normal) pairs already seen with it.
/// </summary>
/// <remarks>
/// The hot methods are compiled fully optimised at their first call: a viewer loads one model per
/// process, and tiered compilation would spend most of that one load in unoptimised code.
/// </remarks>
internal sealed unsafe class ObjParser(int maxLineBytes)
{
    const int BlockBytes = 1 << 20;

    struct VertexKey
    {
        public int Position, Texture, Normal, Next;
    }

    Vector3[] positions = new Vector3[1024];
    Vector2[] texCoords = new Vector2[1024];
    Vector3[] normals = new Vector3[1024];
    int positionCount, texCount, normalCount;

    int[] firstVertex = new int[1024];   // per position index: head of its chain, -1 when none
    VertexKey[] vertices = new VertexKey[1024];
    int vertexCount;

    int[] triangles = new int[3072];
    int indexCount;

    long line;

    public Mesh Parse(Stream stream, CancellationToken cancellationToken)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BlockBytes + 1);
        try
        {
            int filled = 0;
            bool end = false;
            while (true)
            {
                cancellationToken.ThrowIfCancellationRequested();
                if (!end)
                {
                    int n = stream.Read(buffer, filled, buffer.Length - 1 - filled);
                    if (n == 0) end = true;
                    filled += n;
                }
                int complete;
                if (end)
                {
                    if (filled == 0) break;
                    if (buffer[filled - 1] != '\n') buffer[filled++] = (byte)'\n';
                    complete = filled;
                }
                else
                {
                    complete = buffer.AsSpan(0, filled).LastIndexOf((byte)'\n') + 1;
                    if (complete == 0)
                    {
                        if (filled == buffer.Length - 1) buffer = GrowLineBuffer(buffer, filled);
                        continue;
                    }
                }
                fixed (byte* p = buffer) ParseLines(p, p + complete);
                Buffer.BlockCopy(buffer, complete, buffer, 0, filled - complete);
                filled -= complete;
                if (end) break;
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
        return BuildMesh();
    }

    byte[] GrowLineBuffer(byte[] buffer, int filled)
    {
        if (filled >= maxLineBytes) throw Damaged($"line longer than {maxLineBytes} bytes");
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxLineBytes + 1));
        Buffer.BlockCopy(buffer, 0, bigger, 0, filled);
        ArrayPool<byte>.Shared.Return(buffer);
        return bigger;
    }

    ObjFormatException Damaged(string reason) => new(reason, line);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool IsBlank(byte b) => b == ' ' || b == '\t';

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte* SkipBlanks(byte* p)
    {
        while (*p == ' ' || *p == '\t' || *p == '\r') p++;
        return p;
    }

    static byte* NextLine(byte* p, byte* end) => p + new ReadOnlySpan<byte>(p, (int)(end - p)).IndexOf((byte)'\n') + 1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ParseLines(byte* p, byte* end)
    {
        while (p < end)
        {
            line++;
            p = SkipBlanks(p);
            byte c = *p;
            if (c == 'v')
            {
                byte c1 = p[1];
                if (IsBlank(c1)) p = ParsePosition(p + 2, end);
                else if (c1 == 't' && IsBlank(p[2])) p = ParseTexCoord(p + 3, end);
                else if (c1 == 'n' && IsBlank(p[2])) p = ParseNormal(p + 3, end);
                else p = SkipStatement(p, end);
            }
            else if (c == 'f' && IsBlank(p[1])) p = ParseFace(p + 2, end);
            else if (c == '#' || c == '\n') p = NextLine(p, end);
            else p = SkipStatement(p, end);
        }
    }

    /// <summary>Any statement this loader has no use for (g, o, s, usemtl, mtllib, l, vp, ...): its keyword must look like one.</summary>
    byte* SkipStatement(byte* p, byte* end)
    {
        byte* start = p;
        if ((uint)((*p | 0x20) - 'a') > 25) throw Damaged("unexpected text where a statement should begin");
        while ((uint)((*p | 0x20) - 'a') <= 25 || (uint)(*p - '0') <= 9 || *p == '_') p++;
        if (!FastFloat.IsDelimiter(*p)) throw Damaged("unexpected text where a statement should begin");
        long keyword = p - start;
        if ((keyword == 1 && (*start == 'v' || *start == 'f')) || (keyword == 2 && *start == 'v' && (start[1] == 't' || start[1] == 'n')))
            throw Damaged("statement without values");
        return NextLine(p, end);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Number(ref byte* p)
    {
        p = SkipBlanks(p);
        if (!FastFloat.TryParse(ref p, out float value)) throw Damaged("expected a number");
        // nan, inf and numbers beyond a float's range would poison every bound and normal computed from them.
        if (!float.IsFinite(value)) throw Damaged("a number that is not finite");
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    byte* ParsePosition(byte* p, byte* end)
    {
        float x = Number(ref p), y = Number(ref p), z = Number(ref p);
        if (positionCount == positions.Length)
        {
            Array.Resize(ref positions, positions.Length * 2);
            int old = firstVertex.Length;
            Array.Resize(ref firstVertex, positions.Length);
            firstVertex.AsSpan(old).Fill(-1);
        }
        firstVertex[positionCount] = -1;
        positions[positionCount++] = new Vector3(x, y, z);
        return NextLine(p, end);   // an optional w or vertex colour is ignored
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    byte* ParseTexCoord(byte* p, byte* end)
    {
        float u = Number(ref p);
        p = SkipBlanks(p);
        float v = *p == '\n' ? 0 : Number(ref p);
        if (texCount == texCoords.Length) Array.Resize(ref texCoords, texCoords.Length * 2);
        texCoords[texCount++] = new Vector2(u, v);
        return NextLine(p, end);   // an optional w is ignored
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    byte* ParseNormal(byte* p, byte* end)
    {
        float x = Number(ref p), y = Number(ref p), z = Number(ref p);
        if (normalCount == normals.Length) Array.Resize(ref normals, normals.Length * 2);
        normals[normalCount++] = new Vector3(x, y, z);
        return NextLine(p, end);
    }

    /// <summary>A 1-based or negative (relative) index, resolved against the <paramref name="count"/> defined so far.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Index(ref byte* p, int count)
    {
        bool negative = *p == '-';
        if (negative) p++;
        uint d = (uint)(*p - '0');
        if (d > 9) throw Damaged("expected an index");
        long value = 0;
        int digits = 0;
        do
        {
            value = value * 10 + d;
            p++;
            if (++digits > 10) throw Damaged("index too large");
        } while ((d = (uint)(*p - '0')) <= 9);
        long resolved = negative ? count - value : value - 1;
        if (value == 0 || resolved < 0 || resolved >= count)
            throw Damaged($"index {(negative ? -value : value)} refers to none of the {count} defined so far");
        return (int)resolved;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    byte* ParseFace(byte* p, byte* end)
    {
        int first = 0, previous = 0, corners = 0;
        while (true)
        {
            p = SkipBlanks(p);
            if (*p == '\n') break;
            if (*p == '#') { p = NextLine(p, end) - 1; break; }   // a comment after the corners
            int position = Index(ref p, positionCount), texture = -1, normal = -1;
            if (*p == '/')
            {
                p++;
                if (*p != '/') texture = Index(ref p, texCount);
                if (*p == '/')
                {
                    p++;
                    normal = Index(ref p, normalCount);
                }
            }
            if (!FastFloat.IsDelimiter(*p) && *p != '#') throw Damaged("unexpected text in a face");
            int vertex = Vertex(position, texture, normal);
            if (corners == 0) first = vertex;
            else if (corners >= 2) AddTriangle(first, previous, vertex);
            previous = vertex;
            corners++;
        }
        if (corners < 3) throw Damaged("face with fewer than three corners");
        return p + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Vertex(int position, int texture, int normal)
    {
        var keys = vertices;
        for (int v = firstVertex[position]; v >= 0; v = keys[v].Next)
            if (keys[v].Texture == texture && keys[v].Normal == normal) return v;

        if (vertexCount == keys.Length) Array.Resize(ref vertices, keys.Length * 2);
        int id = vertexCount++;
        vertices[id] = new VertexKey { Position = position, Texture = texture, Normal = normal, Next = firstVertex[position] };
        firstVertex[position] = id;
        return id;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AddTriangle(int a, int b, int c)
    {
        if (indexCount + 3 > triangles.Length) Array.Resize(ref triangles, triangles.Length * 2);
        triangles[indexCount] = a;
        triangles[indexCount + 1] = b;
        triangles[indexCount + 2] = c;
        indexCount += 3;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Mesh BuildMesh()
    {
        var meshPositions = new Vector3[vertexCount];
        var meshNormals = new Vector3[vertexCount];
        var meshTexCoords = new Vector2[vertexCount];
        int withNormal = 0;
        for (int i = 0; i < vertexCount; i++)
        {
            ref var key = ref vertices[i];
            meshPositions[i] = positions[key.Position];
            if (key.Texture >= 0) meshTexCoords[i] = texCoords[key.Texture];
            if (key.Normal >= 0) { meshNormals[i] = normals[key.Normal]; withNormal++; }
        }
        var mesh = new Mesh
        {
            Positions = meshPositions,
            Normals = meshNormals,
            TexCoords = meshTexCoords,
            Triangles = triangles.AsSpan(0, indexCount).ToArray(),
        };
        if (withNormal < vertexCount)
        {
            mesh.RecalculateNormals();
            // Keep the normals the file gives; computed ones fill only the gaps.
            for (int i = 0; i < vertexCount && withNormal > 0; i++)
                if (vertices[i].Normal >= 0) mesh.Normals[i] = meshNormals[i];
        }
        mesh.MarkChanged();
        return mesh;
    }
}
