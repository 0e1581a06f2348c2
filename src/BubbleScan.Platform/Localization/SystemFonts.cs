using System.ComponentModel;
using System.Diagnostics;
using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Localization;

/// <summary>
/// Finds an installed font for each script: fontconfig first, then the paths where Debian's font
/// packages put their files. A script without a font falls back to the Latin one and says so in the
/// log, so missing glyphs are never drawn as boxes in silence.
/// </summary>
public sealed class SystemFonts
{
    /// <summary>Lists the installed faces that cover a script.</summary>
    public delegate IReadOnlyList<FontCandidate> Probe(Script script);

    readonly Log log;
    readonly Probe probe;
    readonly Dictionary<Script, FontFace> chosen = new();
    // The scripts looked up ahead, each the face picked from its candidates, or null for none.
    readonly System.Collections.Concurrent.ConcurrentDictionary<Script, Task<FontFace?>> probing = new();

    public SystemFonts(Log log, Probe? probe = null)
    {
        this.log = log;
        this.probe = probe ?? (script => FontConfig(script) is { Count: > 0 } found ? found : KnownDebianFiles(script));
    }

    /// <summary>The world's fonts, probed the first time they are asked for.</summary>
    public static SystemFonts Of(World world)
    {
        var fonts = world.Single<SystemFonts>();
        if (fonts == null)
        {
            fonts = new SystemFonts(world.Log);
            world.SetSingle(fonts);
        }
        return fonts;
    }

    /// <summary>The Debian package that brings a font for the script.</summary>
    public static string DebianPackage(Script script) => script switch
    {
        Script.Chinese or Script.Japanese or Script.Korean => "fonts-noto-cjk",
        Script.Devanagari => "fonts-lohit-deva",
        _ => "fonts-dejavu-core",
    };

    /// <summary>
    /// Starts looking for the scripts' fonts on workers (each look asks fontconfig in a process of
    /// its own) and picking among them, so that a screen showing them later does not wait for it.
    /// </summary>
    public void ProbeAhead(IEnumerable<Script> scripts)
    {
        foreach (var script in scripts)
            if (!chosen.ContainsKey(script)) probing.GetOrAdd(script, s => Task.Run(() => Pick(s, probe(s))));
    }

    public FontFace For(Script script)
    {
        if (chosen.TryGetValue(script, out var face)) return face;
        face = (probing.TryRemove(script, out var ahead) ? ahead.GetAwaiter().GetResult() : Pick(script, probe(script))) ?? Fallback(script);
        chosen[script] = face;
        return face;
    }

    FontFace Fallback(Script script)
    {
        var latin = script == Script.Latin ? null : For(Script.Latin);
        var fallback = latin is { Path: not null }
            ? latin with { Script = script, IsFallback = true }
            : FontFace.BuiltIn(script);
        log.Info($"No font for {script} text found (install {DebianPackage(script)}); " +
                 $"falling back to {fallback.Family}, which may lack its letters");
        return fallback;
    }

    static FontFace? Pick(Script script, IReadOnlyList<FontCandidate> candidates)
    {
        if (candidates.Count == 0) return null;
        var best = candidates
            .OrderBy(c => PreferenceOf(script, c.Family))
            .ThenBy(c => IsRegular(c.Style) ? 0 : 1)
            .ThenBy(c => c.Path, StringComparer.Ordinal)
            .ThenBy(c => c.FaceIndex)
            .First();
        return new FontFace(best.Family, best.Path, best.FaceIndex, script, IsFallback: false);
    }

    static readonly string[] latinFamilies = ["DejaVu Sans", "Noto Sans", "Liberation Sans"];

    static string[] PreferredFamilies(Script script) => script switch
    {
        Script.Chinese => ["Noto Sans CJK SC", "Noto Sans SC", "WenQuanYi Zen Hei", "Droid Sans Fallback"],
        Script.Japanese => ["Noto Sans CJK JP", "Noto Sans JP", "IPAGothic", "Droid Sans Fallback"],
        Script.Korean => ["Noto Sans CJK KR", "Noto Sans KR", "NanumGothic", "Droid Sans Fallback"],
        Script.Devanagari => ["Noto Sans Devanagari", "Lohit Devanagari", "Lohit Hindi"],
        _ => latinFamilies,
    };

    static int PreferenceOf(Script script, string family)
    {
        int i = Array.IndexOf(PreferredFamilies(script), family);
        return i < 0 ? int.MaxValue : i;
    }

    static bool IsRegular(string style) => style is "Regular" or "Book" or "Normal" or "";

    /// <summary>fontconfig's language tag for a script.</summary>
    static string LanguageTag(Script script) => script switch
    {
        Script.Cyrillic => "ru",
        Script.Chinese => "zh-cn",
        Script.Japanese => "ja",
        Script.Korean => "ko",
        Script.Devanagari => "hi",
        _ => "en",
    };

    /// <summary>Asks fc-list for the faces that cover the script's language; empty without fontconfig.</summary>
    public static IReadOnlyList<FontCandidate> FontConfig(Script script)
    {
        var start = new ProcessStartInfo("fc-list")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add($":lang={LanguageTag(script)}");
        start.ArgumentList.Add(@"--format=%{file}\t%{index}\t%{family[0]}\t%{style[0]}\n");
        try
        {
            using var process = Process.Start(start);
            if (process == null) return [];
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? ParseFontList(output) : [];
        }
        catch (Win32Exception) { return []; } // no fontconfig on this machine
    }

    internal static List<FontCandidate> ParseFontList(string output)
    {
        var found = new List<FontCandidate>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('\t');
            if (parts.Length < 4 || !int.TryParse(parts[1], out int index)) continue;
            found.Add(new FontCandidate(parts[0], index, parts[2], parts[3]));
        }
        return found;
    }

    /// <summary>Where Debian's font packages install their files, for machines without fc-list.</summary>
    public static IReadOnlyList<FontCandidate> KnownDebianFiles(Script script)
    {
        const string cjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        // The collection's faces are JP, KR, SC, TC, HK in this order.
        (string Path, int Index, string Family)[] known = script switch
        {
            Script.Chinese => [(cjk, 2, "Noto Sans CJK SC")],
            Script.Japanese => [(cjk, 0, "Noto Sans CJK JP")],
            Script.Korean => [(cjk, 1, "Noto Sans CJK KR")],
            Script.Devanagari =>
            [
                ("/usr/share/fonts/truetype/noto/NotoSansDevanagari-Regular.ttf", 0, "Noto Sans Devanagari"),
                ("/usr/share/fonts/truetype/lohit-devanagari/Lohit-Devanagari.ttf", 0, "Lohit Devanagari"),
            ],
            _ => [("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0, "DejaVu Sans")],
        };
        return known.Where(k => File.Exists(k.Path)).Select(k => new FontCandidate(k.Path, k.Index, k.Family, "Regular")).ToList();
    }
}
