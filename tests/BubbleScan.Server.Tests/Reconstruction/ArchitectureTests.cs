/*
 * Reads the references compiled into the reconstruction's assembly, to check that it uses the
 * shared capture data library but none of the three named app assemblies.
 */
using BubbleScan.Server.Reconstruction;

namespace BubbleScan.Server.Tests.Reconstruction;

public sealed class ArchitectureTests
{
    [Fact]
    public void TheService_ReferencesNothingOfTheAppOrItsPlatform()
    {
        var references = typeof(PhotogrammetryReconstruction).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.Contains("BubbleScan.CaptureData", references);
        Assert.DoesNotContain(references, name => name is "BubbleScan.Platform" or "BubbleScan.App" or "BubbleScan.Desktop");
    }
}
