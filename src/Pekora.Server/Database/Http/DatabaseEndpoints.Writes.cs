/*
 * Turns PUT, POST, PATCH and DELETE into write requests and their outcomes into responses. Each
 * handler with a body reads it under the size limit, parses it, checks the write limit and awaits
 * the engine's writer; DELETE goes straight to the writer. RespondAsync then maps the outcome to a
 * status code for all four. Invalid data is reported by throwing BadDataException, which
 * HandleAsync turns into a 400, so nothing may be written to the response before that point.
 */
using System.Buffers;
using System.Text.Json;
using Pekora.Server.Database.Query;
using Pekora.Server.Database.Tree;
using Pekora.Server.Database.Writes;

namespace Pekora.Server.Database.Http;

internal sealed partial class DatabaseEndpoints
{
    private async Task PutAsync(DatabaseRequest request)
    {
        if (await ReadBodyAsync(request).ConfigureAwait(false) is not { } body)
        {
            return;
        }
        var value = JsonBodyParser.Parse(body, request.Path.Count, engine.NowMilliseconds);
        CheckWriteLimit(request, [value]);
        var outcome = await engine.WriteAsync(WriteRequest.Set(request.Credential, request.Path, value, IfMatch(request)), request.Context.RequestAborted)
            .ConfigureAwait(false);
        // Answers with the value from the outcome rather than the parsed one.
        await RespondAsync(request, outcome, () => outcome.Value.GetJsonBytes()).ConfigureAwait(false);
    }

    private async Task PushAsync(DatabaseRequest request)
    {
        if (await ReadBodyAsync(request).ConfigureAwait(false) is not { } body)
        {
            return;
        }
        var key = engine.PushKeys.Next();
        // The value is parsed and stored at the child path, so path.Count includes the new key.
        var path = request.Path.Child(key);
        var value = JsonBodyParser.Parse(body, path.Count, engine.NowMilliseconds);
        CheckWriteLimit(request, [value]);
        // The condition path is the parent: If-Match on a push is tested against the list being
        // pushed to, not against the new child, whose key the client cannot know yet.
        var outcome = await engine.WriteAsync(WriteRequest.Set(request.Credential, path, value, IfMatch(request), conditionPath: request.Path), request.Context.RequestAborted)
            .ConfigureAwait(false);
        await RespondAsync(request, outcome, () => Encode(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("name", key);
            writer.WriteEndObject();
        })).ConfigureAwait(false);
    }

    private async Task PatchAsync(DatabaseRequest request)
    {
        if (await ReadBodyAsync(request).ConfigureAwait(false) is not { } body)
        {
            return;
        }
        var relative = JsonBodyParser.ParseUpdate(body, request.Path.Count, engine.NowMilliseconds);
        // Overlapping paths would make the result depend on the order in which entries are
        // applied, for example "a" together with "a/b".
        if (HasOverlap(relative))
        {
            throw new BadDataException("Invalid data; the paths of a multi-path update may not overlap.");
        }
        CheckWriteLimit(request, relative.Select(entry => entry.Value));
        var entries = relative.Select(entry => (request.Path.Append(entry.Path), entry.Value)).ToList();
        // An empty update has nothing to store, so it never reaches the writer and counts as
        // applied with a null node as its value.
        var outcome = entries.Count == 0
            ? new WriteOutcome(WriteStatus.Applied, Node.Null)
            : await engine.WriteAsync(new WriteRequest(request.Credential, request.Path, entries, isMerge: true, IfMatch(request)), request.Context.RequestAborted)
                .ConfigureAwait(false);
        await RespondAsync(request, outcome, () => Encode(writer =>
        {
            writer.WriteStartObject();
            foreach (var (path, value) in relative)
            {
                // Drops the leading slash, so "/a/b" is echoed as "a/b". The echo uses the
                // relative paths of the request, not the full ones that were written.
                writer.WritePropertyName(path.ToString()[1..]);
                value.WriteJson(writer);
            }
            writer.WriteEndObject();
        })).ConfigureAwait(false);
    }

    private async Task DeleteAsync(DatabaseRequest request)
    {
        // Deleting is writing the null node, so it takes the same path through the writer as a
        // PUT, including If-Match.
        var outcome = await engine.WriteAsync(WriteRequest.Set(request.Credential, request.Path, Node.Null, IfMatch(request)), request.Context.RequestAborted)
            .ConfigureAwait(false);
        await RespondAsync(request, outcome, () => Node.Null.GetJsonBytes()).ConfigureAwait(false);
    }

    /// <summary>
    /// On null the 413 response has already been written, so callers must return without answering
    /// again.
    /// </summary>
    private async Task<byte[]?> ReadBodyAsync(DatabaseRequest request)
    {
        var body = await RequestBody.ReadAsync(request.Context, engine.Options.MaxBodyBytes).ConfigureAwait(false);
        if (body is null)
        {
            await JsonResponses.ErrorAsync(request.Context, StatusCodes.Status413PayloadTooLarge, "Payload too large").ConfigureAwait(false);
        }
        return body;
    }

    /// <summary>
    /// The body is a delegate so that it is only serialized when an applied write is answered with
    /// content; silent and failed writes never call it.
    /// </summary>
    private async Task RespondAsync(DatabaseRequest request, WriteOutcome outcome, Func<ReadOnlyMemory<byte>> body)
    {
        var context = request.Context;
        if (outcome.Status == WriteStatus.Applied && IfMatch(request) is not null)
        {
            // The tag of the new value, for the next conditional write.
            context.Response.Headers.ETag = outcome.Value.GetETag();
        }
        switch (outcome.Status)
        {
            // Must stand before the unguarded Applied case, which would otherwise take silent
            // writes too.
            case WriteStatus.Applied when request.Parameters.Print == PrintMode.Silent:
                await JsonResponses.SilentAsync(context).ConfigureAwait(false);
                return;
            case WriteStatus.Applied:
                await JsonResponses.WriteAsync(context, StatusCodes.Status200OK, body()).ConfigureAwait(false);
                return;
            case WriteStatus.PermissionDenied:
                await JsonResponses.PermissionDeniedAsync(context).ConfigureAwait(false);
                return;
            case WriteStatus.PreconditionFailed:
                // Sends the outcome's value with its tag, so the client can redo its change and
                // try again without a separate read.
                context.Response.Headers.ETag = outcome.Value.GetETag();
                await JsonResponses.WriteAsync(context, StatusCodes.Status412PreconditionFailed, outcome.Value.GetJsonBytes()).ConfigureAwait(false);
                return;
            case WriteStatus.LimitExceeded:
                await JsonResponses.ErrorAsync(context, StatusCodes.Status400BadRequest, outcome.Error!).ConfigureAwait(false);
                return;
            case WriteStatus.ShuttingDown:
                await JsonResponses.ErrorAsync(context, StatusCodes.Status503ServiceUnavailable, "Server is shutting down").ConfigureAwait(false);
                return;
            default:
                // The writer logged the cause; the client learns the store is unavailable, not that it erred.
                LogWriteFailed(logger, outcome.Status);
                await JsonResponses.ErrorAsync(context, StatusCodes.Status503ServiceUnavailable, "The write could not be stored").ConfigureAwait(false);
                return;
        }
    }

    /// <summary>
    /// Admin credentials skip this limit. For others the check runs before the write is queued, and
    /// the writer can still answer LimitExceeded by itself.
    /// </summary>
    private void CheckWriteLimit(DatabaseRequest request, IEnumerable<Node> values)
    {
        if (!request.Credential.IsAdmin && engine.Limits.CheckWrite(values) is { } error)
        {
            throw new BadDataException(error);
        }
    }

    /// <summary>
    /// Null means an unconditional write, which is also the result of a missing or empty header.
    /// Surrounding quotes are removed, so "abc" with or without quotes gives the same tag.
    /// </summary>
    private static string? IfMatch(DatabaseRequest request)
    {
        var header = request.Context.Request.Headers.IfMatch.ToString();
        return header.Length == 0 ? null : header.Trim().Trim('"');
    }

    /// <summary>True when one path of the update lies at or below another.</summary>
    private static bool HasOverlap(List<(DbPath Path, Node Value)> entries)
    {
        // The added slash keeps siblings apart: "/a/" is a prefix of "/a/b/" but not of "/ab/".
        // Ordinal sorting puts everything that starts with a path directly behind it, so comparing
        // neighbours is enough. A duplicate path counts as an overlap as well.
        var paths = entries.Select(entry => entry.Path.ToString() + "/").Order(StringComparer.Ordinal).ToList();
        for (var i = 1; i < paths.Count; i++)
        {
            if (paths[i].StartsWith(paths[i - 1], StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private static ReadOnlyMemory<byte> Encode(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer has to be disposed before WrittenMemory is read, because disposing flushes
        // its last bytes into the buffer.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Tree.JsonText.Encoder }))
        {
            write(writer);
        }
        return buffer.WrittenMemory;
    }
}
