using System.Xml.Linq;

namespace Pekora.App.Tests.Architecture;

public sealed class LayeringTests
{
    // What each project may reference among ours; anything else is a layering fault.
    private static readonly Dictionary<string, string[]> Allowed = new(StringComparer.Ordinal)
    {
        ["Pekora.Protocol"] = [],
        ["Pekora.Runtime"] = [],
        ["Pekora.Platform"] = ["Pekora.Runtime", "Pekora.Protocol"],
        ["Pekora.Window"] = ["Pekora.Runtime"],
        ["Pekora.App"] = ["Pekora.Runtime", "Pekora.Platform"],
        ["Pekora.Server"] = ["Pekora.Protocol"],
        ["Pekora.Desktop"] = ["Pekora.Runtime", "Pekora.Platform", "Pekora.App", "Pekora.Window", "Pekora.Server"],
    };

    private static readonly string[] DrawingPackages = ["Raylib-cs", "SkiaSharp", "SkiaSharp.NativeAssets.Linux"];

    public static TheoryData<string> Projects => [.. Allowed.Keys];

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_project_references_only_the_layers_below_it(string project)
    {
        var references = ProjectFile(project).Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension((string)r.Attribute("Include")!.Value.Replace('\\', '/')))
            .ToArray();

        Assert.All(references, r => Assert.Contains(r, Allowed[project]));
    }

    [Theory]
    [InlineData("Pekora.Runtime")]
    [InlineData("Pekora.App")]
    public void The_runtime_and_the_application_have_no_drawing_dependency(string project)
    {
        var packages = ProjectFile(project).Descendants("PackageReference").Select(p => (string)p.Attribute("Include")!);
        Assert.DoesNotContain(packages, DrawingPackages.Contains);
    }

    [Fact]
    public void The_built_application_assembly_does_not_load_a_backend()
    {
        var names = typeof(Orvanta.Scripts.Game.GameController).Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain("Pekora.Window", names);
        Assert.DoesNotContain("Pekora.Server", names);
        Assert.DoesNotContain("Raylib-cs", names);
    }

    private static XDocument ProjectFile(string project)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pekora.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        return XDocument.Load(Path.Combine(dir!.FullName, "src", project, project + ".csproj"));
    }
}
