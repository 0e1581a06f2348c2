using System.Diagnostics;

namespace BubbleScan.Platform.Tests.Media;

/// <summary>
/// Pillow (python3-pil) as an independent PNG writer and reader. Tests that need it skip with a
/// message where no python3 with PIL is installed.
/// </summary>
internal static class PngPillow
{
    private static readonly Lazy<string?> Python = new(FindPython);

    public static string? SkipReason => Python.Value is null ? "python3 with PIL (python3-pil) is not installed" : null;

    private static string? FindPython()
    {
        foreach (var candidate in new[] { "/usr/bin/python3", "python3" })
        {
            try
            {
                var (code, _) = Run(candidate, "-c \"import PIL\"", null);
                if (code == 0) return candidate;
            }
            catch (System.ComponentModel.Win32Exception) { }
        }
        return null;
    }

    /// <summary>Runs a python script (given as text) with arguments; fails the test on a non-zero exit.</summary>
    public static string RunScript(string script, params string[] args)
    {
        string dir = Directory.CreateTempSubdirectory("pil").FullName;
        string path = Path.Combine(dir, "script.py");
        File.WriteAllText(path, script);
        try
        {
            var (code, output) = Run(Python.Value!, $"\"{path}\" " + string.Join(' ', args.Select(a => $"\"{a}\"")), null);
            Assert.True(code == 0, "python failed: " + output);
            return output;
        }
        finally { Directory.Delete(dir, true); }
    }

    private static (int Code, string Output) Run(string exe, string args, string? stdin)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(); return (-1, "timed out"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Writes, next to each given PNG, "name.rgba": Pillow's decoding of it as RGBA, top row first
    /// (16-bit grey reduced to its high byte, as Pillow's own conversion clips instead).
    /// </summary>
    public const string ExpectScript = """
        import sys
        from PIL import Image
        for path in sys.argv[1:]:
            im = Image.open(path)
            im.load()
            if im.mode in ("I;16", "I;16B", "I"):
                data = bytearray()
                for v in im.getdata():
                    g = (v >> 8) & 255
                    a = 0 if im.info.get("transparency") == v else 255
                    data += bytes((g, g, g, a))
                out = bytes(data)
            else:
                out = im.convert("RGBA").tobytes()
            with open(path + ".rgba", "wb") as f:
                f.write(out)
        """;

    /// <summary>Decodes each PNG with Pillow and returns its RGBA pixels, top row first.</summary>
    public static byte[][] DecodeRgba(params string[] paths)
    {
        RunScript(ExpectScript, paths);
        return paths.Select(p => File.ReadAllBytes(p + ".rgba")).ToArray();
    }
}

/// <summary>A fact skipped, with the reason, where Pillow is not installed.</summary>
public sealed class PillowFactAttribute : FactAttribute
{
    public PillowFactAttribute() { if (PngPillow.SkipReason is { } reason) Skip = reason + " (apt-get install -y python3-pil)"; }
}

/// <summary>A theory skipped, with the reason, where Pillow is not installed.</summary>
public sealed class PillowTheoryAttribute : TheoryAttribute
{
    public PillowTheoryAttribute() { if (PngPillow.SkipReason is { } reason) Skip = reason + " (apt-get install -y python3-pil)"; }
}
