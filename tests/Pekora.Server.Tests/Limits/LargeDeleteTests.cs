using Microsoft.Data.Sqlite;
using Pekora.Server.Database.Storage;
using Pekora.Server.Database.Tree;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Limits;

public class LargeDeleteTests
{
    private static Node Branch(int leaves, string prefix)
    {
        var builder = Node.NoChildren.ToBuilder();
        for (var i = 0; i < leaves; i++)
        {
            builder[prefix + i] = Node.FromString(new string('x', 40));
        }
        return Node.FromChildren(builder.ToImmutable());
    }

    private static long Rows(string databasePath)
    {
        using var connection = new SqliteConnection($"Data Source={databasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM db_leaves;";
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public void A_large_delete_commits_at_once_and_its_rows_go_in_bounded_steps_that_spare_later_writes()
    {
        var folder = TestServer.NewDataDirectory();
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "pekora.db");
        var big = DbPath.TryParse("/big", out _)!;
        var size = SqliteTreeStore.PurgeThreshold * 3;
        try
        {
            Node root;
            using (var store = new SqliteTreeStore(file))
            {
                var empty = store.Load();
                var value = Branch(size, "k");
                store.Commit([new StoredChange(big, value, empty)]);
                root = empty.SetPath(big, value);
                store.Commit([new StoredChange(big, Node.Null, root)]);
                root = root.SetPath(big, Node.Null);
                // The commit marked the rows dead instead of deleting them all inside it.
                Assert.True(store.HasPendingPurge);
                Assert.True(Rows(file) > size / 2);
                var again = DbPath.TryParse("/big/k7", out _)!;
                store.Commit([new StoredChange(again, Node.FromLong(7), root)]);
            }

            using (var store = new SqliteTreeStore(file))
            {
                // Reloaded mid-purge: the dead rows stay dead, the write made after the delete stays.
                Assert.Equal("{\"big\":{\"k7\":7}}", System.Text.Encoding.UTF8.GetString(store.Load().GetJsonBytes()));
                var steps = 0;
                while (store.HasPendingPurge)
                {
                    var before = Rows(file);
                    store.PurgeStep();
                    Assert.True(before - Rows(file) <= SqliteTreeStore.PurgeThreshold);
                    steps++;
                }
                Assert.True(steps >= 3);
                Assert.Equal(1, Rows(file));
                Assert.Equal("{\"big\":{\"k7\":7}}", System.Text.Encoding.UTF8.GetString(store.Load().GetJsonBytes()));
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_server_finishes_a_large_delete_by_itself_and_keeps_it_over_a_restart()
    {
        await using var server = await TestServer.StartAsync();
        var body = "{" + string.Join(",", Enumerable.Range(0, SqliteTreeStore.PurgeThreshold * 2).Select(i => $"\"k{i}\":{i}")) + "}";
        await server.AdminPutAsync("v1/big", body);
        Assert.Equal(200, (await server.SendAsync(HttpMethod.Delete, $"v1/big.json?auth={server.AdminKey}")).Status);
        Assert.Equal("null", await server.AdminGetAsync("v1/big"));
        await server.AdminPutAsync("v1/big/k1", "\"yeni\"");

        var file = Path.Combine(server.DataDirectory, "pekora.db");
        for (var i = 0; i < 200 && Rows(file) > 1; i++)
        {
            await Task.Delay(50);
        }
        Assert.Equal(1, Rows(file));
        await server.RestartAsync();
        Assert.Equal("{\"k1\":\"yeni\"}", await server.AdminGetAsync("v1/big"));
    }
}
