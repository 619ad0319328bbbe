/*
 * Answers plain GET and HEAD requests from the published tree, without going through the writer or
 * the store. The permission and index checks come first, then the node is narrowed by a query or
 * made shallow, and the ETag and body are both taken from that result.
 */
using Pekora.Server.Database.Query;

namespace Pekora.Server.Database.Http;

internal sealed partial class DatabaseEndpoints
{
    private async Task ReadAsync(DatabaseRequest request)
    {
        var context = request.Context;
        // Read once, so the rules and the returned value see the same tree even if a write
        // publishes a new root meanwhile.
        var root = engine.State.Root;
        if (!engine.Rules.CanRead(root, request.Path, request.Credential, engine.NowMilliseconds))
        {
            await JsonResponses.PermissionDeniedAsync(context).ConfigureAwait(false);
            return;
        }
        if (!CheckIndex(request, out var indexError))
        {
            await JsonResponses.ErrorAsync(context, StatusCodes.Status400BadRequest, indexError!).ConfigureAwait(false);
            return;
        }
        var node = root.GetPath(request.Path);
        // A query takes precedence; shallow is only looked at when there is none.
        if (request.Parameters.Query is { } query)
        {
            node = query.Apply(node);
        }
        else if (request.Parameters.Shallow)
        {
            node = node.ToShallow();
        }
        if (string.Equals(context.Request.Headers["X-Firebase-ETag"], "true", StringComparison.OrdinalIgnoreCase))
        {
            // Computed after narrowing, so with a query the tag describes the filtered result, not
            // the whole node.
            context.Response.Headers.ETag = node.GetETag();
        }
        switch (request.Parameters.Print)
        {
            case PrintMode.Silent:
                await JsonResponses.SilentAsync(context).ConfigureAwait(false);
                break;
            case PrintMode.Pretty:
                await JsonResponses.WriteAsync(context, StatusCodes.Status200OK, node.Serialize(indented: true)).ConfigureAwait(false);
                break;
            default:
                await JsonResponses.WriteAsync(context, StatusCodes.Status200OK, node.GetJsonBytes()).ConfigureAwait(false);
                break;
        }
    }
}
