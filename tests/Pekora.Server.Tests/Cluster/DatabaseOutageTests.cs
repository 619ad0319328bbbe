/*
 * Keeps two server nodes writing while their shared PostgreSQL is killed and restarted, then
 * checks that no write answered with 200 was lost. One loop per node records each reply as
 * acknowledged or refused, and the main flow waits on those counts before it moves to the next
 * step, so the outage falls amid real traffic. The checks on stored data begin only after both
 * loops have ended, when the collections no longer change.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Cluster;

/// <summary>PostgreSQL stopped and started again under the writes of two nodes (a cluster of its own).</summary>
public class DatabaseOutageTests
{
    [PostgresFact]
    public async Task While_PostgreSQL_is_down_writes_fail_with_503_and_afterwards_every_acknowledged_write_is_on_both_nodes()
    {
        // Killing the shared cluster would break other tests that use it, so this test creates one
        // for itself.
        var cluster = PostgresCluster.Create();
        var postgres = cluster.NewDatabase();
        await using var a = await TestServer.StartAsync(storage: StorageKind.Postgres, postgres: postgres);
        await using var b = await TestServer.StartAsync(storage: StorageKind.Postgres, postgres: postgres);

        var acknowledged = new ConcurrentBag<string>();
        var refusals = new ConcurrentBag<(int Status, string Body)>();
        var phase = 0; // 0 up, 1 down, 2 up again
        var afterRestart = 0;
        using var stop = new CancellationTokenSource();
        // Key and value come from the same counter: node "a" writes a0 = 0, a1 = 1 and so on, so
        // the two loops never touch the same key. The counter also moves on after a failure, which
        // means a refused key is not tried again.
        async Task WriteLoopAsync(TestServer node, string name)
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                var key = $"{name}{i}";
                var (status, body) = await node.PutAsync($"load/{key}.json?auth={node.AdminKey}", i.ToString(CultureInfo.InvariantCulture));
                if (status == 200)
                {
                    acknowledged.Add(key);
                    // Counts only successes seen once the database was started again, so the wait
                    // further down proves that writing resumed and does not count the earlier
                    // ones.
                    if (Volatile.Read(ref phase) == 2)
                    {
                        Interlocked.Increment(ref afterRestart);
                    }
                }
                else
                {
                    refusals.Add((status, body));
                    // Refusals can come back quickly; the pause keeps the loop from flooding the
                    // node during the outage.
                    await Task.Delay(20);
                }
            }
        }
        var loops = new[] { WriteLoopAsync(a, "a"), WriteLoopAsync(b, "b") };

        await WaitUntilAsync(() => acknowledged.Count >= 50);
        cluster.Kill();
        Volatile.Write(ref phase, 1);
        // Waits for actual refusals, so the health check that follows runs when the outage has
        // been noticed.
        await WaitUntilAsync(() => refusals.Count >= 4);
        var (healthStatus, health) = await a.GetAsync("health");
        Assert.Equal(503, healthStatus);
        Assert.Contains("store: the PostgreSQL database cannot be reached", health, StringComparison.Ordinal);
        // Reads are served from the node's tree meanwhile.
        Assert.Equal(200, (await b.GetAsync($"load.json?auth={b.AdminKey}&shallow=true")).Status);
        cluster.Start();
        Volatile.Write(ref phase, 2);
        await WaitUntilAsync(() => Volatile.Read(ref afterRestart) >= 50);
        // Ends the loops and then awaits them, so that a write still under way is recorded before
        // the results are read.
        await stop.CancelAsync();
        await Task.WhenAll(loops);

        Assert.All(refusals, refusal =>
        {
            Assert.Equal(503, refusal.Status);
            Assert.Contains("The write could not be stored", refusal.Body, StringComparison.Ordinal);
        });
        var expected = acknowledged.ToHashSet();
        foreach (var node in new[] { a, b })
        {
            var stored = await WaitForKeysAsync(node, expected);
            // Checks in one direction only: each acknowledged key must be stored, while extra keys
            // are tolerated here. The comparison with a fresh node further down is the exact one.
            Assert.Empty(expected.Except(stored));
        }
        // And what the nodes hold is what PostgreSQL holds: a fresh node loads the same tree.
        await using var fresh = await TestServer.StartAsync(storage: StorageKind.Postgres, postgres: postgres);
        Assert.Empty(expected.Except(await WaitForKeysAsync(fresh, expected)));
        Assert.Equal(await a.AdminGetAsync("load"), await fresh.AdminGetAsync("load"));
        // Healthy again once its listening connection is back (it retries with a growing pause).
        await WaitUntilAsync(async () => (await a.GetAsync("health")).Status == 200);
    }

    private static Task WaitUntilAsync(Func<bool> condition) => WaitUntilAsync(() => Task.FromResult(condition()));

    private static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        // Uses the real clock, because the database process runs in real time. On timeout the
        // assertion throws, which ends the test instead of letting it hang.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Polls because a node learns of the other node's writes with a delay. After 20 seconds it
    /// returns whatever keys it has instead of failing, so the caller's assertion can show which
    /// ones are missing.
    /// </summary>
    private static async Task<HashSet<string>> WaitForKeysAsync(TestServer node, HashSet<string> expected)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            using var document = System.Text.Json.JsonDocument.Parse(await node.AdminGetAsync("load"));
            var keys = document.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();
            if (expected.IsSubsetOf(keys) || DateTime.UtcNow > deadline)
            {
                return keys;
            }
            await Task.Delay(20);
        }
    }
}
