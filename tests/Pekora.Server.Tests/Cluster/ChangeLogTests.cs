/*
 * Runs two PostgresTreeStore instances against one database as if they were two nodes, without any
 * server around them. The writer commits while the reader follows through CatchUp, and the
 * reader's tree is rebuilt from the writes it is handed. The steps build on each other: every
 * phase starts from the position the reader reached in the one before, so their order cannot be
 * changed freely.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Pekora.Server.Database.Storage;
using Pekora.Server.Database.Tree;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Cluster;

/// <summary>The PostgreSQL store's change log, driven directly: catch-up in order, and a reload once rows are gone.</summary>
public class ChangeLogTests
{
    [PostgresFact]
    public void A_node_catches_up_in_sequence_order_and_reloads_the_tree_when_the_log_was_trimmed_past_it()
    {
        var postgres = PostgresCluster.Shared.NewDatabase();
        try
        {
            using var writer = new PostgresTreeStore(postgres, "writer", NullLogger.Instance);
            using var reader = new PostgresTreeStore(postgres, "reader", NullLogger.Instance);
            var root = writer.Load();
            Assert.True(reader.Load().IsNull);

            root = Commit(writer, root, "/a", Node.FromLong(1));
            root = Commit(writer, root, "/b", Node.FromString("iki"));
            root = Commit(writer, root, "/a", Node.Null);
            var caughtUp = reader.CatchUp();
            // The later removal of "/a" arrives as a write of its own and is not merged with the
            // first one. Applied in another order, the entries would leave "/a" in the tree.
            Assert.Equal(["/a", "/b", "/a"], caughtUp.Select(write => write.BasePath.ToString()));
            Assert.Equal("{\"b\":\"iki\"}", Json(Apply(Node.Null, caughtUp)));
            Assert.Equal(writer.Position, reader.Position);
            Assert.Empty(reader.CatchUp());

            // Rows the reader still needs are gone (as after a long absence): it gets the whole tree instead.
            root = Commit(writer, root, "/c", Node.FromBool(true));
            root = Commit(writer, root, "/d/e", Node.FromLong(5));
            // Keeps only the newest row. The reader is two commits behind, so the first row it
            // needs is missing although a later one is there, and replaying just that one would
            // lose "/c".
            PostgresCluster.Execute(postgres, $"DELETE FROM db_changes WHERE seq <= {writer.Position - 1};");
            var reloaded = reader.CatchUp();
            var put = Assert.Single(reloaded);
            Assert.Equal(DbPath.Root, put.BasePath);
            // Starts from a value that does not belong there, to prove that the single write at
            // the root replaces whatever the node held.
            Assert.Equal("{\"b\":\"iki\",\"c\":true,\"d\":{\"e\":5}}", Json(Apply(Node.FromString("stale"), reloaded)));
            Assert.Equal(writer.Position, reader.Position);

            // A node that assumed it was up to date is refused whole; under the lock it gets what it missed first.
            Commit(writer, root, "/z", Node.FromLong(9));
            var tree = Apply(Node.Null, reloaded);
            // The reader has not seen "/z" yet, so its unlocked commit must fail as a whole; the
            // load at the end confirms that "/y" was never stored.
            Assert.Throws<StaleTreeException>(() => Commit(reader, tree, "/y", Node.FromLong(8)));
            // Nothing is committed inside this block. Taking the lock alone delivers the missed
            // write and moves the reader's position forward.
            using (var locked = reader.BeginWrite(locked: true))
            {
                Assert.Equal("/z", Assert.Single(locked.Missed).BasePath.ToString());
            }
            Assert.Equal(writer.Position, reader.Position);
            using var check = new PostgresTreeStore(postgres, "check", NullLogger.Instance);
            Assert.Equal("{\"b\":\"iki\",\"c\":true,\"d\":{\"e\":5},\"z\":9}", Json(check.Load()));
        }
        finally
        {
            PostgresCluster.Shared.DropDatabase(postgres);
        }
    }

    /// <summary>
    /// Takes the tree as it was before the write and returns the tree after it, so callers must
    /// carry the result into their next commit. An exception from the store leaves the caller's
    /// tree unchanged.
    /// </summary>
    private static Node Commit(PostgresTreeStore store, Node root, string path, Node value)
    {
        var at = DbPath.TryParse(path, out _)!;
        using var write = store.BeginWrite(locked: false);
        write.Commit([new StoredChange(at, value, root)], [new CommittedWrite(at, false, [(at, value)])]);
        return root.SetPath(at, value);
    }

    private static Node Apply(Node root, IEnumerable<CommittedWrite> writes)
    {
        foreach (var write in writes)
        {
            foreach (var (path, value) in write.Entries)
            {
                root = root.SetPath(path, value);
            }
        }
        return root;
    }

    private static string Json(Node node) => System.Text.Encoding.UTF8.GetString(node.GetJsonBytes());
}
