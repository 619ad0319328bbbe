/*
 * Kills a standalone server in the middle of a burst of writes, restarts it on the same data
 * directory and checks what survived. Both tests go through WriteUntilKilledAsync, which shares
 * out numbered writes among several clients and returns the numbers that were acknowledged. The
 * first test mixes single writes with updates of two paths and looks for half-applied ones. The
 * second mixes very large values with small ones and looks for truncated values and leftover
 * parts. Each written value can be worked out from its number, so the stored data can be checked
 * without keeping what was sent.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests;

public class CrashTests
{
    /// <summary>
    /// It has to be well above the kill point, so that writes are still left to send when the
    /// server dies.
    /// </summary>
    private const int Writes = 5000;

    [Fact]
    public async Task Sigkill_during_writes_loses_no_acknowledged_write_and_no_multi_path_update_is_half_applied()
    {
        var dataDirectory = TestServer.NewDataDirectory();
        try
        {
            // Gives 1000 to 2999, as the upper bound is exclusive. A random point makes each run
            // interrupt the server at a different moment.
            var killAfter = Random.Shared.Next(Writes / 5, Writes * 3 / 5);
            var acknowledged = await WriteUntilKilledAsync(dataDirectory, Writes, writers: 16, killAfter, SendAsync);

            using var restarted = await StandaloneServer.StartAsync(dataDirectory);
            using var reader = new HttpClient { BaseAddress = restarted.BaseAddress };
            var key = (await File.ReadAllTextAsync(Path.Combine(dataDirectory, "admin.key"))).Trim();
            using var stored = JsonDocument.Parse(await reader.GetStringAsync($"crash.json?auth={key}"));
            var singles = Keys(stored, "a");
            var pairs = Keys(stored, "b");

            // The lower bound holds because the kill waits for killAfter acknowledgements. The
            // upper bound proves that the kill really cut the run short.
            Assert.InRange(acknowledged.Count, killAfter, Writes - 1);
            Assert.All(acknowledged.Keys, i => Assert.Contains(i, singles));
            // A multi-path write stores both halves or neither.
            Assert.All(singles.Where(IsMultiPath), i => Assert.Contains(i, pairs));
            // Branch b is written only together with a, so a number found in b alone would be half
            // an update.
            Assert.All(pairs, i => Assert.Contains(i, singles));
            Assert.All(acknowledged.Keys.Where(IsMultiPath), i => Assert.Contains(i, pairs));
        }
        finally
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Fact]
    public async Task Sigkill_while_large_values_are_written_ahead_loses_no_acknowledged_write_and_leaves_no_stray_part()
    {
        const int LargeWrites = 240;
        var dataDirectory = TestServer.NewDataDirectory();
        try
        {
            // Gives 40 to 119 of the 240 writes.
            var killAfter = Random.Shared.Next(LargeWrites / 6, LargeWrites / 2);
            // Every other write is large enough to be written ahead in parts.
            var acknowledged = await WriteUntilKilledAsync(dataDirectory, LargeWrites, writers: 8, killAfter, (http, adminKey, i) =>
                http.PutAsync($"crash/large/{i}.json?auth={adminKey}&print=silent", new StringContent(JsonSerializer.Serialize(Large(i)), Encoding.UTF8, "application/json")));

            using var restarted = await StandaloneServer.StartAsync(dataDirectory);
            using var reader = new HttpClient { BaseAddress = restarted.BaseAddress };
            var key = (await File.ReadAllTextAsync(Path.Combine(dataDirectory, "admin.key"))).Trim();
            using var stored = JsonDocument.Parse(await reader.GetStringAsync($"crash/large.json?auth={key}"));
            // The server may return children with integer keys as an array. The index is then the
            // key, and null gaps stand for writes that were not stored, so only strings are kept.
            var values = stored.RootElement.ValueKind == JsonValueKind.Object
                ? stored.RootElement.EnumerateObject().ToDictionary(p => int.Parse(p.Name, System.Globalization.CultureInfo.InvariantCulture), p => p.Value.GetString())
                : stored.RootElement.EnumerateArray().Select((v, index) => (v, index)).Where(e => e.v.ValueKind == JsonValueKind.String).ToDictionary(e => e.index, e => e.v.GetString());
            Assert.InRange(acknowledged.Count, killAfter, LargeWrites - 1);
            // A number missing from the dictionary makes the indexer throw, so a lost write fails
            // here as well as a changed one.
            Assert.All(acknowledged.Keys, i => Assert.Equal(Large(i), values[i]));
            // A stored value is whole or absent, never a part of one.
            Assert.All(values, entry => Assert.Equal(Large(entry.Key), entry.Value));
            // Counted after the restart, so parts left behind by the kill must be gone once the
            // server is up again.
            Assert.Equal(0L, StrayParts(dataDirectory));
        }
        finally
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    /// <summary>
    /// Sends writes 0 … <paramref name="count"/> − 1 from several clients to the server run as a process of its own and
    /// kills it (SIGKILL) once <paramref name="killAfter"/> are acknowledged; returns the acknowledged ones.
    /// </summary>
    private static async Task<ConcurrentDictionary<int, bool>> WriteUntilKilledAsync(
        string dataDirectory, int count, int writers, int killAfter, Func<HttpClient, string, int, Task<HttpResponseMessage>> send)
    {
        // Used as a concurrent set: the keys are the acknowledged numbers and the value carries
        // nothing.
        var acknowledged = new ConcurrentDictionary<int, bool>();
        using var server = await StandaloneServer.StartAsync(dataDirectory);
        var adminKey = (await File.ReadAllTextAsync(Path.Combine(dataDirectory, "admin.key"))).Trim();
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // Starts at -1 because Interlocked.Increment returns the new value, so the first writer
        // gets 0.
        var next = -1;
        var killed = 0;
        async Task WriterAsync()
        {
            int i;
            // The atomic increment gives each number to one writer, and a writer stops once its
            // number reaches count.
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                try
                {
                    using var response = await send(http, adminKey, i);
                    if (response.IsSuccessStatusCode)
                    {
                        acknowledged[i] = true;
                    }
                }
                catch (HttpRequestException)
                {
                    // The server is gone, so this writer ends while the others meet the same error
                    // on their own requests.
                    return;
                }
                // Several writers can see the count reach killAfter, for example at 1000 and 1001.
                // Exchange returns 0 only to the first of them, so Kill runs once.
                if (acknowledged.Count >= killAfter && Interlocked.Exchange(ref killed, 1) == 0)
                {
                    server.Kill();
                }
            }
        }
        await Task.WhenAll(Enumerable.Range(0, writers).Select(_ => Task.Run(WriterAsync)));
        // Fails the test if the writes ran out before the kill point was reached, since nothing
        // would then have been interrupted.
        Assert.Equal(1, killed);
        return acknowledged;
    }

    /// <summary>
    /// Even numbers give 1,572,864 characters, odd ones a short text. The letter changes every 1000
    /// characters and is shifted by the number: for 2 the text starts with a thousand c, then a
    /// thousand d. A missing or misplaced stretch, or a value stored under another number,
    /// therefore breaks the comparison.
    /// </summary>
    private static string Large(int i) => i % 2 == 0
        ? string.Create(1536 * 1024, i, (span, seed) =>
        {
            for (var k = 0; k < span.Length; k++)
            {
                span[k] = (char)('a' + ((k / 1000) + seed) % 26);
            }
        })
        : "small " + i;

    private static long StrayParts(string dataDirectory)
    {
        // Pooling is off so that the file is closed on dispose and the directory can be deleted.
        // Read-only mode keeps the check from changing what it counts.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dataDirectory, "pekora.db")};Pooling=False;Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        // Counts parts that no leaf refers to. The IS NOT NULL filter is essential: with a NULL in
        // the list, NOT IN is never true and the count would be 0 whatever was left behind.
        command.CommandText = "SELECT COUNT(*) FROM db_parts WHERE value NOT IN (SELECT parts FROM db_leaves WHERE parts IS NOT NULL);";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Numbers 0, 3, 6 and so on write two paths, the others one. The sender and the assertions
    /// share this rule, so they must not drift apart.
    /// </summary>
    private static bool IsMultiPath(int i) => i % 3 == 0;

    private static Task<HttpResponseMessage> SendAsync(HttpClient http, string adminKey, int i)
    {
        // The record carries its own number so that Keys can check that it sits under the right
        // key.
        var record = $"{{\"i\":{i},\"pad\":\"{new string('x', 64)}\"}}";
        var request = IsMultiPath(i)
            ? new HttpRequestMessage(HttpMethod.Patch, $".json?auth={adminKey}&print=silent")
            {
                Content = new StringContent($"{{\"crash/a/{i}\":{record},\"crash/b/{i}\":{record}}}", Encoding.UTF8, "application/json"),
            }
            : new HttpRequestMessage(HttpMethod.Put, $"crash/a/{i}.json?auth={adminKey}&print=silent")
            {
                Content = new StringContent(record, Encoding.UTF8, "application/json"),
            };
        return http.SendAsync(request);
    }

    /// <summary>
    /// Returns the numbers stored under one branch, or an empty set if the branch is missing. It
    /// accepts both shapes the server may give integer keys, an object or an array indexed by key.
    /// </summary>
    private static HashSet<int> Keys(JsonDocument document, string branch)
    {
        var set = new HashSet<int>();
        if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty(branch, out var items))
        {
            IEnumerable<(string Key, JsonElement Value)> children = items.ValueKind == JsonValueKind.Array
                ? items.EnumerateArray().Select((value, index) => (index.ToString(System.Globalization.CultureInfo.InvariantCulture), value))
                : items.EnumerateObject().Select(p => (p.Name, p.Value));
            foreach (var (key, value) in children)
            {
                // Skips the null gaps of the array form, which are numbers that were not stored.
                if (value.ValueKind == JsonValueKind.Object)
                {
                    Assert.Equal(int.Parse(key, System.Globalization.CultureInfo.InvariantCulture), value.GetProperty("i").GetInt32());
                    set.Add(value.GetProperty("i").GetInt32());
                }
            }
        }
        return set;
    }
}
