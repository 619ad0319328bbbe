using System.Reflection;
using Pekora.Server.Database;
using Pekora.Server.Database.Tree;
using Pekora.Server.Database.Writes;

namespace Pekora.Server.Content;

/// <summary>
/// On start-up, a database without content gets the built-in catalogue (Seed/catalogue.json, generated from the
/// content/ folder). A database that has content keeps it, whatever it is.
/// </summary>
internal sealed partial class ContentSeeder(DatabaseEngine engine, ILogger<ContentSeeder> logger, SeedSource? source = null) : IHostedService
{
    internal const string ResourceName = "Pekora.Server.Seed.catalogue.json";

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (!engine.State.Root.GetPath(ContentImport.Path).IsNull)
        {
            return;
        }
        var seed = source?.Catalogue ?? ReadSeed();
        var content = JsonBodyParser.Parse(seed, ContentImport.Path.Count, engine.NowMilliseconds);
        var status = await ContentImport.WriteAsync(engine, content, cancellationToken).ConfigureAwait(false);
        if (status == WriteStatus.Applied)
        {
            LogSeeded(logger, seed.Length);
        }
        else
        {
            LogSeedFailed(logger, status);
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    internal static byte[] ReadSeed()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The built-in catalogue is missing from the server.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "The database had no content; stored the built-in catalogue ({Bytes} bytes)")]
    private static partial void LogSeeded(ILogger logger, int bytes);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The built-in catalogue could not be stored ({Status})")]
    private static partial void LogSeedFailed(ILogger logger, WriteStatus status);
}

/// <summary>Another catalogue to seed instead of the built-in one (benchmarks measure a first start with a larger one).</summary>
internal sealed record SeedSource(byte[] Catalogue);
