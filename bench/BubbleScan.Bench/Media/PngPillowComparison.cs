using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BubbleScan.Platform.Graphics;

namespace BubbleScan.Bench.Media;

/// <summary>
/// Pillow's side of the PNG benchmarks. bench/scripts/pil_png.py times Pillow on the same pixels or
/// file in the benchmark's own setup, just before our code is measured, and the result lands in
/// extra columns of the summary, so both stand in one table from one run.
/// </summary>
public static class PngPillow
{
    public sealed record Result(double MedianMs, long Size);

    public static string DataFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bubblescan-png-bench");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Writes packed pixels top row first, the layout the script reads.</summary>
    public static string WriteRawTopFirst(Image image, string name)
    {
        string path = Path.Combine(DataFolder(), name);
        using var file = File.Create(path);
        for (int y = image.Height - 1; y >= 0; y--) file.Write(image.Row(y));
        return path;
    }

    public static string Run(params string[] args)
    {
        string script = Path.Combine(RepoRoot(), "bench", "scripts", "pil_png.py");
        string python = File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
        var psi = new ProcessStartInfo(python) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"pil_png.py failed (is python3-pil installed?): {stderr.Result}");
        return output;
    }

    /// <summary>Runs a timing command of the script and keeps its result for the summary columns.</summary>
    public static Result Measure(string benchmark, params string[] args)
    {
        using var json = JsonDocument.Parse(Run(args));
        var result = new Result(json.RootElement.GetProperty("median_ms").GetDouble(), json.RootElement.GetProperty("size").GetInt64());
        File.WriteAllText(ResultPath(benchmark), JsonSerializer.Serialize(result));
        Console.WriteLine($"// Pillow {benchmark}: median {result.MedianMs:F1} ms, {result.Size} bytes ({ResultPath(benchmark)})");
        return result;
    }

    public static Result? Load(string benchmark) =>
        File.Exists(ResultPath(benchmark)) ? JsonSerializer.Deserialize<Result>(File.ReadAllText(ResultPath(benchmark))) : null;

    private static string ResultPath(string benchmark) => Path.Combine(DataFolder(), $"pillow-{benchmark}.json");

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "bench", "scripts", "pil_png.py"))) return dir.FullName;
        throw new InvalidOperationException("bench/scripts/pil_png.py not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Adds Pillow's median, the time ratio and the file's size to the summary.</summary>
public sealed class PngPillowConfig : ManualConfig
{
    public PngPillowConfig()
    {
        AddColumn(new PillowColumn("Pillow median", (s, b, r) => r is null ? "-" : $"{r.MedianMs:F1} ms"));
        AddColumn(new PillowColumn("Time vs Pillow", (s, b, r) =>
            r is null || s[b]?.ResultStatistics is not { } st ? "-" : (st.Median / 1e6 / r.MedianMs).ToString("F3", CultureInfo.InvariantCulture)));
        AddColumn(new PillowColumn("Pillow size", (s, b, r) => r?.Size.ToString(CultureInfo.InvariantCulture) ?? "-"));
    }

    private sealed class PillowColumn(string name, Func<Summary, BenchmarkCase, PngPillow.Result?, string> value)
        : SetupFiguresColumn("Pillow." + name, name, name + " (Pillow measured by bench/scripts/pil_png.py in the benchmark's setup)",
            (s, b) => value(s, b, PngPillow.Load(b.Descriptor.WorkloadMethod.Name)));
}

/// <summary>A summary column whose values a benchmark's setup saved to a file for the summary to read back.</summary>
public class SetupFiguresColumn(string id, string name, string legend, Func<Summary, BenchmarkCase, string> value) : IColumn
{
    public string Id => id;
    public string ColumnName => name;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => false;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => legend;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => value(summary, benchmarkCase);
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}
