using System.Text.Json.Nodes;
using Pekora.Server.Database;
using Pekora.Server.Database.Rules;
using Pekora.Server.Database.Tree;
using Pekora.Server.Database.Writes;

namespace Pekora.Server.Content;

/// <summary>
/// Import and export of the content document against one database: only a clean document is written, in one
/// write of the whole "v1" subtree (readers see the old catalogue or the new one, never a mix), with its counts
/// recomputed.
/// </summary>
internal static class ContentImport
{
    public static DbPath Path { get; } = DbPath.TryParse(ContentDocument.DatabasePath, out _)!;

    /// <summary>Validates <paramref name="body"/> and returns the tree to write, or null with every problem found.</summary>
    public static Node? Prepare(byte[] body, ServerOptions options, long nowMilliseconds, out IReadOnlyList<ContentProblem> problems, out string summary)
    {
        summary = "";
        var document = ContentDocument.Parse(body, out var unreadable);
        if (unreadable is not null)
        {
            problems = [unreadable];
            return null;
        }
        problems = ContentValidator.Validate(document, name => Media.MediaEndpoints.Exists(options, name));
        if (problems.Count > 0)
        {
            return null;
        }
        var content = (JsonObject)document!;
        var counts = ContentCounts.Compute(content);
        content["counts"] = counts;
        summary = Summary(counts);
        try
        {
            return ContentDocument.ToNode(content, nowMilliseconds);
        }
        catch (BadDataException e)
        {
            problems = [new ContentProblem("v1", e.Message)];
            return null;
        }
    }

    public static async Task<WriteStatus> WriteAsync(DatabaseEngine engine, Node content, CancellationToken cancellationToken)
    {
        var outcome = await engine.WriteAsync(WriteRequest.Set(Credential.Admin, Path, content), cancellationToken).ConfigureAwait(false);
        return outcome.Status;
    }

    /// <summary>The stored content as a document the import accepts, or null when there is none.</summary>
    public static byte[]? Export(DatabaseEngine engine)
    {
        var content = engine.State.Root.GetPath(Path);
        return content.IsNull ? null : content.Serialize(indented: true);
    }

    /// <summary>"8 classes, 38 lessons, 80 units, 150 topics, 612 questions".</summary>
    public static string Summary(JsonObject counts)
    {
        var topics = counts["topics"] as JsonObject;
        var questions = topics?.Sum(pair => pair.Value?["questions_count"]?.GetValue<int>() ?? 0) ?? 0;
        return $"{Count(counts, "classes")} classes, {Count(counts, "lessons")} lessons, {Count(counts, "units")} units, "
            + $"{topics?.Count ?? 0} topics, {questions} questions";
    }

    private static int Count(JsonObject counts, string level) => (counts[level] as JsonObject)?.Count ?? 0;
}
