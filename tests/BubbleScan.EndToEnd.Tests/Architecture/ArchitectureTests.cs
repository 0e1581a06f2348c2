using System.Reflection;
using Xunit.Abstractions;

namespace BubbleScan.EndToEnd.Tests.Architecture;

/// <summary>
/// The layers hold: which product assembly may reference which, and inside a project folders that
/// import each other one way. A cycle listed here is one the project still has; a new one fails, and so
/// does one that is gone but still listed, so the list only shrinks.
/// </summary>
public sealed class ArchitectureTests(ITestOutputHelper output)
{
    static readonly string[] Project = ["BubbleScan.Platform", "BubbleScan.App", "BubbleScan.Server", "BubbleScan.Desktop", "BubbleScan.Tools", "BubbleScan.CaptureData"];

    public static TheoryData<string, string[]> Layers => new()
    {
        // The engine knows nothing of the app, the programs or the service; the capture-data format is below it.
        { "BubbleScan.Platform", ["BubbleScan.CaptureData"] },
        { "BubbleScan.App", ["BubbleScan.Platform", "BubbleScan.CaptureData"] },
        // The service stands alone: the capture-data format is all it shares with the app.
        { "BubbleScan.Server", ["BubbleScan.CaptureData"] },
        { "BubbleScan.Tools", ["BubbleScan.Platform", "BubbleScan.App", "BubbleScan.CaptureData"] },
        { "BubbleScan.CaptureData", [] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void ProductAssembly_ReferencesOnlyTheLayersBelowIt_AndNoWindowLibrary(string assembly, string[] allowed)
    {
        var references = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name!).ToArray();
        Assert.DoesNotContain(references, r => Project.Contains(r) && !allowed.Contains(r));
        // Only the desktop program draws through Raylib.
        Assert.DoesNotContain(references, r => r.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void TheServiceAndTheApp_ShareTheCaptureDataLibraryAlone()
    {
        HashSet<string> Below(string assembly)
        {
            var seen = new HashSet<string>();
            var todo = new Stack<string>([assembly]);
            while (todo.TryPop(out var next))
                foreach (var r in Assembly.Load(next).GetReferencedAssemblies().Select(a => a.Name!).Where(Project.Contains))
                    if (seen.Add(r)) todo.Push(r);
            return seen;
        }
        var shared = Below("BubbleScan.Server");
        shared.IntersectWith(Below("BubbleScan.App"));
        Assert.Equal(["BubbleScan.CaptureData"], shared);
    }

    public static TheoryData<string, string[]> KnownCycles => new()
    {
        { "BubbleScan.App", [] },
        { "BubbleScan.Platform", ["Core, Physics, Storage"] },
        { "BubbleScan.Server", [] },
        { "BubbleScan.Desktop", ["Host, Rendering, Ui"] },
        { "BubbleScan.Tools", [] },
    };

    [Theory]
    [MemberData(nameof(KnownCycles))]
    public void Folders_ImportEachOtherOneWay_BeyondTheCyclesKnown(string project, string[] known)
    {
        var graph = FolderGraph.Of(project);
        output.WriteLine(graph.ToString());
        Assert.True(known.SequenceEqual(graph.Cycles()), $"{project}'s folder cycles are [{string.Join("; ", graph.Cycles())}], listed [{string.Join("; ", known)}]:\n{graph}");
    }

    [Fact]
    public void FolderGraph_FindsACircleThroughThreeFolders_AndNoneInALine()
    {
        var dir = Directory.CreateTempSubdirectory("bubblescan-graph-");
        try
        {
            void Write(string folder, string uses) =>
                File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(dir.FullName, folder)).FullName, "X.cs"), $"{uses}\nnamespace P.{folder};\nclass X {{}}\n");
            Write("A", "using P.B;");
            Write("B", "using static P.C.Thing; // P.A is named in a comment only");
            Write("C", "");
            Assert.Empty(FolderGraph.OfFolder(dir.FullName, "P").Cycles());
            Write("C", "class Y { P.A.X? x; }");
            Assert.Equal(["A, B, C"], FolderGraph.OfFolder(dir.FullName, "P").Cycles());
        }
        finally { dir.Delete(recursive: true); }
    }
}
