using Pekora.SampleArt;

namespace Pekora.Content.Tests;

/// <summary>The committed icons (the package's hicolor PNGs and the server's favicon) are exactly what IconArt draws.</summary>
public sealed class IconTests
{
    [Fact]
    public void CommittedIconsMatchTheDrawing()
    {
        var output = Repository.NewFolder();
        try
        {
            IconArt.DrawAll(Repository.Root, output);
            var files = IconArt.HicolorSizes.Select(size => Path.Combine(IconArt.HicolorFolder, $"{size}x{size}", "apps", "pekora.png"))
                .Append(IconArt.FaviconFile);
            foreach (var file in files)
            {
                Assert.True(File.ReadAllBytes(Path.Combine(output, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Repository.Root, file))),
                    $"{file} differs from the drawing; run: dotnet run --project tools/Pekora.SampleArt -- icons");
            }

            Assert.Equal(IconArt.HicolorSizes.Length, Directory.GetDirectories(Path.Combine(Repository.Root, IconArt.HicolorFolder)).Length);
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }
}
