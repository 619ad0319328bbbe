/*
 * Kills a server process while it is writing to a shared PostgreSQL database and checks that no
 * acknowledged write is lost. Eight writers send to the doomed process and record each number it
 * acknowledges, while a node inside the test process streams the same path. After the kill, the
 * recorded numbers must appear in the survivor's stream and in its stored data. The killed node is
 * then started again on its own folder and must return the same data as the survivor.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Cluster;

/// <summary>A node in a process of its own, killed (SIGKILL) in the middle of its writes, beside a node in this process.</summary>
public class NodeCrashTests
{
    [PostgresFact]
    public async Task Every_write_a_killed_node_acknowledged_is_on_the_other_node_and_the_restarted_node_catches_up()
    {
        var postgres = PostgresCluster.Shared.NewDatabase();
        var folder = Directory.CreateDirectory(TestServer.NewDataDirectory()).FullName;
        try
        {
            await using var survivor = await TestServer.StartAsync(storage: StorageKind.Postgres, postgres: postgres);
            await using var stream = await EventStreamReader.OpenAsync(survivor.Http, $"crash.json?auth={survivor.AdminKey}");
            Assert.Equal(("put", "{\"path\":\"/\",\"data\":null}"), await stream.NextAsync());
            // Eight tasks add to this at once and the test polls its count meanwhile, hence a
            // concurrent collection.
            var acknowledged = new ConcurrentBag<int>();
            using (var doomed = await StandaloneServer.StartAsync(folder, "--storage", "postgres", "--postgres", postgres))
            {
                // The server has its admin key in this file in its data folder, so the file is
                // read only after StartAsync has returned.
                var key = await File.ReadAllTextAsync(Path.Combine(folder, "admin.key"));
                using var http = new HttpClient { BaseAddress = doomed.BaseAddress };
                using var stop = new CancellationTokenSource();
                var writers = Enumerable.Range(0, 8).Select(worker => Task.Run(async () =>
                {
                    // Worker 3 writes 3, 11, 19 and so on. No two workers share a number, so a
                    // value identifies exactly one write.
                    for (var i = worker; !stop.IsCancellationRequested; i += 8)
                    {
                        try
                        {
                            using var response = await http.PutAsync($"crash/k{i:D5}.json?auth={key}", new StringContent(i.ToString(CultureInfo.InvariantCulture)));
                            if (response.IsSuccessStatusCode)
                            {
                                // Counted only once a success answer has arrived. A write
                                // committed just before the kill may lose its answer and stay out
                                // of the bag, which is why later checks ask for a subset and not
                                // equality.
                                acknowledged.Add(i);
                            }
                        }
                        catch (HttpRequestException)
                        {
                            // The killed process breaks the connection, which is the expected end
                            // of a writer and not a test failure.
                            return;
                        }
                    }
                })).ToList();
                while (acknowledged.Count < 200)
                {
                    await Task.Delay(5);
                }
                // The kill comes before the cancellation so that the writers are still sending
                // when the process dies. The other way round they could finish first and nothing
                // would be interrupted.
                doomed.Kill();
                await stop.CancelAsync();
                await Task.WhenAll(writers);
            }

            // The stream on the surviving node received every acknowledged write (and perhaps ones whose answer was lost).
            var streamed = new HashSet<int>();
            // The writers have ended, so the bag no longer changes. Events for unacknowledged
            // writes are read past on the way.
            while (!acknowledged.All(streamed.Contains))
            {
                var next = await stream.NextAsync();
                Assert.NotNull(next);
                streamed.Add(int.Parse(System.Text.Json.JsonDocument.Parse(next.Value.Data).RootElement.GetProperty("data").GetRawText(), CultureInfo.InvariantCulture));
            }
            var stored = System.Text.Json.JsonDocument.Parse(await survivor.AdminGetAsync("crash")).RootElement.EnumerateObject()
                .Select(p => p.Value.GetInt32()).ToHashSet();
            // The first argument is the superset: the stored values may hold more than was
            // acknowledged, but not less.
            Assert.Subset(stored, acknowledged.ToHashSet());

            // Restarted on its folder, the node loads everything and takes part again.
            await survivor.AdminPutAsync("crash/after", "-1");
            using var restarted = await StandaloneServer.StartAsync(folder, "--storage", "postgres", "--postgres", postgres);
            var restartedKey = await File.ReadAllTextAsync(Path.Combine(folder, "admin.key"));
            using var client = new HttpClient { BaseAddress = restarted.BaseAddress };
            // Compared as whole text and without polling, so the restarted node must have loaded
            // everything, including the -1 written while it was down, before StartAsync returned.
            Assert.Equal(await survivor.AdminGetAsync("crash"), await client.GetStringAsync($"crash.json?auth={restartedKey}"));
        }
        finally
        {
            // The nodes and the stream are disposed on leaving the try block, so they have let go
            // of the database and the folder before these are removed.
            PostgresCluster.Shared.DropDatabase(postgres);
            Directory.Delete(folder, recursive: true);
        }
    }
}
