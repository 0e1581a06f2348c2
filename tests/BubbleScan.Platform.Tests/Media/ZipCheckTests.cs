/*
 * Checks that IsArchive accepts only a readable zip with at least one entry, by giving it a good
 * archive and four kinds of bad input.
 */
using System.IO.Compression;
using BubbleScan.Platform.Media;

namespace BubbleScan.Platform.Tests.Media;

public sealed class ZipCheckTests
{
    [Theory]
    [InlineData("archive", true)]
    [InlineData("empty", false)]
    [InlineData("text", false)]
    [InlineData("cut", false)]
    [InlineData("missing", false)]
    public void IsArchive_OnlyForAZipWithEntries(string kind, bool expected)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("bubblescan-zipcheck-").FullName, "f.zip");
        try
        {
            using (var stream = new MemoryStream())
            {
                // The archive must be disposed before its bytes are read, because its directory is
                // written then.
                using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
                    if (kind != "empty")
                        using (var e = zip.CreateEntry("m/model.obj").Open()) e.Write("v 0 0 0\n"u8);
                // Cutting 10 bytes damages the 22-byte end record, while the entry data stays
                // whole.
                var bytes = kind switch
                {
                    "text" => "Not Done"u8.ToArray(),
                    "cut" => stream.ToArray()[..^10],
                    _ => stream.ToArray(),
                };
                if (kind != "missing") File.WriteAllBytes(path, bytes);
            }
            Assert.Equal(expected, ZipCheck.IsArchive(path));
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, recursive: true); }
    }
}
