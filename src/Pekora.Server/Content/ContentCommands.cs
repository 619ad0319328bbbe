/*
 * Checks, loads and dumps database content from the command line, with results on standard output
 * and failures on standard error. Validate and import share one path: the whole file is read into
 * memory, then ContentImport.Prepare either returns content or null with a list of problems. Only
 * import goes on to open a DatabaseEngine and write. Export runs the other way, from an engine to
 * bytes in memory to a file.
 */
using Pekora.Server.Database;
using Pekora.Server.Database.Writes;

namespace Pekora.Server.Content;

/// <summary>
/// The operator's content commands of the server executable, on a stopped server's data folder:
/// <c>validate FILE</c>, <c>import FILE --path /v1</c> and <c>export FILE</c>. Exit status 0 on success, 1 otherwise.
/// </summary>
internal static class ContentCommands
{
    public static async Task<int> ValidateAsync(string dataDir, string file)
    {
        if (await ReadAsync(file).ConfigureAwait(false) is not { } body)
        {
            return 1;
        }
        var options = new ServerOptions { DataDirectory = dataDir };
        // Only whether the result is null counts here: the content, prepared with time 0, is
        // dropped and no engine is opened.
        if (ContentImport.Prepare(body, options, 0, out var problems, out var summary) is null)
        {
            await ReportAsync(file, problems, "").ConfigureAwait(false);
            return 1;
        }
        Console.WriteLine($"{file} is clean: {summary}.");
        return 0;
    }

    public static async Task<int> ImportAsync(string dataDir, string file)
    {
        if (await ReadAsync(file).ConfigureAwait(false) is not { } body)
        {
            return 1;
        }
        var options = new ServerOptions { DataDirectory = dataDir };
        var time = TimeProvider.System;
        // Prepared before the engine exists, so a file with problems ends the command without the
        // database being opened.
        var content = ContentImport.Prepare(body, options, time.GetUtcNow().ToUnixTimeMilliseconds(), out var problems, out var summary);
        if (content is null)
        {
            await ReportAsync(file, problems, " Nothing was imported.").ConfigureAwait(false);
            return 1;
        }
        using var loggerFactory = LoggerFactory.Create(logging => logging.AddSimpleConsole());
        var engine = new DatabaseEngine(options, time, loggerFactory.CreateLogger<DatabaseEngine>());
        // Leaving this block, also by the return inside it, disposes the engine, so success is
        // printed only after disposal has finished.
        await using (engine.ConfigureAwait(false))
        {
            var status = await ContentImport.WriteAsync(engine, content, CancellationToken.None).ConfigureAwait(false);
            if (status != WriteStatus.Applied)
            {
                await Console.Error.WriteLineAsync($"Pekora.Server: the import could not be stored ({status}).").ConfigureAwait(false);
                return 1;
            }
        }
        Console.WriteLine($"Imported {file} into {ContentDocument.DatabasePath}: {summary} (counts recomputed).");
        return 0;
    }

    public static async Task<int> ExportAsync(string dataDir, string file)
    {
        using var loggerFactory = LoggerFactory.Create(logging => logging.AddSimpleConsole());
        byte[]? content;
        var engine = new DatabaseEngine(new ServerOptions { DataDirectory = dataDir }, TimeProvider.System, loggerFactory.CreateLogger<DatabaseEngine>());
        // The exported bytes are held in memory, so the engine can be disposed before the file is
        // written.
        await using (engine.ConfigureAwait(false))
        {
            content = ContentImport.Export(engine);
        }
        if (content is null)
        {
            await Console.Error.WriteLineAsync($"Pekora.Server: there is no content at {ContentDocument.DatabasePath} to export.").ConfigureAwait(false);
            return 1;
        }
        // Written beside the target first, so a failed write never leaves half a file where the old one was.
        var temporary = file + ".tmp";
        // Exporting to out.json fills out.json.tmp, replacing any leftover of that name, then
        // renames it over out.json.
        try
        {
            await File.WriteAllBytesAsync(temporary, content).ConfigureAwait(false);
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync($"Pekora.Server: cannot write {file}: {e.Message}").ConfigureAwait(false);
            return 1;
        }
        Console.WriteLine($"Exported {ContentDocument.DatabasePath} to {file} ({content.Length} bytes).");
        return 0;
    }

    /// <summary>
    /// Null means the failure has already been printed, so callers just return 1. An empty file
    /// gives an empty array, not null, and still goes through Prepare.
    /// </summary>
    private static async Task<byte[]?> ReadAsync(string file)
    {
        try
        {
            return await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync($"Pekora.Server: cannot read {file}: {e.Message}").ConfigureAwait(false);
            return null;
        }
    }

    /// <summary>
    /// The consequence follows the full stop directly, so it brings its own leading space: "a.json
    /// has 2 problem(s). Nothing was imported."
    /// </summary>
    private static async Task ReportAsync(string file, IReadOnlyList<ContentProblem> problems, string consequence)
    {
        await Console.Error.WriteLineAsync($"Pekora.Server: {file} has {problems.Count} problem(s).{consequence}").ConfigureAwait(false);
        foreach (var problem in problems)
        {
            await Console.Error.WriteLineAsync("  " + problem).ConfigureAwait(false);
        }
    }
}
