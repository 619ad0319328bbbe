using Pekora.Server.Database.Storage;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Writes;

// A store shared with other nodes: their commits are applied here in their order.
internal sealed partial class DatabaseWriter
{
    /// <summary>Applies what other nodes committed to this node's tree and streams, in their commit order.</summary>
    private void CatchUp()
    {
        try
        {
            Apply(store.CatchUp());
            catchUpFault = null;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException or TimeoutException)
        {
            // The next nudge, poll or write reads the log from the same position.
            LogCatchUpFailed(logger, e);
            catchUpFault = "catching up with other nodes failed: " + e.Message;
        }
    }

    private Node Apply(IReadOnlyList<CommittedWrite> writes)
    {
        var root = state.Root;
        if (writes.Count == 0)
        {
            return root;
        }
        var applied = new List<AppliedWrite>(writes.Count);
        foreach (var write in writes)
        {
            var newRoot = root;
            foreach (var (path, value) in write.Entries)
            {
                newRoot = newRoot.SetPath(path, value);
            }
            var request = new WriteRequest(Rules.Credential.Admin, write.BasePath, write.Entries, write.IsMerge, ifMatch: null);
            request.Complete(new WriteOutcome(WriteStatus.Applied, Node.Null));
            applied.Add(new AppliedWrite(request, root, newRoot));
            root = newRoot;
        }
        state.Root = root;
        onApplied(applied);
        return root;
    }
}
