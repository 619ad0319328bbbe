using Pekora.Server.Database;
using Pekora.Server.Database.Rules;
using Pekora.Server.Database.Tree;
using Pekora.Server.Database.Writes;

namespace Pekora.Server.Hosting;

/// <summary>
/// The standalone executable: <c>Pekora.Server [--data-dir DIR] [--urls URL]</c> runs the server;
/// <c>Pekora.Server import FILE --path /v1 [--data-dir DIR]</c> loads a JSON file into a stopped server's data.
/// </summary>
internal static class ServerCommandLine
{
    private const string Usage = """
        Usage:
          Pekora.Server [--data-dir DIR] [--urls http://127.0.0.1:5000]
          Pekora.Server import FILE --path /v1 [--data-dir DIR]    (--path / replaces the whole tree)
          Pekora.Server validate FILE [--data-dir DIR]              (checks a content file, changes nothing)
          Pekora.Server export FILE [--data-dir DIR]                (writes the content at /v1 to FILE)
        The import command works on a stopped server; a running one takes POST /admin/import?path=... with the admin credential.
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        var rest = new List<string>();
        string? dataDir = null;
        string? importPath = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--data-dir" when i + 1 < args.Length:
                    dataDir = args[++i];
                    break;
                case "--path" when i + 1 < args.Length:
                    importPath = args[++i];
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        dataDir = Path.GetFullPath(dataDir ?? DefaultDataDirectory());
        try
        {
            if (rest.Count > 0 && rest[0] == "import")
            {
                // The target is never implied: a forgotten --path must not replace the whole tree.
                if (rest.Count != 2 || importPath is null)
                {
                    await Console.Error.WriteLineAsync(Usage).ConfigureAwait(false);
                    return 2;
                }
                return await ImportAsync(dataDir, rest[1], importPath).ConfigureAwait(false);
            }
            if (rest.Count == 2 && rest[0] is "validate" or "export")
            {
                return rest[0] == "validate"
                    ? await Content.ContentCommands.ValidateAsync(dataDir, rest[1]).ConfigureAwait(false)
                    : await Content.ContentCommands.ExportAsync(dataDir, rest[1]).ConfigureAwait(false);
            }
            var app = PekoraServer.Build(new ServerOptions { DataDirectory = dataDir, SeedContent = true }, [.. rest]);
            await app.RunAsync().ConfigureAwait(false);
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or RuleSyntaxException or Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            // Start-up faults an operator can fix (folder in use, damaged file, bad rules): a clear line, no stack trace.
            await Console.Error.WriteLineAsync("Pekora.Server: " + e.Message).ConfigureAwait(false);
            return 1;
        }
    }

    private static async Task<int> ImportAsync(string dataDir, string file, string target)
    {
        var path = DbPath.TryParse(target, out var pathError);
        if (path is null)
        {
            await Console.Error.WriteLineAsync("Pekora.Server: " + pathError).ConfigureAwait(false);
            return 2;
        }
        if (path.Equals(Content.ContentImport.Path))
        {
            // The content is checked and its counts recomputed before anything is written.
            return await Content.ContentCommands.ImportAsync(dataDir, file).ConfigureAwait(false);
        }
        byte[] body;
        try
        {
            body = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync($"Pekora.Server: cannot read {file}: {e.Message}").ConfigureAwait(false);
            return 1;
        }
        using var loggerFactory = LoggerFactory.Create(logging => logging.AddSimpleConsole());
        var time = TimeProvider.System;
        Node value;
        try
        {
            value = JsonBodyParser.Parse(body, path.Count, time.GetUtcNow().ToUnixTimeMilliseconds());
        }
        catch (BadDataException e)
        {
            await Console.Error.WriteLineAsync($"Pekora.Server: {file}: {e.Message}").ConfigureAwait(false);
            return 1;
        }
        var engine = new DatabaseEngine(new ServerOptions { DataDirectory = dataDir }, time, loggerFactory.CreateLogger<DatabaseEngine>());
        await using (engine.ConfigureAwait(false))
        {
            var outcome = await engine.WriteAsync(WriteRequest.Set(Credential.Admin, path, value), CancellationToken.None).ConfigureAwait(false);
            if (outcome.Status != WriteStatus.Applied)
            {
                await Console.Error.WriteLineAsync($"Pekora.Server: the import could not be stored ({outcome.Status}).").ConfigureAwait(false);
                return 1;
            }
        }
        Console.WriteLine($"Imported {file} into {path} ({body.Length} bytes).");
        return 0;
    }

    /// <summary>The user's data folder (XDG_DATA_HOME or ~/.local/share on Linux) + pekora/server.</summary>
    private static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "pekora", "server");
}
