using System.CommandLine;
using Pekora.Server.Database;
using Pekora.Server.Database.Rules;
using Pekora.Server.Database.Tree;
using Pekora.Server.Database.Writes;

namespace Pekora.Server.Hosting;

/// <summary>
/// The standalone executable: <c>Pekora.Server [--data-dir DIR] [--urls URL] [--set KEY=VALUE]…</c> runs the server;
/// <c>Pekora.Server import FILE --path /v1 [--data-dir DIR]</c> loads a JSON file into a stopped server's data.
/// Parsed by System.CommandLine: <c>--help</c> prints the usage, and an unknown or misspelt option is refused with it.
/// </summary>
internal static class ServerCommandLine
{
    public static async Task<int> RunAsync(string[] args)
    {
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "The data folder (default: the user's data folder + pekora/server).",
            Recursive = true,
        };
        var urls = new Option<string>("--urls") { Description = "Addresses to listen on, ';' between them (default http://127.0.0.1:5000)." };
        var sets = new Option<string[]>("--set")
        {
            Description = "A setting as KEY=VALUE, e.g. Server:MaxBodyBytes=1048576 (repeatable; see the server's README).",
            AllowMultipleArgumentsPerToken = false,
        };
        var storage = new Option<StorageKind?>("--storage")
        {
            Description = "sqlite (default: files in the data folder) or postgres (one database shared by several nodes).",
        };
        var postgres = new Option<string>("--postgres")
        {
            Description = "The PostgreSQL connection string for --storage postgres, e.g. \"Host=127.0.0.1;Database=pekora;Username=pekora\".",
        };
        var settings = new Option<string>("--settings")
        {
            Description = "The settings file (default: settings.json in the data folder, if there is one); a file named here must exist.",
        };
        var root = new RootCommand("The Pekora backend server: realtime JSON database and auth service.") { dataDir, urls, sets, storage, postgres, settings };

        var file = new Argument<string>("FILE") { Description = "The JSON file to import." };
        var target = new Option<string>("--path")
        {
            Description = "Where to put it, e.g. /v1 (/ replaces the whole tree). Required: a forgotten path must not replace everything.",
            Required = true,
        };
        var import = new Command("import", "Loads a JSON file into the data of a stopped server (a running one takes POST /admin/import).") { file, target };
        root.Subcommands.Add(import);
        var checkedFile = new Argument<string>("FILE") { Description = "The content file to check." };
        var validate = new Command("validate", "Checks a content file as an import of /v1 would; changes nothing.") { checkedFile };
        root.Subcommands.Add(validate);
        var exportFile = new Argument<string>("FILE") { Description = "The file to write." };
        var export = new Command("export", "Writes the content at /v1 of a stopped server to a file that import and validate read.") { exportFile };
        root.Subcommands.Add(export);

        root.SetAction((result, _) => ServeAsync(
            Folder(result.GetValue(dataDir)), result.GetValue(urls), StorageSets(result.GetValue(storage), result.GetValue(postgres), result.GetValue(sets) ?? []),
            result.GetValue(settings) is { } named ? Path.GetFullPath(named) : null));
        import.SetAction((result, _) => GuardAsync(() => ImportAsync(Folder(result.GetValue(dataDir)), result.GetValue(file)!, result.GetValue(target)!)));
        validate.SetAction((result, _) => GuardAsync(() => Content.ContentCommands.ValidateAsync(Folder(result.GetValue(dataDir)), result.GetValue(checkedFile)!)));
        export.SetAction((result, _) => GuardAsync(() => Content.ContentCommands.ExportAsync(Folder(result.GetValue(dataDir)), result.GetValue(exportFile)!)));
        var parsed = root.Parse(args);
        var code = await parsed.InvokeAsync().ConfigureAwait(false);
        // A usage error (printed with the usage by the parser) exits with 2, as it always has.
        return parsed.Errors.Count > 0 ? 2 : code;
    }

    /// <summary>--storage and --postgres are settings like any other; they win over the file, the environment and --set.</summary>
    private static string[] StorageSets(StorageKind? storage, string? postgres, string[] sets) =>
    [
        .. sets,
        .. storage is { } kind ? new[] { "Server:Storage=" + kind } : [],
        .. postgres is not null ? new[] { "Server:Postgres=" + postgres } : [],
    ];

    /// <summary>
    /// A relative folder is resolved against the current directory: "data" given in /srv becomes
    /// /srv/data.
    /// </summary>
    private static string Folder(string? dataDir) => Path.GetFullPath(dataDir ?? DefaultDataDirectory());

    private static Task<int> ServeAsync(string dataDir, string? urls, string[] sets, string? settingsFile) => GuardAsync(async () =>
    {
        ServerOptions server;
        Auth.AuthOptions auth;
        try
        {
            (server, auth) = ServerSettings.Load(dataDir, sets, settingsFile);
        }
        catch (SettingsException e)
        {
            await Console.Error.WriteLineAsync("Pekora.Server: settings: " + e.Message).ConfigureAwait(false);
            return 2;
        }
        // --urls is handed to ASP.NET, so it also wins over ASPNETCORE_URLS; without it the settings' Urls apply.
        var app = PekoraServer.Build(server, urls is null ? [] : ["--urls", urls], configure: null, auth);
        await app.RunAsync().ConfigureAwait(false);
        return 0;
    });

    /// <summary>
    /// Takes a delegate rather than a started task, so what the action throws before its first
    /// await is caught as well. Exception types outside the filter leave this method unchanged.
    /// </summary>
    private static async Task<int> GuardAsync(Func<Task<int>> run)
    {
        try
        {
            // The await must stay inside the try: returning the task itself would let its
            // exceptions bypass the catch.
            return await run().ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or RuleSyntaxException or System.Data.Common.DbException or IOException)
        {
            // Start-up faults an operator can fix (folder in use, damaged file, bad rules, port taken): one line, no stack trace.
            await Console.Error.WriteLineAsync("Pekora.Server: " + e.Message.ReplaceLineEndings(" ")).ConfigureAwait(false);
            return 1;
        }
    }

    /// <summary>
    /// Checks the path, reads the file and parses it before the engine is opened, so bad input ends
    /// the import without touching the stored tree.
    /// </summary>
    private static async Task<int> ImportAsync(string dataDir, string file, string target)
    {
        var path = DbPath.TryParse(target, out var pathError);
        if (path is null)
        {
            await Console.Error.WriteLineAsync("Pekora.Server: " + pathError).ConfigureAwait(false);
            return 2;
        }
        // Equality is exact: a target above or beneath this path, such as /, goes the plain JSON
        // way below.
        if (path.Equals(Content.ContentImport.Path))
        {
            // The content is checked and its counts recomputed before anything is written.
            return await Content.ContentCommands.ImportAsync(dataDir, file).ConfigureAwait(false);
        }
        byte[] body;
        // UnauthorizedAccessException is not an IOException and would slip past GuardAsync, hence
        // a catch of its own here.
        try
        {
            body = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync($"Pekora.Server: cannot read {file}: {e.Message}").ConfigureAwait(false);
            return 1;
        }
        // Declared before the engine and so disposed after it, which lets the engine log while it
        // closes.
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
        // Only the folder is set. ServerSettings.Load is not called on this way, so the other
        // options keep the defaults of ServerOptions whatever settings.json says.
        var engine = new DatabaseEngine(new ServerOptions { DataDirectory = dataDir }, time, loggerFactory.CreateLogger<DatabaseEngine>());
        // The engine is disposed at the end of this block, before the success line is printed; a
        // listed fault while closing reaches GuardAsync instead.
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
