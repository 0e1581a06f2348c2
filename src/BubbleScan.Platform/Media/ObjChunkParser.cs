using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BubbleScan.Platform.Media;

/// <summary>
/// Parses the lines of one stretch of an OBJ file into its positions, texture coordinates,
/// normals and triangles, in file order; each triangle corner is one of the stretch's distinct
/// position/texture/normal triples. The bytes are parsed in place: every stretch handed to
/// <see cref="ParseLines"/> ends with '\n', which serves as the sentinel that stops each scan, so
/// the inner loops need no bounds checks.
/// </summary>
/// <remarks>
/// A stretch that does not start the file cannot know how many positions, texture coordinates and
/// normals come before it. Its indices are checked later against <see cref="PositionsNeeded"/> and
/// its kin, and its relative (negative) ones are kept relative to the stretch's start until then.
/// The first stretch knows those counts (none), so it checks and resolves every index at once and
/// reports damage with its line.
/// The hot methods are compiled fully optimised at their first call: a viewer loads one model per
/// process, and tiered compilation would spend most of that one load in unoptimised code.
/// </remarks>
internal sealed unsafe class ObjChunkParser(int maxLineBytes, bool startsTheFile, int expectedBytes) : IDisposable
{
    /// <summary>Absent texture coordinate or normal of a corner.</summary>
    public const int None = -1;

    public ObjBuffer<Vector3> Positions = new(expectedBytes / 128);
    public ObjBuffer<Vector2> TexCoords = new(expectedBytes / 128);
    public ObjBuffer<Vector3> Normals = new(expectedBytes / 128);

    /// <summary>The distinct corners of this stretch, in the order its faces first use them.</summary>
    public ObjBuffer<LocalVertex> Vertices = new(expectedBytes / 256);

    /// <summary>The faces as fans of triangles, three indices into <see cref="Vertices"/> each.</summary>
    public ObjBuffer<int> Triangles = new(expectedBytes / 16);

    /// <summary>How many of each must be defined before this stretch for all its indices to be valid.</summary>
    public long PositionsNeeded, TexCoordsNeeded, NormalsNeeded;

    /// <summary>Open-addressed table of <see cref="Vertices"/> (index + 1, 0 when free) that finds a corner seen before.</summary>
    int* vertexTable = (int*)NativeMemory.AllocZeroed(1024, sizeof(int));
    int vertexTableMask = 1023;

    long line;

    /// <summary>Lines parsed so far, counting from the start of the stretch.</summary>
    public long Line => line;

    ObjFormatException Damaged(string reason) => new(reason, line);

    /// <summary>The error for line <paramref name="number"/> running past the longest line accepted.</summary>
    public ObjFormatException LineTooLong(long number) => new($"line longer than {maxLineBytes} bytes", number);

    public void Dispose()
    {
        Positions.Dispose();
        TexCoords.Dispose();
        Normals.Dispose();
        Vertices.Dispose();
        Triangles.Dispose();
        NativeMemory.Free(vertexTable);
        vertexTable = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool IsBlank(byte b) => b == ' ' || b == '\t';

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte* SkipBlanks(byte* p)
    {
        while (*p == ' ' || *p == '\t' || *p == '\r') p++;
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte* NextLine(byte* p, byte* end) => p + new ReadOnlySpan<byte>(p, (int)(end - p)).IndexOf((byte)'\n') + 1;

    /// <summary>Parses the whole lines from <paramref name="p"/> to <paramref name="end"/>; the byte before <paramref name="end"/> is '\n'.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ParseLines(byte* p, byte* end)
    {
        while (p < end)
        {
            line++;
            byte* start = p;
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
            if (p - start > maxLineBytes) throw LineTooLong(line);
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
        Positions.Add(new Vector3(x, y, z));
        return NextLine(p, end);   // an optional w or vertex colour is ignored
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    byte* ParseTexCoord(byte* p, byte* end)
    {
        float u = Number(ref p);
        p = SkipBlanks(p);
        float v = *p == '\n' ? 0 : Number(ref p);
        TexCoords.Add(new Vector2(u, v));
        return NextLine(p, end);   // an optional w is ignored
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    byte* ParseNormal(byte* p, byte* end)
    {
        float x = Number(ref p), y = Number(ref p), z = Number(ref p);
        Normals.Add(new Vector3(x, y, z));
        return NextLine(p, end);
    }

    /// <summary>
    /// A 1-based or negative (relative) index against the <paramref name="defined"/> of its kind in
    /// this stretch so far. Returns the index from the file's start, or, where it is relative and
    /// what comes before the stretch is not known yet, from the stretch's start with
    /// <paramref name="relative"/> set.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Index(ref byte* p, int defined, ref long needed, out bool relative)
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

        // Either way the index is valid when at least value - defined come before this stretch.
        long excess = value - defined;
        if (value == 0 || (excess > 0 && startsTheFile))
            throw Damaged($"index {(negative ? -value : value)} refers to none of the {defined} defined so far");
        if (excess > needed) needed = excess;
        relative = negative && !startsTheFile;
        // Out of range values fail the check against what comes before; clamped, they only need to stay ints.
        return negative ? (int)Math.Max(defined - value, int.MinValue) : (int)Math.Min(value - 1, int.MaxValue);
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
            int position = Index(ref p, Positions.Count, ref PositionsNeeded, out bool relative);
            int texture = None, normal = None, relativeParts = relative ? LocalVertex.RelativePosition : 0;
            if (*p == '/')
            {
                p++;
                if (*p != '/')
                {
                    texture = Index(ref p, TexCoords.Count, ref TexCoordsNeeded, out relative);
                    if (relative) relativeParts |= LocalVertex.RelativeTexture;
                }
                if (*p == '/')
                {
                    p++;
                    normal = Index(ref p, Normals.Count, ref NormalsNeeded, out relative);
                    if (relative) relativeParts |= LocalVertex.RelativeNormal;
                }
            }
            if (!FastFloat.IsDelimiter(*p) && *p != '#') throw Damaged("unexpected text in a face");
            int vertex = Vertex(new LocalVertex(position, texture, normal, relativeParts));
            if (corners == 0) first = vertex;
            else if (corners >= 2) AddTriangle(first, previous, vertex);
            previous = vertex;
            corners++;
        }
        if (corners < 3) throw Damaged("face with fewer than three corners");
        return p + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Vertex(LocalVertex key)
    {
        int slot = key.GetHashCode() & vertexTableMask;
        int found;
        while ((found = vertexTable[slot]) != 0)
        {
            if (Vertices.Items[found - 1].Equals(key)) return found - 1;
            slot = (slot + 1) & vertexTableMask;
        }
        Vertices.Add(key);
        vertexTable[slot] = Vertices.Count;
        if (Vertices.Count * 2 > vertexTableMask) GrowVertexTable();
        return Vertices.Count - 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void GrowVertexTable()
    {
        int size = (vertexTableMask + 1) * 2;
        NativeMemory.Free(vertexTable);
        vertexTable = (int*)NativeMemory.AllocZeroed((nuint)size, sizeof(int));
        vertexTableMask = size - 1;
        for (int v = 0; v < Vertices.Count; v++)
        {
            int slot = Vertices.Items[v].GetHashCode() & vertexTableMask;
            while (vertexTable[slot] != 0) slot = (slot + 1) & vertexTableMask;
            vertexTable[slot] = v + 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AddTriangle(int a, int b, int c)
    {
        Triangles.Reserve(3);
        int* at = Triangles.Items + Triangles.Count;
        at[0] = a;
        at[1] = b;
        at[2] = c;
        Triangles.Count += 3;
    }
}

/// <summary>A corner's position, texture coordinate and normal indices, as a stretch of the file gives them.</summary>
internal readonly record struct LocalVertex(int Position, int Texture, int Normal, int RelativeParts)
{
    public const int RelativePosition = 1, RelativeTexture = 2, RelativeNormal = 4;

    public override int GetHashCode() =>
        (int)(((uint)Position * 0x9E3779B1u ^ (uint)Texture * 0x85EBCA77u ^ (uint)Normal * 0xC2B2AE3Du ^ (uint)RelativeParts) * 0x27D4EB2Fu >> 7);
}
