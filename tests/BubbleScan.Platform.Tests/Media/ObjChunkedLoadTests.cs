/*
 * Compares ObjLoader's load by path, which splits the file into stretches, with its load from a
 * stream. LoadFile writes the text to a temporary file and loads it with a chosen stretch size;
 * LoadInOnePass gives the expected mesh. Small texts are run through many stretch sizes, and a
 * generated grid uses the real default size. Other tests check that errors name the right line of
 * the whole file, and that cancellation ends the load.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;

namespace BubbleScan.Platform.Tests.Media;

/// <summary>
/// A file loaded by path is cut into stretches parsed side by side. Tiny stretches put a boundary
/// inside every line, so each case must come out exactly as the one-pass read of the same bytes
/// from a stream, whose results the other OBJ tests pin down.
/// </summary>
public sealed class ObjChunkedLoadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has its own file, which Dispose
    /// removes afterwards. Deleting a file that was never written does not throw.
    /// </summary>
    readonly string path = Path.Combine(Path.GetTempPath(), $"bubblescan-obj-{Guid.NewGuid():N}.obj");

    public void Dispose() => File.Delete(path);

    const string Square = "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\n";

    /// <summary>
    /// Overwrites the same file on each call, so a test may call it in a loop. The default line
    /// limit is 16 MiB.
    /// </summary>
    Mesh LoadFile(string text, int chunkBytes, int maxLineBytes = 16 << 20)
    {
        File.WriteAllText(path, text);
        return new ObjLoader { ChunkBytes = chunkBytes, MaxLineBytes = maxLineBytes }.Load(path);
    }

    static Mesh LoadInOnePass(string text) => new ObjLoader().Load(new MemoryStream(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Compares element by element without tolerance, so the numbering of vertices must match as
    /// well as the shape.
    /// </summary>
    static void AssertSameMesh(Mesh expected, Mesh actual, string what)
    {
        Assert.True(expected.Triangles.SequenceEqual(actual.Triangles), $"{what}: triangles");
        Assert.True(expected.Positions.SequenceEqual(actual.Positions), $"{what}: positions");
        Assert.True(expected.TexCoords.SequenceEqual(actual.TexCoords), $"{what}: texture coordinates");
        Assert.True(expected.Normals.SequenceEqual(actual.Normals), $"{what}: normals");
    }

    /// <summary>
    /// A negative index counts back from the positions read so far. In the first case -4 -3 -2
    /// means 1 2 3; after the fifth position, -5 -3 -1 means 1 3 5.
    /// </summary>
    public static TheoryData<string, string> Files => new()
    {
        { "relative indices across stretches", Square + "f -4 -3 -2\nv 2 2 0\nf -5 -3 -1\nf 1 -2 -1\n" },
        { "the same corner absolute and relative", Square + "vt 0 0\nvt 1 1\nf 1/1 2/2 3/1\nf -4/-2 -2/-1 -1/-2\nf 4/2 -4/-1 2/2\n" },
        { "interleaved v/vt/vn with quads", "v 0 0 0\nvt 0 0\nvn 0 0 1\nv 1 0 0\nvt 1 0\nv 1 1 0\nvt 1 1\nv 0 1 0\nvt 0 1\nf 1/1/1 2/2/1 3/3/1 4/4/1\nvn 0 1 0\nf -1/-1/-1 -3/-3/-1 -2/-2/-2\n" },
        { "normals missing from some faces", Square + "vn 1 0 0\nf 1 2 3\nf 1//1 3//1 4//1\n" },
        { "comments, blank lines, CRLF, statements", "# made by hand\r\no thing\r\n\r\n   \r\nv\t0 0 0\r\nv 1 0 0 1.0\r\nusemtl x\r\nv 0 1 0\r\nvt 0.5 0.5\r\nf\t1/1 2/1\t3/1 \r\n# end" },
        { "a long line runs through many stretches", Square + "# " + new string('x', 300) + "\nf 1 2 3\ng " + new string('y', 200) + "\nf 1 3 4" },
        { "faces before the last positions", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\nv 1 1 0\nf 2 4 3\nf -1 -2 -3\n" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void LoadByPath_AnyStretchSize_GivesTheOnePassMesh(string what, string text)
    {
        var expected = LoadInOnePass(text);
        // Stopping at half the length keeps at least two stretches in play each time.
        for (int chunkBytes = 1; chunkBytes <= text.Length / 2; chunkBytes++)
            AssertSameMesh(expected, LoadFile(text, chunkBytes), $"{what}, stretches of {chunkBytes} bytes");
    }

    [Fact]
    public void LoadByPath_RelativeIndicesAcrossStretches_ResolveToTheirPositions()
    {
        // Every line is a stretch of its own: each face reaches back across several boundaries.
        var mesh = LoadFile(Square + "f -4 -3 -2\nv 2 2 0\nf -1 -2 -4\n", chunkBytes: 2);
        // With five positions read, -1 -2 -4 means 5 4 2. Vertices are numbered by first use, so
        // position 5 becomes vertex 3, position 4 becomes vertex 4, and position 2 is already
        // vertex 1.
        Assert.Equal([0, 1, 2, 3, 4, 1], mesh.Triangles);
        Assert.Equal([Vector3.Zero, Vector3.UnitX, new(1, 1, 0), new(2, 2, 0), new(0, 1, 0)], mesh.Positions);
    }

    [Theory]
    [InlineData(Square + "v 0 0 1\nf 1 2 3\nf 1 2 9\n", 7)]                       // beyond every position
    [InlineData(Square + "f 1 2 3\nf 1 2 6\nv 0 0 1\nv 0 0 2\n", 6)]              // a position defined only later
    [InlineData(Square + "f 1 2 3\nf -5 1 2\n", 6)]                                // relative, before the file's start
    [InlineData(Square + "vt 0 0\nf 1/1 2/1 3/1\nf 1/2 2/1 3/1\n", 7)]
    [InlineData(Square + "f 1 2 3\nf 1 2 3\nv 1 x 3\n", 7)]
    [InlineData(Square + "f 1 2 3\nf 1 2\nf 1 2 3 4\n", 6)]
    public void LoadByPath_DamageInALaterStretch_NamesItsLine(string text, long line)
    {
        for (int chunkBytes = 1; chunkBytes <= text.Length / 2; chunkBytes += 3)
        {
            var e = Assert.Throws<ObjFormatException>(() => LoadFile(text, chunkBytes));
            Assert.True(line == e.Line, $"stretches of {chunkBytes} bytes: line {e.Line}");
        }
    }

    [Fact]
    public void LoadByPath_LineBeyondTheLimit_FailsWithItsLine()
    {
        var e = Assert.Throws<ObjFormatException>(() => LoadFile(Square + "# " + new string('x', 600) + "\nf 1 2 3\n", chunkBytes: 50, maxLineBytes: 256));
        Assert.Equal(5, e.Line);
    }

    [Fact]
    public void LoadByPath_Cancelled_StopsWithoutAMesh()
    {
        File.WriteAllText(path, Square + "f 1 2 3\n");
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // ThrowsAny also accepts subclasses such as TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => new ObjLoader { ChunkBytes = 8 }.Load(path, cancelled.Token));
    }

    [Fact]
    public void LoadByPath_GridOfMegabytes_GivesTheOnePassMesh()
    {
        // Stretches of the real size: boundaries fall among positions, texture coordinates, normals and faces.
        const int n = 240;
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        // i % n is the column and i / n the row, by integer division before the scaling. The
        // invariant culture keeps the decimal point.
        for (int i = 0; i < n * n; i++) sb.Append(c, $"v {i % n * 0.01} {i / n * 0.01} {Math.Sin(i) * 0.1:F6}\n");
        for (int i = 0; i < n * n; i++) sb.Append(c, $"vt {i % n / (n - 1.0):F6} {i / n / (n - 1.0):F6}\n");
        for (int i = 0; i < n * n; i++) sb.Append(c, $"vn 0 {Math.Cos(i) * 0.1:F6} 1\n");
        for (int y = 0; y + 1 < n; y++)
            for (int x = 0; x + 1 < n; x++)
            {
                // Corners of one cell, counted from 1: the first cell has a = 1, b = 2, d = 241, e
                // = 242.
                int a = y * n + x + 1, b = a + 1, d = a + n, e = d + 1;
                sb.Append($"f {a}/{a}/{a} {b}/{b}/{b} {e}/{e}/{e}\n");
                // The second half of each quad by relative indices, as some exporters write them.
                int back = n * n;
                // All n × n vertices come before the faces, so index k becomes k - 1 - n × n: 1
                // turns into -57600 and 57600 into -1.
                sb.Append($"f {a - 1 - back}/{a - 1 - back}/{a - 1 - back} {e - 1 - back}/{e - 1 - back}/{e - 1 - back} {d - 1 - back}/{d - 1 - back}/{d - 1 - back}\n");
            }
        var text = sb.ToString();
        Assert.True(text.Length > 4 * ObjParser.DefaultChunkBytes, "the file spans several stretches");

        var mesh = LoadFile(text, ObjParser.DefaultChunkBytes);

        AssertSameMesh(LoadInOnePass(text), mesh, "grid");
        // Each vertex uses the same number for position, texture and normal, so none is split:
        // 57600 vertices, and 239 × 239 × 2 = 114242 triangles.
        Assert.Equal(n * n, mesh.VertexCount);
        Assert.Equal((n - 1) * (n - 1) * 2, mesh.TriangleCount);
    }
}
