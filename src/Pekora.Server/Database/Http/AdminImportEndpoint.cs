using Pekora.Server.Database.Rules;
using Pekora.Server.Database.Tree;
using Pekora.Server.Database.Writes;

namespace Pekora.Server.Database.Http;

/// <summary>
/// POST /admin/import?path=/v1 with a JSON body replaces the subtree at the path, with the admin credential only
/// (<c>auth=</c> or a bearer header). Unlike PUT it accepts bodies up to the import limit.
/// </summary>
internal sealed partial class AdminImportEndpoint(DatabaseEngine engine, CredentialResolver credentials, ILogger<AdminImportEndpoint> logger)
{
    public async Task HandleAsync(HttpContext context)
    {
        try
        {
            await ImportAsync(context).ConfigureAwait(false);
        }
        finally
        {
            // An import's body and parse are the largest allocations the server makes, once: give their memory back
            // to the system instead of keeping the heap at its peak for the rest of the run.
            if (context.Request.ContentLength > LargeImportBytes)
            {
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
        }
    }

    private const long LargeImportBytes = 32 * 1024 * 1024;

    private async Task ImportAsync(HttpContext context)
    {
        if (!credentials.IsAdmin(context))
        {
            await JsonResponses.PermissionDeniedAsync(context).ConfigureAwait(false);
            return;
        }
        // The target is never implied: a forgotten path must not replace the whole tree ("path=/" does that on purpose).
        if (!context.Request.Query.TryGetValue("path", out var target) || string.IsNullOrEmpty(target))
        {
            await JsonResponses.ErrorAsync(context, StatusCodes.Status400BadRequest, "The import needs a target: ?path=/v1 (or path=/ for the whole tree)")
                .ConfigureAwait(false);
            return;
        }
        var path = DbPath.TryParse(target.ToString(), out var pathError);
        if (path is null)
        {
            await JsonResponses.ErrorAsync(context, StatusCodes.Status400BadRequest, pathError!).ConfigureAwait(false);
            return;
        }
        var body = await RequestBody.ReadAsync(context, engine.Options.MaxImportBytes, trusted: true).ConfigureAwait(false);
        if (body is null)
        {
            await JsonResponses.ErrorAsync(context, StatusCodes.Status413PayloadTooLarge, "Payload too large").ConfigureAwait(false);
            return;
        }
        Node value;
        if (path.Equals(Content.ContentImport.Path))
        {
            // The content is checked and its counts recomputed before anything is written.
            if (Content.ContentImport.Prepare(body, engine.Options, engine.NowMilliseconds, out var problems, out _) is not { } content)
            {
                await JsonResponses.WriteAsync(context, StatusCodes.Status400BadRequest, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
                {
                    ["error"] = $"The content has {problems.Count} problem(s); nothing was imported",
                    ["problems"] = problems.Select(problem => problem.ToString()).ToArray(),
                })).ConfigureAwait(false);
                return;
            }
            value = content;
        }
        else
        {
            try
            {
                value = JsonBodyParser.Parse(body, path.Count, engine.NowMilliseconds);
            }
            catch (BadDataException e)
            {
                await JsonResponses.ErrorAsync(context, StatusCodes.Status400BadRequest, e.Message).ConfigureAwait(false);
                return;
            }
        }
        var outcome = await engine.WriteAsync(WriteRequest.Set(Credential.Admin, path, value), context.RequestAborted).ConfigureAwait(false);
        if (outcome.Status != WriteStatus.Applied)
        {
            var status = outcome.Status == WriteStatus.ShuttingDown ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError;
            await JsonResponses.ErrorAsync(context, status, "The import could not be stored").ConfigureAwait(false);
            return;
        }
        LogImported(logger, path.ToString(), body.Length);
        await JsonResponses.WriteAsync(context, StatusCodes.Status200OK, System.Text.Encoding.UTF8.GetBytes(
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["imported"] = path.ToString() }))).ConfigureAwait(false);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Imported {Bytes} bytes of JSON into {Path}")]
    private static partial void LogImported(ILogger logger, string path, int bytes);
}
