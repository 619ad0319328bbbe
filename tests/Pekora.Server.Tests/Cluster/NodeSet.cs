using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Cluster;

/// <summary>Several server nodes in this process, each with its own data folder and port, over one PostgreSQL database.</summary>
internal sealed class NodeSet : IAsyncDisposable
{
    private NodeSet(string postgres, List<TestServer> nodes)
    {
        Postgres = postgres;
        Nodes = nodes;
    }

    public string Postgres { get; }

    public List<TestServer> Nodes { get; }

    public TestServer this[int index] => Nodes[index];

    public static async Task<NodeSet> StartAsync(int count, TimeProvider? time = null)
    {
        var postgres = PostgresCluster.Shared.NewDatabase();
        var nodes = new List<TestServer>();
        for (var i = 0; i < count; i++)
        {
            nodes.Add(await TestServer.StartAsync(time, storage: StorageKind.Postgres, postgres: postgres));
        }
        return new NodeSet(postgres, nodes);
    }

    /// <summary>Starts one more node on the same database (a node joining, or one restarted after it was stopped).</summary>
    public async Task<TestServer> AddAsync(TimeProvider? time = null)
    {
        var node = await TestServer.StartAsync(time, storage: StorageKind.Postgres, postgres: Postgres);
        Nodes.Add(node);
        return node;
    }

    /// <summary>
    /// Reads <paramref name="path"/> on <paramref name="node"/> until it is <paramref name="expected"/>: other nodes
    /// apply a commit when its notification arrives, a moment after the writer's answer. Bounded; the last value read
    /// is what a failure shows.
    /// </summary>
    public static async Task<string> ReadUntilAsync(TestServer node, string path, string expected)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (true)
        {
            var value = await node.AdminGetAsync(path);
            if (value == expected || DateTime.UtcNow > deadline)
            {
                return value;
            }
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var node in Nodes)
        {
            await node.DisposeAsync();
        }
        PostgresCluster.Shared.DropDatabase(Postgres);
    }
}
