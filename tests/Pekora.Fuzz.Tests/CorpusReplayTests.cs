namespace Pekora.Fuzz.Tests;

/// <summary>
/// Every fuzz target run once over its committed corpus and the crashes it found, in-process and without AFL,
/// so a fixed crash stays fixed.
/// </summary>
public sealed class CorpusReplayTests(CorpusReplayTests.Targets targets) : IClassFixture<CorpusReplayTests.Targets>
{
    private static readonly string FuzzFolder = Path.Combine(RepositoryRoot(), "tools", "fuzz");

    public static TheoryData<string, string> Inputs()
    {
        var inputs = new TheoryData<string, string>();
        foreach (var kind in new[] { "corpus", "crashes" })
        {
            var folder = Path.Combine(FuzzFolder, kind);
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                inputs.Add(Path.GetFileName(Path.GetDirectoryName(file))!, Path.GetRelativePath(FuzzFolder, file));
            }
        }
        return inputs;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void The_input_is_parsed_or_refused_with_the_parsers_own_error(string target, string file)
    {
        var chosen = targets.All.Find(target);
        Assert.NotNull(chosen);
        chosen.Execute(File.ReadAllBytes(Path.Combine(FuzzFolder, file)));
    }

    [Fact]
    public void Every_target_has_a_seed_corpus_and_a_dictionary_and_every_corpus_a_target()
    {
        var corpora = Directory.GetDirectories(Path.Combine(FuzzFolder, "corpus")).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(targets.All.All.Select(t => t.Name).Order(StringComparer.Ordinal), corpora);
        Assert.All(targets.All.All, t => Assert.True(File.Exists(Path.Combine(FuzzFolder, "dict", t.Name + ".dict")), t.Name + " has no dictionary"));
        Assert.All(Directory.GetDirectories(Path.Combine(FuzzFolder, "crashes")), d => Assert.NotNull(targets.All.Find(Path.GetFileName(d))));
    }

    [Fact]
    public void An_exception_other_than_the_documented_ones_and_memory_past_the_bound_fail_the_input()
    {
        var throwing = new FuzzTarget("t", "", 1 << 20, _ => throw new InvalidOperationException(), typeof(FormatException));
        Assert.Throws<InvalidOperationException>(() => throwing.Execute([]));
        new FuzzTarget("t", "", 1 << 20, _ => throw new FormatException(), typeof(FormatException)).Execute([]);
        var hungry = new FuzzTarget("t", "", 1 << 20, _ => GC.KeepAlive(new byte[2 << 20]));
        Assert.Throws<FuzzFailure>(() => hungry.Execute([]));
    }

    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Pekora.slnx")))
        {
            folder = folder.Parent;
        }
        return folder?.FullName ?? throw new InvalidOperationException("the repository root (Pekora.slnx) is not above " + AppContext.BaseDirectory);
    }

    public sealed class Targets : IDisposable
    {
        public FuzzTargets All { get; } = new();

        public void Dispose() => All.Dispose();
    }
}
