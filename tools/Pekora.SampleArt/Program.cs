using Pekora.SampleArt.Authoring;
using Pekora.SampleArt.Catalogue;
using Pekora.SampleArt.Checking;

// Generates the sample content from content/: the server's seed and pictures and the app's built-in files.
// Usage: dotnet run --project tools/Pekora.SampleArt [-- OUTPUT_ROOT]   (default: the repository itself)
//        dotnet run --project tools/Pekora.SampleArt -- check [REPO_ROOT]   (reads and checks content/, writes and draws nothing)
//        dotnet run --project tools/Pekora.SampleArt -- report [REPO_ROOT]  (counts, spreads and shares of the catalogue)
//        dotnet run --project tools/Pekora.SampleArt -- ads OUTPUT_FOLDER   (the house advertisements' pictures)
//        dotnet run --project tools/Pekora.SampleArt -- icons [OUTPUT_ROOT] (Pekora's icon: the package's hicolor PNGs and the server's favicon)
switch (args)
{
    case ["ads", var adOutput]:
        Directory.CreateDirectory(adOutput);
        AdArt.DrawAll(adOutput);
        return 0;
    case ["icons", .. var iconArgs]:
        var iconRoot = Generator.FindRepositoryRoot(Directory.GetCurrentDirectory());
        Pekora.SampleArt.IconArt.DrawAll(iconRoot, iconArgs is [var iconOutput] ? Path.GetFullPath(iconOutput) : iconRoot);
        return 0;
    case ["report", .. var rest]:
        Console.Write(ContentReport.Write(ContentSources.Read(Root(rest))));
        return 0;
}

var checking = args is ["check", ..];
var repoRoot = checking ? Root(args[1..]) : Generator.FindRepositoryRoot(Directory.GetCurrentDirectory());
var outputRoot = args switch
{
    ["check", ..] => null,
    [var root] => Path.GetFullPath(root),
    _ => repoRoot,
};
var result = Generator.Run(repoRoot, outputRoot);
foreach (var problem in result.Problems)
{
    Console.Error.WriteLine(problem);
}
foreach (var stats in result.Stats)
{
    Console.WriteLine($"{stats.Class}. Sınıf: {stats.Lessons} lessons, {stats.Units} units, {stats.Topics} topics, {stats.Questions} questions, {stats.WithPictures} with a picture");
}
Console.WriteLine($"{result.Stats.Sum(s => s.Questions)} questions, {result.Stats.Sum(s => s.WithPictures)} with a picture, {result.Pictures} pictures.");
if (result.Problems.Count > 0)
{
    Console.Error.WriteLine(checking ? $"{result.Problems.Count} problem(s)." : $"{result.Problems.Count} problem(s); nothing was written.");
    if (!checking)
    {
        return 1;
    }
}
// The catalogue's rules: `check` lists them; a generation says how many remain (the Content tests fail on them).
var findings = CatalogueChecks.Run(ContentSources.Read(repoRoot));
if (checking)
{
    foreach (var finding in findings)
    {
        Console.Error.WriteLine(finding);
    }
}
if (findings.Count > 0)
{
    Console.Error.WriteLine(checking ? $"{findings.Count} finding(s) of the catalogue checks." : $"{findings.Count} finding(s) of the catalogue checks; see: dotnet run --project tools/Pekora.SampleArt -- check");
}
return checking && (findings.Count > 0 || result.Problems.Count > 0) ? 1 : 0;

static string Root(string[] rest) => rest is [var root] ? Path.GetFullPath(root) : Generator.FindRepositoryRoot(Directory.GetCurrentDirectory());
