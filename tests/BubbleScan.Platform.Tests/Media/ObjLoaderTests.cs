/*
 * Feeds ObjLoader short OBJ texts and checks the mesh, or the error, that comes back. Most tests
 * go through the Load helper, which wraps a string in a stream; the limit, random and cancellation
 * tests build the stream themselves, and the TryLoad test works on real paths. Accepted input is
 * checked for vertex order, triangle indices and attributes. Rejected input must end in
 * ObjFormatException, in most cases with the line at fault.
 */
using System.Numerics;
using System.Text;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;

namespace BubbleScan.Platform.Tests.Media;

public sealed class ObjLoaderTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so cases don't share a loader. Within
    /// Load_RandomBytes_NeverCrashes one loader does serve all rounds, including those after a
    /// failed load.
    /// </summary>
    readonly ObjLoader loader = new();

    Mesh Load(string text) => loader.Load(new MemoryStream(Encoding.UTF8.GetBytes(text)));

    const string Square = "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\n";

    /// <summary>
    /// Rows hold a label, the text, the vertex count and the triangle indices. Vertices are
    /// numbered as faces first use them, and equal corners share one, so unused positions don't
    /// count. In "one position, two uvs" the first face gives 0, 1, 2; then 1/2 is new (3), 3/1 is
    /// known (2) and 4/1 is new (4), which makes five. Negative indices count back from the latest
    /// position: after four, -4 is the first.
    /// </summary>
    public static TheoryData<string, string, int, int[]> Cases => new()
    {
        { "triangle", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n", 3, [0, 1, 2] },
        { "quad as a fan", Square + "f 1 2 3 4\n", 4, [0, 1, 2, 0, 2, 3] },
        { "pentagon as a fan", Square + "v -1 0.5 0\nf 1 2 3 4 5\n", 5, [0, 1, 2, 0, 2, 3, 0, 3, 4] },
        { "negative indices", Square + "f -4 -3 -2\nf -4 -2 -1\n", 4, [0, 1, 2, 0, 2, 3] },
        { "v/vt", Square + "vt 0 0\nvt 1 0\nvt 1 1\nf 1/1 2/2 3/3\n", 3, [0, 1, 2] },
        { "v//vn", Square + "vn 0 0 1\nf 1//1 2//1 3//1\n", 3, [0, 1, 2] },
        { "v/vt/vn", Square + "vt 0 0\nvn 0 0 1\nf 1/1/1 2/1/1 3/1/1 4/1/1\n", 4, [0, 1, 2, 0, 2, 3] },
        { "shared corners once", Square + "f 1 2 3\nf 1 3 4\n", 4, [0, 1, 2, 0, 2, 3] },
        { "one position, two uvs", Square + "vt 0 0\nvt 1 1\nf 1/1 2/1 3/1\nf 1/2 3/1 4/1\n", 5, [0, 1, 2, 3, 2, 4] },
        {
            "statements accepted, CRLF, tabs, comments",
            "# made by hand\r\nmtllib m.mtl\r\no thing\r\ng group one\r\n\r\n   \r\nv\t0 0 0\r\nv 1 0 0 1.0\r\nv 0 1 0 0.5 0.5 0.5\r\n" +
            "usemtl stuff\r\ns off\r\ns 1\r\nvt 0.5 0.5 0.0\r\nl 1 2\r\np 1\r\nvp 0.1\r\nf\t1/1 2/1\t3/1 \r\n# end",
            3, [0, 1, 2]
        },
        { "comment after a face", Square + "f 1 2 3 # first\nf 1 3 4#second\n", 4, [0, 1, 2, 0, 2, 3] },
        { "no line break at the end", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3", 3, [0, 1, 2] },
        { "empty file", "", 0, [] },
        { "vertices without faces", "v 0 0 0\n", 0, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Load_Cases(string what, string text, int vertices, int[] triangles)
    {
        var mesh = Load(text);
        // Assert.True is used for its message, which names the failing case.
        Assert.True(vertices == mesh.VertexCount, what);
        Assert.Equal(triangles, mesh.Triangles);
        // Both arrays run parallel to the vertices, even where the text has no vn or vt lines.
        Assert.Equal(vertices, mesh.Normals.Length);
        Assert.Equal(vertices, mesh.TexCoords.Length);
    }

    [Fact]
    public void Load_KeepsAttributesOfEachCorner()
    {
        // A corner reads position/texture/normal, so 1/2/1 takes the second vt, (1, 0), and the
        // first vn. The texture coordinates are expected as written, without flipping v.
        var mesh = Load("v 1 2 3\nv 4 5 6\nv 7 8 9\nvt 0.25 0.75\nvt 1 0\nvn 0 0 -1\nvn 1 0 0\nf 1/2/1 2/1/2 3/1/1\n");
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 6), new Vector3(7, 8, 9)], mesh.Positions);
        Assert.Equal([new Vector2(1, 0), new Vector2(0.25f, 0.75f), new Vector2(0.25f, 0.75f)], mesh.TexCoords);
        Assert.Equal([-Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ], mesh.Normals);
    }

    [Fact]
    public void Load_NumbersWithExponentsAndSigns()
    {
        // Compared exactly, so the loader must reach the same float as the C# literal, even for
        // 123456789, which has more digits than a float can hold. -0 equals 0 here, so its sign
        // isn't checked.
        var mesh = Load("v 1e-3 -2.5E+2 .5\nv +3. -0 1E2\nv 0.000001234567 123456789 -7.0e0\nf 1 2 3\n");
        Assert.Equal(new Vector3(0.001f, -250f, 0.5f), mesh.Positions[0]);
        Assert.Equal(new Vector3(3f, 0f, 100f), mesh.Positions[1]);
        Assert.Equal(new Vector3(0.000001234567f, 123456789f, -7f), mesh.Positions[2]);
    }

    [Fact]
    public void Load_ComputesNormalsOnlyWhereTheFileHasNone()
    {
        // Two triangles in the z = 0 plane; the second gives its own (odd) normal.
        var mesh = Load(Square + "vn 1 0 0\nf 1 2 3\nf 1//1 3//1 4//1\n");
        // Positions 1 and 3 occur in both faces, but a corner with its own normal can't share a
        // vertex with one whose normal is computed, so there are 3 + 3 vertices.
        Assert.Equal(6, mesh.VertexCount);
        for (int i = 0; i < 3; i++) Assert.Equal(Vector3.UnitZ, mesh.Normals[i]);
        for (int i = 3; i < 6; i++) Assert.Equal(Vector3.UnitX, mesh.Normals[i]);
    }

    [Fact]
    public void Load_MoreThan65535Vertices_AcrossManyBlocks()
    {
        const int n = 300;   // 90,000 positions, about 4 MB of text
        var sb = new StringBuilder();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                sb.Append("v ").Append(x).Append(' ').Append(y).Append(" 0.123456\n");
        for (int y = 0; y + 1 < n; y++)
            for (int x = 0; x + 1 < n; x++)
            {
                // The cell's lower corner as a one-based index: x = 0, y = 1 gives 301. Adding 1
                // moves along the row and adding n moves to the next one.
                int a = y * n + x + 1;
                sb.Append("f ").Append(a).Append(' ').Append(a + 1).Append(' ').Append(a + n + 1).Append(' ').Append(a + n).Append('\n');
            }
        var mesh = Load(sb.ToString());
        // Inner corners are used by up to four quads, yet each grid point must stay a single
        // vertex.
        Assert.Equal(n * n, mesh.VertexCount);
        Assert.Equal((n - 1) * (n - 1) * 2, mesh.TriangleCount);
        // The last cell is the first to use the far corner, and its other corners are known by
        // then, so that corner becomes the last vertex.
        Assert.Equal(new Vector3(n - 1, n - 1, 0.123456f), mesh.Positions[^1]);
        Assert.Equal(n * n - 1, mesh.Triangles.Max());
    }

    /// <summary>
    /// The number is the one-based line at fault, and a CRLF counts as one break. Face rows cover
    /// too few corners, index 0, indices past either end and references to vt or vn entries that
    /// don't exist. Values such as 1e999 and -1e39 exceed the float range and must be refused, not
    /// turned into infinity.
    /// </summary>
    [Theory]
    [InlineData("f 1 2 3\n", 1)]
    [InlineData("v 1 2\n", 1)]
    [InlineData("v 1 x 3\n", 1)]
    [InlineData("v 1.0.0 2 3\n", 1)]
    [InlineData("v 1e 2 3\n", 1)]
    [InlineData("v 1,5 2 3\n", 1)]
    [InlineData(Square + "f 1 2\n", 5)]
    [InlineData(Square + "f 0 1 2\n", 5)]
    [InlineData(Square + "f 1 2 5\n", 5)]
    [InlineData(Square + "f -5 1 2\n", 5)]
    [InlineData(Square + "f 1/1 2/1 3/1\n", 5)]
    [InlineData(Square + "f 1//1 2//1 3//1\n", 5)]
    [InlineData(Square + "f 1 2 3a\n", 5)]
    [InlineData(Square + "f 1 2 99999999999\n", 5)]
    [InlineData(Square + "f 1/ 2/ 3/\n", 5)]
    [InlineData("v 0 0 0\r\nvt\r\n", 2)]
    [InlineData("\0\0\0\0binary", 1)]
    [InlineData("v 0 0 0\n{\"not\": \"obj\"}\n", 2)]
    [InlineData("v 0 0 0\nv nan 0 0\n", 2)]
    [InlineData("v 0 NaN 0\n", 1)]
    [InlineData("v 0 0 1e999\n", 1)]
    [InlineData("v 0 0 -1e39\n", 1)]
    [InlineData("v 0 inf 0\n", 1)]
    [InlineData(Square + "vt 0.5 infinity\n", 5)]
    [InlineData(Square + "vn 0 0 -Infinity\n", 5)]
    public void Load_DamagedFile_FailsClearlyWithItsLine(string text, long line)
    {
        var e = Assert.Throws<ObjFormatException>(() => Load(text));
        Assert.Equal(line, e.Line);
    }

    [Fact]
    public void Load_LineBeyondTheLimit_Fails()
    {
        // The text is a single comment of 3 MiB without a line break, against a limit of 64 KiB,
        // so even ignored lines count towards the limit.
        var small = new ObjLoader { MaxLineBytes = 1 << 16 };
        var text = "# " + new string('x', 3 << 20);
        Assert.Throws<ObjFormatException>(() => small.Load(new MemoryStream(Encoding.ASCII.GetBytes(text))));
    }

    [Fact]
    public void Load_RandomBytes_NeverCrashes()
    {
        // The fixed seed makes a failing round repeatable.
        var random = new Random(7);
        // Characters that occur in OBJ statements get further into the parser than arbitrary bytes
        // do; every third round uses the full byte range instead.
        var alphabet = Encoding.ASCII.GetBytes("vtnf/ -+.e0123456789\n\r#\t");
        for (int round = 0; round < 300; round++)
        {
            var bytes = new byte[random.Next(1, 400)];
            for (int i = 0; i < bytes.Length; i++)
                bytes[i] = round % 3 == 0 ? (byte)random.Next(256) : alphabet[random.Next(alphabet.Length)];
            // Loading and refusing are both fine. Any other exception leaves the test and fails
            // it.
            try { loader.Load(new MemoryStream(bytes)); }
            catch (ObjFormatException) { }
        }
    }

    [Fact]
    public void Load_Cancelled_StopsWithoutAMesh()
    {
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // The text is valid, so only the token, cancelled beforehand, can stop the load.
        // Assert.Throws wants exactly this type, not a derived one.
        Assert.Throws<OperationCanceledException>(() => loader.Load(new MemoryStream(Encoding.ASCII.GetBytes(Square + "f 1 2 3\n")), cancelled.Token));
    }

    [Fact]
    public void TryLoad_MissingOrDamagedFile_GivesTheReason()
    {
        // A missing file must be reported through the return value and the message, not by an
        // exception.
        Assert.False(loader.TryLoad("/nonexistent/mesh.obj", out var mesh, out var error));
        Assert.Null(mesh);
        Assert.NotEmpty(error);

        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "v 0 0 0\nf 1 2 3\n");
            Assert.False(loader.TryLoad(path, out _, out error));
            Assert.Contains("line 2", error);
            File.WriteAllText(path, "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
            Assert.True(loader.TryLoad(path, out mesh, out _));
            Assert.Equal(1, mesh.TriangleCount);
        }
        finally { File.Delete(path); }
    }
}
