using Pekora.SampleArt.Catalogue;

// Generates the sample content from content/: the server's seed and pictures and the app's built-in files.
// Usage: dotnet run --project tools/Pekora.SampleArt [-- OUTPUT_ROOT]   (default: the repository itself)
//        dotnet run --project tools/Pekora.SampleArt -- check [REPO_ROOT]   (reads and checks content/, writes and draws nothing)
//        dotnet run --project tools/Pekora.SampleArt -- ads OUTPUT_FOLDER   (the house advertisements' pictures)
//        dotnet run --project tools/Pekora.SampleArt -- icons [OUTPUT_ROOT] (Pekora's icon: the package's hicolor PNGs and the server's favicon)
if (args is ["icons", .. var iconArgs])
{
    var root = Generator.FindRepositoryRoot(Directory.GetCurrentDirectory());
    Pekora.SampleArt.IconArt.DrawAll(root, iconArgs is [var iconOutput] ? Path.GetFullPath(iconOutput) : root);
    return 0;
}

if (args is ["ads", var adOutput])
{
    Directory.CreateDirectory(adOutput);
    AdArt.DrawAll(adOutput);
    return 0;
}

var repoRoot = args is ["check", var checkedRoot] ? Path.GetFullPath(checkedRoot) : Generator.FindRepositoryRoot(Directory.GetCurrentDirectory());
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
    Console.Error.WriteLine($"{result.Problems.Count} problem(s); nothing was written.");
    return 1;
}
return 0;
