/*
 * Tests PngDecoder on files made in memory from a Layout and a function that gives each sample.
 * The results are compared with Pillow's decoding of the same file, with a second decoding, or
 * with bytes worked out by hand. Decoded images hold their bottom row first, so TopFirstRgba turns
 * them round before a comparison with top-first data. Damaged files are made by editing bytes or
 * writing chunks one by one, with the CRC repaired where the fault should lie deeper, and must end
 * in PngFormatException.
 */
using System.Buffers.Binary;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Media;
using static BubbleScan.Platform.Tests.Media.PngTestFiles;

namespace BubbleScan.Platform.Tests.Media;

public class PngDecoderTests
{
    /// <summary>An image's pixels as RGBA, top row first, for comparing with other decoders.</summary>
    internal static byte[] TopFirstRgba(Image image)
    {
        var o = new byte[image.Width * image.Height * 4];
        for (int y = 0; y < image.Height; y++)
        {
            // Row 0 is the bottom of the picture, so the y-th row from the top is Height - 1 - y.
            ReadOnlySpan<byte> row = image.Row(image.Height - 1 - y);
            for (int x = 0; x < image.Width; x++)
            {
                // The target always takes 4 bytes a pixel, the source 3 or 4. In an image 5 wide,
                // pixel (2, 1) goes to byte (1 × 5 + 2) × 4 = 28.
                int d = (y * image.Width + x) * 4, s = x * image.BytesPerPixel;
                o[d] = row[s]; o[d + 1] = row[s + 1]; o[d + 2] = row[s + 2];
                // Rgb8 stores no alpha; 255 makes the pixel opaque, as an RGBA decoder would
                // report it.
                o[d + 3] = image.Format == PixelFormat.Rgba8 ? row[s + 3] : (byte)255;
            }
        }
        return o;
    }

    /// <summary>
    /// The remainder keeps each sample within 0 to 2^depth - 1. At (0, 0) in channel 0 the sum is
    /// 11 × 7 × 3 = 231, which stays 231 at depth 8 and becomes 7 at depth 4.
    /// </summary>
    private static int Pattern(int x, int y, int c, int depth) =>
        (int)((uint)((x * 37 + 11) * (y * 59 + 7) * (c + 3) + x * x * 13 + y) % (1u << depth));

    /// <summary>
    /// Three bytes per entry, wrapped to a byte; the first entry is 17, 100, 183.
    /// </summary>
    private static byte[] Palette(int entries) =>
        Enumerable.Range(0, entries * 3).Select(i => (byte)(i * 83 + 17)).ToArray();

    /// <summary>Every colour type and bit depth, plain and interlaced, with transparency where it applies.</summary>
    public static TheoryData<string, Layout> Layouts()
    {
        var data = new TheoryData<string, Layout>();
        // The 15 pairs of colour type and bit depth that PNG allows. Each is used plain and
        // interlaced, which gives 30 layouts before the special ones.
        var basic = new (int Colour, int Depth)[]
        {
            (0, 1), (0, 2), (0, 4), (0, 8), (0, 16), (2, 8), (2, 16), (3, 1), (3, 2), (3, 4), (3, 8),
            (4, 8), (4, 16), (6, 8), (6, 16),
        };
        foreach (var (colour, depth) in basic)
            foreach (bool interlaced in new[] { false, true })
            {
                // The palette has 2^depth entries, so every index Pattern can produce is valid. A
                // width of 13 is no multiple of 8, so rows with samples below 8 bits end inside a
                // byte.
                var layout = new Layout(13, 11, colour, depth, interlaced) { Palette = colour == 3 ? Palette(1 << depth) : null };
                data.Add($"colour {colour} depth {depth}{(interlaced ? " adam7" : "")}", layout);
            }
        // For grey and RGB, tRNS names one transparent colour in two bytes per channel, high byte
        // first: [1, 2] is 258.
        data.Add("grey 8 with tRNS", new Layout(9, 7, 0, 8) { Transparency = [0, 37] });
        data.Add("grey 16 with tRNS", new Layout(9, 7, 0, 16) { Transparency = [1, 2] });
        data.Add("rgb 8 with tRNS", new Layout(9, 7, 2, 8) { Transparency = [0, 11, 0, 7, 0, 3] });
        // For a palette, tRNS gives one alpha per entry. Only 4 of the 16 entries have one, and
        // the rest must come out opaque.
        data.Add("palette 4 with tRNS", new Layout(9, 7, 3, 4, true) { Palette = Palette(16), Transparency = [0, 128, 255, 7] });
        // Only the first of the seven Adam7 passes holds a pixel here; the others are empty and
        // have no rows in the stream.
        data.Add("one pixel adam7", new Layout(1, 1, 2, 8, true));
        // The second Adam7 pass starts at column 4, so it is empty for an image 3 wide, while
        // later passes are not.
        data.Add("tall thin adam7", new Layout(3, 17, 6, 8, true));
        // Every row uses filter type 4, Paeth, which predicts from the left, upper and upper-left
        // pixels.
        data.Add("wide short", new Layout(300, 2, 2, 8) { FilterFor = n => 4 });
        return data;
    }

    /// <summary>
    /// Pattern might never hit the transparent colour, so it is planted wherever (x + y) % 3 is 0.
    /// A tRNS of 6 bytes means RGB and one of 2 bytes grey; palettes and files without tRNS use the
    /// plain pattern. The values 11, 7, 3 repeat the RGB entry in Layouts, and both must change
    /// together.
    /// </summary>
    private static SampleAt SamplesFor(Layout layout) => layout.Transparency is { Length: 6 }
        ? (x, y, c) => (x + y) % 3 == 0 ? new[] { 11, 7, 3 }[c] : Pattern(x, y, c, layout.BitDepth) // hit the tRNS colour
        : layout.Transparency is { Length: 2 } t
            ? (x, y, c) => (x + y) % 3 == 0 ? t[0] << 8 | t[1] : Pattern(x, y, c, layout.BitDepth)
            : (x, y, c) => Pattern(x, y, c, layout.BitDepth);

    [PillowTheory]
    [MemberData(nameof(Layouts))]
    public void DecodesLikePillow(string name, Layout layout)
    {
        byte[] png = Build(layout, SamplesFor(layout));
        string dir = Directory.CreateTempSubdirectory("png").FullName;
        try
        {
            string path = Path.Combine(dir, "t.png");
            File.WriteAllBytes(path, png);
            byte[] expected = PngPillow.DecodeRgba(path)[0];
            var image = PngDecoder.Decode(png);
            Assert.Equal((layout.Width, layout.Height), (image.Width, image.Height));
            // Colour types 4 and 6 store alpha, and tRNS adds it to the others. Everything else,
            // grey and palette included, must come out as Rgb8.
            bool alpha = layout.ColourType is 4 or 6 || layout.Transparency is not null;
            Assert.Equal(alpha ? PixelFormat.Rgba8 : PixelFormat.Rgb8, image.Format);
            Assert.True(expected.AsSpan().SequenceEqual(TopFirstRgba(image)), name);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void InterlacedAndPlainFiles_DecodeAlike(string name, Layout layout)
    {
        var samples = SamplesFor(layout);
        // Both files hold the same samples, so only the order of storage differs. The layout's own
        // Interlaced value is overridden, and no other decoder is needed.
        var plain = PngDecoder.Decode(Build(layout with { Interlaced = false }, samples));
        var adam7 = PngDecoder.Decode(Build(layout with { Interlaced = true }, samples));
        Assert.True(plain.Pixels.AsSpan().SequenceEqual(adam7.Pixels), name);
    }

    [PillowFact]
    public void DecodesFilesWrittenByPillow()
    {
        string dir = Directory.CreateTempSubdirectory("pilpng").FullName;
        try
        {
            // Here Pillow chooses filters and compression itself, so the decoder also meets files
            // that Build didn't make. The script receives the directory as its first argument and
            // saves one file per case.
            PngPillow.RunScript("""
                import sys
                from PIL import Image
                out = sys.argv[1]
                w, h = 37, 23
                rgb = Image.new("RGB", (w, h))
                px = rgb.load()
                for y in range(h):
                    for x in range(w):
                        px[x, y] = ((x * 7 + y * 3) % 256, (x * x + y * 11) % 256, (x * y * 5 + 40) % 256)
                rgba = rgb.copy(); rgba.putalpha(Image.linear_gradient("L").resize((w, h)))
                la = rgb.convert("L"); la.putalpha(Image.linear_gradient("L").resize((w, h)).rotate(90))
                i16 = Image.frombytes("I;16", (w, h), bytes((i * 97) % 256 for i in range(w * h * 2)))
                p16 = rgb.quantize(16)
                cases = [
                    ("rgb", rgb, {}), ("rgba", rgba, {}), ("l", rgb.convert("L"), {}), ("la", la, {}),
                    ("bilevel", rgb.convert("1"), {}), ("i16", i16, {}),
                    ("p8", rgb.quantize(200), {}), ("p4", p16, {"bits": 4}),
                    ("p2", rgb.quantize(4), {"bits": 2}), ("p1", rgb.quantize(2), {"bits": 1}),
                    ("p_trns", p16, {"transparency": 3}),
                    ("l_trns", rgb.convert("L"), {"transparency": rgb.convert("L").getpixel((5, 5))}),
                    ("rgb_trns", rgb, {"transparency": rgb.getpixel((4, 2))}),
                    ("rgb_level9", rgb, {"compress_level": 9}), ("rgb_optimize", rgb, {"optimize": True}),
                ]
                for name, im, opts in cases:
                    im.save(f"{out}/{name}.png", "PNG", **opts)
                """, dir);
            string[] files = Directory.GetFiles(dir, "*.png").Order().ToArray();
            // The script has 15 cases; a smaller number would mean that some were silently not
            // tested.
            Assert.Equal(15, files.Length);
            // The results are matched to the files by index, so both must keep the same order.
            byte[][] expected = PngPillow.DecodeRgba(files);
            for (int i = 0; i < files.Length; i++)
            {
                var image = PngDecoder.DecodeFile(files[i]);
                Assert.Equal((37, 23), (image.Width, image.Height));
                Assert.True(expected[i].AsSpan().SequenceEqual(TopFirstRgba(image)), Path.GetFileName(files[i]));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void DecodeInto_ResizesTheTarget()
    {
        var layout = new Layout(5, 3, 6, 8);
        byte[] png = Build(layout, (x, y, c) => Pattern(x, y, c, 8));
        // The target starts with another size, so it has to be reshaped to 5 × 3, and its pixels
        // must equal those of a fresh decode.
        var target = new Image(4, 4);
        PngDecoder.DecodeInto(png, target);
        Assert.Equal((5, 3, PixelFormat.Rgba8), (target.Width, target.Height, target.Format));
        Assert.Equal(PngDecoder.Decode(png).Pixels, target.Pixels);
    }

    /// <summary>Grey steps that make each box's average easy to write out: column x is 10·x, plus 100 on odd rows.</summary>
    private static int Steps(int x, int y, int c) => x * 10 + (y % 2) * 100;

    /// <summary>
    /// Expected sizes fit a box side of the longer side divided by maxSide, rounded up: 5 into 2
    /// gives boxes of 3 columns, the last with only 2. Column averages are then (0 + 10 + 20) / 3 =
    /// 10 and (30 + 40) / 2 = 35.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 2, 2, new[] { 2, 1 }, new byte[] { 55, 75 })]            // 2×2 boxes: (0+10+100+110)/4, (20+30+120+130)/4
    [InlineData(0, 4, 2, 2, new[] { 2, 1 }, new byte[] { 55, 75 })]            // the same from grey samples, widened first
    [InlineData(2, 5, 1, 2, new[] { 2, 1 }, new byte[] { 10, 35 })]            // uneven boxes: columns 0–2 and 3–4
    [InlineData(2, 3, 3, 3, new[] { 3, 3 }, new byte[] { 0, 10, 20, 100, 110, 120, 0, 10, 20 })] // fits: untouched
    [InlineData(2, 2, 6, 3, new[] { 1, 3 }, new byte[] { 55, 55, 55 })]        // tall: rows in pairs, both columns
    public void ShrinksToTheLongerSideByAveragingBoxes(int colourType, int width, int height, int maxSide, int[] size, byte[] topFirstGrey)
    {
        byte[] png = Build(new Layout(width, height, colourType, 8), Steps);
        var image = PngDecoder.Decode(png, maxSide);

        Assert.Equal((size[0], size[1]), (image.Width, image.Height));
        // Every fourth byte is red, which stands for the grey value; the last assertion makes sure
        // that green and blue agree with it.
        var grey = TopFirstRgba(image).Where((_, i) => i % 4 == 0).ToArray();
        Assert.Equal(topFirstGrey, grey);
        Assert.All(TopFirstRgba(image).Chunk(4), p => Assert.True(p[0] == p[1] && p[1] == p[2]));
    }

    [Fact]
    public void InterlacedImages_ShrinkByTakingEachBoxsFirstPixel()
    {
        var layout = new Layout(16, 8, 6, 8, Interlaced: true);
        // The colour value tells the position: (4, 0) gives 64 and (0, 4) gives 4. Averaging the
        // first box would give about 25 instead of 0, so the two ways of shrinking can't be
        // confused. The largest value, 15 × 16 + 7 = 247, still fits a byte.
        byte[] png = Build(layout, (x, y, c) => c == 3 ? 255 : x * 16 + y);
        var image = PngDecoder.Decode(png, 4);

        Assert.Equal((4, 2), (image.Width, image.Height));
        // Boxes of 4×4 pixels: their top-left pixels are (0,0), (4,0), ... (12,4).
        var red = TopFirstRgba(image).Where((_, i) => i % 4 == 0).ToArray();
        Assert.Equal(new byte[] { 0, 64, 128, 192, 4, 68, 132, 196 }, red);
    }

    [Fact]
    public void AShrunkLargeImage_IsNeverHeldAtFullSize()
    {
        // 4096² RGBA is 64 MiB decoded whole; shrunk to 1024² it is 4 MiB.
        var layout = new Layout(4096, 4096, 6, 8) { FilterFor = _ => 0 };
        // The sample is constant within each 4 × 4 box, so averaging returns it exactly.
        byte[] png = Build(layout, (x, y, c) => (x / 4 + y / 4 + c) & 255);
        // Read after Build, so that making the file doesn't count. Only allocations on this thread
        // are measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var image = PngDecoder.Decode(png, 1024);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((1024, 1024), (image.Width, image.Height));
        // The result alone takes 4 MiB, which sets the lower bound. The upper one leaves 8 MiB for
        // working buffers, far less than the full image would need.
        Assert.InRange(allocated, 4L << 20, 12L << 20);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, TopFirstRgba(image)[4..8]); // the 4×4 box at (4,0) has one value
    }

    [Fact]
    public void SkipsUnknownAncillaryChunks()
    {
        byte[] png = Build(new Layout(4, 4, 2, 8), (x, y, c) => x + y + c);
        var ms = new MemoryStream();
        // 8 bytes of signature, then 25 of IHDR: length 4, type 4, data 13, CRC 4.
        ms.Write(png, 0, 33); // signature and IHDR
        WriteChunk(ms, "tEXt", "Comment\0hello"u8.ToArray());
        // A lower-case first letter marks a chunk as ancillary, so a decoder may skip it; the type
        // ABCD among the damaged files is critical and must be refused.
        WriteChunk(ms, "zzZz", [1, 2, 3]);
        ms.Write(png, 33, png.Length - 33);
        Assert.Equal(PngDecoder.Decode(png).Pixels, PngDecoder.Decode(ms.ToArray()).Pixels);
    }

    [Fact]
    public void LargeImages_GoThroughTheInflatePipelineAndStillFailCleanly()
    {
        // A row takes 1200 × 3 bytes plus its filter byte. The division drops less than one row,
        // so 37 more put the data above the pipeline's threshold.
        int height = (int)(PngInflatePipeline.MinPipelinedBytes / (1200 * 3 + 1)) + 37;
        var image = PngEncoderTests.Noisy(1200, height, PixelFormat.Rgb8, 9);
        byte[] png = PngEncoder.Encode(image);
        Assert.Equal(image.Pixels, PngDecoder.Decode(png).Pixels);

        var idats = Chunks(png).Where(c => c.Type == "IDAT").ToList();
        // With at least four chunks the middle one has image data before and after it.
        Assert.True(idats.Count > 3);

        // Damage in the middle of the stream, CRC kept valid: zlib or a filter byte must catch it.
        byte[] damaged = (byte[])png.Clone();
        var middle = idats[idats.Count / 2];
        // Offset is where the chunk starts, and 8 skips its length and type.
        for (int i = 0; i < 64; i++) damaged[middle.Offset + 8 + middle.Length / 2 + i] ^= 0xA5;
        FixCrc(damaged, middle.Offset);
        Assert.Throws<PngFormatException>(() => PngDecoder.Decode(damaged));

        // The later bands dropped: every chunk is intact, but the image data stops half way.
        var ms = new MemoryStream();
        // Keeps all that comes before the middle IDAT; the IEND written next closes the file
        // properly, so only the missing data can be at fault.
        ms.Write(png, 0, idats[idats.Count / 2].Offset);
        WriteChunk(ms, "IEND", []);
        Assert.Throws<PngFormatException>(() => PngDecoder.Decode(ms.ToArray()));
    }

    /// <summary>
    /// Built anew on each call, so callers may change the bytes in place.
    /// </summary>
    private static byte[] Valid() => Build(new Layout(8, 8, 2, 8), (x, y, c) => (x * 31 + y * 17 + c * 5) & 255);

    /// <summary>
    /// The IHDR data lies at bytes 16 to 28, after the signature, length and type. The CRC of the
    /// chunk at 8 is recomputed, so the decoder has to object to the field and not to the checksum.
    /// </summary>
    private static byte[] WithIhdr(Action<byte[]> change)
    {
        byte[] png = Valid();
        byte[] ihdr = png.AsSpan(16, 13).ToArray();
        change(ihdr);
        ihdr.CopyTo(png, 16);
        FixCrc(png, 8);
        return png;
    }

    /// <summary>
    /// Writes only the signature; the callback supplies every chunk, including IHDR and IEND, and
    /// so decides what is missing or out of order.
    /// </summary>
    private static byte[] Rebuild(Action<MemoryStream> body)
    {
        var ms = new MemoryStream();
        ms.Write(Signature);
        body(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Width and height are big-endian at 0 and 4. The last three bytes stay 0, the values for
    /// standard compression, standard filtering and no interlacing.
    /// </summary>
    private static byte[] Ihdr(int w, int h, int colour, int depth)
    {
        var d = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(d, w);
        BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(4), h);
        d[8] = (byte)depth; d[9] = (byte)colour;
        return d;
    }

    /// <summary>
    /// Each entry aims at one fault. Offsets follow from the fixed start: byte 17 lies in the
    /// width, IDAT starts at 33, and its data at 41, so byte 45 is image data. The last 12 bytes
    /// are the empty IEND. Where image data ends early, a 4 × 4 RGB image needs four rows of 13
    /// bytes and gets three.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Damaged() => new()
    {
        { "empty file", () => [] },
        { "bad signature", () => { var p = Valid(); p[1] = (byte)'Q'; return p; } },
        { "cut inside the signature", () => Valid()[..5] },
        { "cut inside IHDR", () => Valid()[..20] },
        { "cut inside IDAT", () => { var p = Valid(); return p[..(p.Length / 2)]; } },
        { "no IEND", () => { var p = Valid(); return p[..^12]; } },
        { "IHDR CRC wrong", () => { var p = Valid(); p[17] ^= 1; return p; } },
        { "IDAT CRC wrong", () => { var p = Valid(); p[45] ^= 0x40; return p; } },
        { "chunk length past the end", () => { var p = Valid(); BinaryPrimitives.WriteUInt32BigEndian(p.AsSpan(33), 0xFFFFFFF0); return p; } },
        { "first chunk not IHDR", () => Rebuild(ms => { WriteChunk(ms, "IDAT", Zlib([0])); WriteChunk(ms, "IEND", []); }) },
        { "zero width", () => WithIhdr(h => BinaryPrimitives.WriteInt32BigEndian(h, 0)) },
        { "width above 2^31", () => WithIhdr(h => BinaryPrimitives.WriteUInt32BigEndian(h, 0x80000000)) },
        { "huge size from a tiny file", () => WithIhdr(h => { BinaryPrimitives.WriteInt32BigEndian(h, 30000); BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), 30000); }) },
        { "rgb at depth 4", () => WithIhdr(h => h[8] = 4) },
        { "colour type 5", () => WithIhdr(h => h[9] = 5) },
        { "compression method 1", () => WithIhdr(h => h[10] = 1) },
        { "filter method 1", () => WithIhdr(h => h[11] = 1) },
        { "interlace method 2", () => WithIhdr(h => h[12] = 2) },
        { "no IDAT", () => Rebuild(ms => { WriteChunk(ms, "IHDR", Ihdr(2, 2, 2, 8)); WriteChunk(ms, "IEND", []); }) },
        { "zlib data not zlib", () => Rebuild(ms => { WriteChunk(ms, "IHDR", Ihdr(2, 2, 2, 8)); WriteChunk(ms, "IDAT", [1, 2, 3, 4, 5, 6, 7, 8]); WriteChunk(ms, "IEND", []); }) },
        { "Adler-32 wrong", () =>
            {
                var p = Valid();
                var idat = Chunks(p).Single(c => c.Type == "IDAT");
                // A zlib stream ends with its Adler-32, so this changes the checksum's last byte
                // and leaves the compressed data whole. The CRC is then repaired, or it would fail
                // first.
                p[idat.Offset + 8 + idat.Length - 1] ^= 0x55;
                FixCrc(p, idat.Offset);
                return p;
            } },
        { "image data ends early", () => Rebuild(ms => { WriteChunk(ms, "IHDR", Ihdr(4, 4, 2, 8)); WriteChunk(ms, "IDAT", Zlib(new byte[13 * 3])); WriteChunk(ms, "IEND", []); }) },
        { "row filter type 5", () => Build(new Layout(4, 4, 2, 8) { FilterFor = n => n == 2 ? (byte)5 : (byte)0 }, (x, y, c) => x) },
        { "palette image without PLTE", () => Build(new Layout(4, 4, 3, 8), (x, y, c) => 0) },
        { "palette index out of range", () => Build(new Layout(4, 4, 3, 8) { Palette = Palette(2) }, (x, y, c) => x) },
        { "PLTE larger than the bit depth", () => Build(new Layout(4, 4, 3, 1) { Palette = Palette(3) }, (x, y, c) => 0) },
        { "tRNS of the wrong length", () => Build(new Layout(4, 4, 2, 8) { Transparency = [1, 2] }, (x, y, c) => 0) },
        { "unknown critical chunk", () => Rebuild(ms => { WriteChunk(ms, "IHDR", Ihdr(1, 1, 2, 8)); WriteChunk(ms, "ABCD", []); WriteChunk(ms, "IDAT", Zlib(new byte[4])); WriteChunk(ms, "IEND", []); }) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFiles_FailClearly(string name, Func<byte[]> make)
    {
        byte[] png = make();
        // Both entry points must agree: TryDecode returns false with a reason and no image, and
        // Decode throws on the same bytes.
        Assert.False(PngDecoder.TryDecode(png, out var image, out var error), name);
        Assert.Null(image);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Throws<PngFormatException>(() => PngDecoder.Decode(png));
    }

    [Fact]
    public void RandomDamageToImageData_NeverEscapesAsAnotherError()
    {
        byte[] valid = Build(new Layout(24, 16, 6, 8, Interlaced: true), (x, y, c) => (x * 7 + y * 3 + c) & 255);
        // Single also checks that there is just one IDAT, so repairing one CRC is enough.
        var idat = Chunks(valid).Single(c => c.Type == "IDAT");
        var rng = new Random(1234);
        int failures = 0;
        for (int trial = 0; trial < 400; trial++)
        {
            byte[] png = (byte[])valid.Clone();
            // Changes one to three bytes. The XOR value is never 0, so each step alters the byte
            // it hits.
            for (int k = rng.Next(1, 4); k > 0; k--)
                png[idat.Offset + 8 + rng.Next(idat.Length)] ^= (byte)rng.Next(1, 256);
            // Without this the CRC check would stop nearly every trial before the damage reached
            // the decompression.
            FixCrc(png, idat.Offset);
            // A trial may decode or throw PngFormatException; any other exception ends the test as
            // a failure.
            try { PngDecoder.Decode(png); }
            catch (PngFormatException) { failures++; }
        }
        Assert.InRange(failures, 300, 400); // nearly every change breaks zlib or its checksum
    }
}
