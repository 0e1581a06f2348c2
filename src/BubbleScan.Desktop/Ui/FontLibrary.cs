using System.Diagnostics;
using System.Globalization;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;
using Raylib_cs;

namespace BubbleScan.Desktop.Ui;

/// <summary>
/// The system's fonts for widget text: families found through fontconfig (DejaVu Sans by default),
/// loaded at the exact pixel sizes drawn, with the glyphs of the text in use. A character the
/// family lacks comes from the font fontconfig picks for it; one no font has is logged once.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    public const string DefaultFamily = "DejaVu Sans";
    internal const int MaxSizesPerFace = 24;

    readonly Log log;
    readonly string cacheFolder;
    readonly Dictionary<(string Family, bool Bold), FontFace> families = new();
    readonly Dictionary<string, FontFace> faces = new();
    readonly Dictionary<(int Block, bool Bold), FontFace?> fallbacks = new();
    readonly HashSet<string> logged = new();
    // Raylib's own font: the last resort when no font file can be found or read.
    readonly FontFace builtin = new(null, new() { (0x20, 0x7E) });
    readonly Dictionary<(FontFace, bool), Dictionary<string, List<(FontFace Face, string Text)>>> spanCache = new();
    // The default family's faces, opened on a worker as the library is made; taken over by an Open once ready.
    Task<List<(string Key, FontFace Face)>>? openedAhead;

    public FontLibrary(Log log, string? cacheFolder = null)
    {
        this.log = log;
        this.cacheFolder = cacheFolder ?? Path.Combine(Path.GetTempPath(), "bubblescan-fonts");
        openedAhead = OpenAhead();
    }

    /// <summary>The face for a family name, or the default one.</summary>
    internal FontFace Face(string family, bool bold)
    {
        if (string.IsNullOrWhiteSpace(family)) family = DefaultFamily;
        if (families.TryGetValue((family, bold), out var face)) return face;
        var found = Match($"{family}:{(bold ? "bold" : "regular")}");
        if (found == null || !SameFamily(found.Value.File, family))
        {
            if (family != DefaultFamily) LogOnce($"font:{family}", $"Font \"{family}\" not found; using {DefaultFamily}");
            found ??= Match($"{DefaultFamily}:{(bold ? "bold" : "regular")}");
        }
        face = found == null ? builtin : Open(found.Value.File, found.Value.Index);
        families[(family, bold)] = face;
        return face;
    }

    /// <summary>Splits text into pieces each drawn with one face that has its characters.</summary>
    internal List<(FontFace Face, string Text)> Spans(string family, bool bold, string text) => Spans(family, bold, text, text.AsSpan());

    // Measuring a prefix (the caret's place) every frame looks the span up without making a string.
    List<(FontFace Face, string Text)> Spans(string family, bool bold, string? text, ReadOnlySpan<char> chars)
    {
        var primary = Face(family, bold);
        if (!spanCache.TryGetValue((primary, bold), out var cache)) spanCache[(primary, bold)] = cache = new();
        if (cache.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars, out var spans)) return spans;
        text ??= chars.ToString();
        spans = new List<(FontFace, string)>();
        FontFace? current = null;
        int start = 0;
        for (int i = 0; i < text.Length;)
        {
            System.Text.Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int length);
            int cp = rune.Value;
            var face = primary.Covers(cp) || cp < 0x20 ? primary : FallbackFor(cp, bold) ?? primary;
            // A mark or joiner stays with its letter's face, so the shaper sees them together.
            if (current != null && face != current && JoinsPrevious(rune) && current.Covers(cp)) face = current;
            face.Want(cp);
            if (current != null && face != current)
            {
                spans.Add((current, text[start..i]));
                start = i;
            }
            current = face;
            i += length;
        }
        if (current != null) spans.Add((current, text[start..]));
        if (cache.Count > 4000) cache.Clear();
        cache[text] = spans;
        return spans;
    }

    static bool JoinsPrevious(System.Text.Rune rune) => System.Text.Rune.GetUnicodeCategory(rune)
        is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format;

    public float Width(string font, bool bold, float size, ReadOnlySpan<char> text)
    {
        if (text.Length == 0) return 0;
        int px = PixelSize(size);
        var primary = Face(font, bold);
        float w = 0;
        foreach (var (face, piece) in Spans(font, bold, null, text))
        {
            if (Shaped(primary, face, piece, px) is { } shaped) { w += shaped.Run.Width; continue; }
            var (glyphs, pieceSize, _) = Piece(primary, face, px);
            w += GlyphTable.Handles(piece) ? glyphs.Width(piece, pieceSize) : Raylib.MeasureTextEx(glyphs.Font, piece, pieceSize, 0).X;
        }
        return w * size / px;
    }

    /// <summary>
    /// Draws text with its top-left at a point, each piece in the face that has its characters, and
    /// gives its width. A fallback face is scaled to the same em size and moved to the same baseline
    /// as the family's own, so mixed scripts sit on one line.
    /// </summary>
    internal float Draw(string family, bool bold, string text, float x, float y, int px, Color colour)
    {
        var primary = Face(family, bold);
        float start = x;
        foreach (var (face, piece) in Spans(family, bold, text))
        {
            if (Shaped(primary, face, piece, px) is { } shaped)
            {
                var pen = new System.Numerics.Vector2(MathF.Round(x), MathF.Round(y));
                // The baseline whole pixels down, as the loaded fonts place it, so text keeps its height on the line.
                face.Atlas(shaped.Size).Draw(shaped.Run, pen, MathF.Floor(primary.Baseline * px), colour);
                x += shaped.Run.Width;
                continue;
            }
            var (glyphs, size, dy) = Piece(primary, face, px);
            var at = new System.Numerics.Vector2(MathF.Round(x), MathF.Round(y + dy));
            if (GlyphTable.Handles(piece))
            {
                glyphs.Draw(piece, at, size, colour);
                x += glyphs.Width(piece, size);
            }
            else
            {
                Raylib.DrawTextEx(glyphs.Font, piece, at, size, 0, colour);
                x += Raylib.MeasureTextEx(glyphs.Font, piece, size, 0).X;
            }
        }
        return x - start;
    }

    // Every script goes through the shaper, so kerning, ligatures and joining forms are the font's own.
    // Only Raylib's built-in font (no file) and multi-line pieces keep the loaded fonts' glyphs.
    static (ShapedRun Run, int Size)? Shaped(FontFace primary, FontFace face, string piece, int px)
    {
        if (face.Shaper is not { } shaper || !GlyphTable.Handles(piece)) return null;
        int size = face == primary ? px : PixelSize(px * face.EmScale(primary));
        return (shaper.Shape(piece, size), size);
    }

    static (GlyphTable Glyphs, int Size, float Dy) Piece(FontFace primary, FontFace face, int px)
    {
        int size = face == primary ? px : PixelSize(px * face.EmScale(primary));
        float dy = primary.Baseline * px - face.Baseline * size;
        return (face.Glyphs(size), size, dy);
    }

    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), 6, 200);

    FontFace? FallbackFor(int cp, bool bold)
    {
        var key = (cp >> 8, bold);
        if (fallbacks.TryGetValue(key, out var face) && (face == null || face.Covers(cp))) return face;
        var found = Match($"sans-serif:{(bold ? "bold" : "regular")}:charset={cp:x}");
        face = found == null ? null : Open(found.Value.File, found.Value.Index);
        if (face != null && !face.Covers(cp)) face = null;
        if (face == null) LogOnce($"cp:{cp >> 8}", $"No installed font has the character U+{cp:X4}");
        fallbacks[key] = face;
        return face;
    }

    FontFace Open(string file, int index)
    {
        TakeOverOpenedAhead();
        var key = FaceKey(file, index);
        if (faces.TryGetValue(key, out var face)) return face;
        try
        {
            face = OpenNow(file, index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            LogOnce(key, $"Font file could not be read ({e.GetType().Name}); using the built-in font");
            face = builtin;
        }
        faces[key] = face;
        return face;
    }

    static string FaceKey(string file, int index) => $"{file}#{index}";

    FontFace OpenNow(string file, int index)
    {
        var loadable = FontCollection.IsCollection(file) ? FontCollection.Extract(file, index, cacheFolder) : file;
        return new FontFace(loadable, Coverage(file, index));
    }

    // Once the worker is done; until then a face needed is opened here, and the worker's copy of it dropped.
    void TakeOverOpenedAhead()
    {
        if (openedAhead is not { IsCompleted: true } done) return;
        openedAhead = null;
        // A worker that failed otherwise than on a file leaves every face to be opened here.
        if (!done.IsCompletedSuccessfully) return;
        foreach (var (key, face) in done.Result)
            if (!faces.TryAdd(key, face)) face.Dispose();
    }

    static (string File, int Index)? Match(string pattern)
    {
        var output = Run("fc-match", "-f", "%{file}|%{index}", pattern);
        if (output == null) return KnownPath(pattern);
        var parts = output.Split('|');
        if (parts.Length != 2 || !File.Exists(parts[0])) return KnownPath(pattern);
        return (parts[0], int.TryParse(parts[1], out var i) ? i : 0);
    }

    // Without fontconfig: the usual Debian locations of the default family.
    static (string, int)? KnownPath(string pattern)
    {
        var file = pattern.Contains(":bold") ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        return File.Exists(file) ? (file, 0) : null;
    }

    static bool SameFamily(string file, string family)
    {
        var names = Run("fc-query", "-f", "%{family}\n", file) ?? "";
        return names.Split('\n', ',').Any(n => n.Trim().Equals(family, StringComparison.OrdinalIgnoreCase));
    }

    static List<(int From, int To)> Coverage(string file, int index)
    {
        var ranges = new List<(int, int)>();
        var text = Run("fc-query", "-i", index.ToString(CultureInfo.InvariantCulture), "-f", "%{charset}", file);
        if (text == null) { ranges.Add((0x20, 0x24F)); return ranges; }
        foreach (var item in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = item.Split('-');
            if (!int.TryParse(ends[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int from)) continue;
            int to = from;
            if (ends.Length == 2 && !int.TryParse(ends[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out to)) continue;
            ranges.Add((from, to));
        }
        return ranges;
    }

    // The font tools' answers never change while the app runs, and each asking starts a process
    // (10-20 ms): kept, and for the default family's faces asked on a worker as the library is made.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<string?>> answers = new();

    static string? Run(string program, params string[] args) =>
        answers.GetOrAdd(program + "\0" + string.Join("\0", args), _ => new Lazy<string?>(() => RunNow(program, args))).Value;

    /// <summary>
    /// Asks fontconfig about the default family's two faces and opens them, shaper and outlines
    /// ready, ahead of their first use: that took the first frame showing a face several milliseconds.
    /// A face that cannot be opened here is opened, and its fault logged, where it is first used.
    /// </summary>
    Task<List<(string Key, FontFace Face)>> OpenAhead() => Task.Run(() =>
    {
        var opened = new List<(string, FontFace)>();
        foreach (var weight in new[] { "regular", "bold" })
            if (Match($"{DefaultFamily}:{weight}") is { } found && SameFamily(found.File, DefaultFamily))
            {
                try
                {
                    var face = OpenNow(found.File, found.Index);
                    face.PrepareAhead();
                    opened.Add((FaceKey(found.File, found.Index), face));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { }
            }
        return opened;
    });

    static string? RunNow(string program, string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    void LogOnce(string key, string line)
    {
        if (logged.Add(key)) log.Info(line);
    }

    public void Dispose()
    {
        try { openedAhead?.Wait(); }
        catch (AggregateException) { }
        TakeOverOpenedAhead();
        foreach (var face in faces.Values) face.Dispose();
        faces.Clear();
        families.Clear();
    }
}

/// <summary>One font file: its coverage, the glyphs wanted so far, and its loaded sizes.</summary>
internal sealed class FontFace : IDisposable
{
    static readonly (int, int)[] usual =
    {
        (0x20, 0x7E), (0xA0, 0xFF), (0x370, 0x3FF), (0x400, 0x45F), (0x2010, 0x2027), (0x2030, 0x203A), (0x20AC, 0x20AC), (0x2190, 0x2193),
    };

    readonly string? file;
    readonly List<(int From, int To)> coverage;
    readonly SortedSet<int> wanted = new();
    readonly Dictionary<int, Font> sizes = new();
    readonly Dictionary<int, GlyphTable> tables = new();
    readonly Queue<int> loadOrder = new();
    readonly Dictionary<int, GlyphAtlas> atlases = new();
    TextShaper? shaper;
    SkiaSharp.SKTypeface? typeface;
    bool grown;

    public FontFace(string? file, List<(int, int)> coverage)
    {
        this.file = file;
        this.coverage = coverage;
        (Baseline, em) = file == null ? (0.8f, 0.85f) : VerticalMetrics(file);
        foreach (var (from, to) in usual)
            for (int c = from; c <= to; c++)
                if (Covers(c)) wanted.Add(c);
    }

    readonly float em;

    /// <summary>The baseline's distance from the top of a line, as a fraction of the pixel size.</summary>
    public float Baseline { get; }

    /// <summary>How much larger this face must be drawn for its letters to match another face's em size.</summary>
    public float EmScale(FontFace other) => other.em / em;

    // The loader sizes a face by ascent minus descent (hhea), so its em, and its baseline, are these fractions of the size.
    static (float Baseline, float Em) VerticalMetrics(string file)
    {
        try
        {
            var data = File.ReadAllBytes(file);
            int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            int head = -1, hhea = -1;
            for (int i = 0; i < tables; i++)
            {
                var record = data.AsSpan(12 + 16 * i);
                int offset = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                if (record[..4].SequenceEqual("head"u8)) head = offset;
                if (record[..4].SequenceEqual("hhea"u8)) hhea = offset;
            }
            if (head < 0 || hhea < 0) return (0.8f, 0.85f);
            float unitsPerEm = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18));
            float ascent = System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
            float descent = System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
            float height = ascent - descent;
            return height > 0 ? (ascent / height, unitsPerEm / height) : (0.8f, 0.85f);
        }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException) { return (0.8f, 0.85f); }
    }

    /// <summary>The shaper of this face's file; none for the built-in font.</summary>
    public TextShaper? Shaper => file == null ? null : shaper ??= new TextShaper(file, 0, em);

    /// <summary>
    /// Loads what the first text in this face needs apart from the GPU: the shaper with the tables
    /// its first shaping reads, and the outlines the glyph atlases draw from. For a worker, before
    /// the face is handed to the thread that draws.
    /// </summary>
    public void PrepareAhead()
    {
        if (file == null) return;
        Shaper!.Shape("Ag", 16);
        typeface ??= SkiaSharp.SKTypeface.FromFile(file, 0);
    }

    /// <summary>The glyph-id atlas of a pixel size, for shaped text.</summary>
    public GlyphAtlas Atlas(int px)
    {
        if (atlases.TryGetValue(px, out var atlas)) return atlas;
        if (atlases.Count >= FontLibrary.MaxSizesPerFace)
        {
            Rlgl.DrawRenderBatchActive();
            UnloadAtlases();
        }
        typeface ??= SkiaSharp.SKTypeface.FromFile(file!, 0);
        atlas = new GlyphAtlas(typeface, px * em);
        atlases[px] = atlas;
        return atlas;
    }

    void UnloadAtlases()
    {
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
    }

    public bool Covers(int cp)
    {
        foreach (var (from, to) in coverage)
            if (cp >= from && cp <= to) return true;
        return false;
    }

    public void Want(int cp)
    {
        if (cp >= 0x20 && Covers(cp) && wanted.Add(cp)) grown = true;
    }

    /// <summary>The glyphs of a size, loading it (or the atlas again, after new characters) first.</summary>
    public GlyphTable Glyphs(int px)
    {
        var font = Get(px);
        if (tables.TryGetValue(px, out var table) && table.Font.Texture.Id == font.Texture.Id) return table;
        table = new GlyphTable(font);
        tables[px] = table;
        return table;
    }

    public Font Get(int px)
    {
        if (file == null) return Raylib.GetFontDefault();
        if (grown)
        {
            // New characters: the atlases are made again. Queued drawing still uses the old ones.
            grown = false;
            Rlgl.DrawRenderBatchActive();
            UnloadSizes();
        }
        if (sizes.TryGetValue(px, out var font)) return font;
        if (sizes.Count >= FontLibrary.MaxSizesPerFace && loadOrder.TryDequeue(out int oldest) && sizes.Remove(oldest, out var old))
        {
            Raylib.UnloadFont(old);
            tables.Remove(oldest);
        }
        var codepoints = wanted.ToArray();
        font = Raylib.LoadFontEx(file, px, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        sizes[px] = font;
        loadOrder.Enqueue(px);
        return font;
    }

    void UnloadSizes()
    {
        foreach (var f in sizes.Values) Raylib.UnloadFont(f);
        sizes.Clear();
        tables.Clear();
        loadOrder.Clear();
    }

    public void Dispose()
    {
        UnloadSizes();
        UnloadAtlases();
        shaper?.Dispose();
        shaper = null;
        typeface?.Dispose();
        typeface = null;
    }
}
