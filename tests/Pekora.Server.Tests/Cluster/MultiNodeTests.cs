/*
 * Runs several server nodes over one PostgreSQL database and checks that clients cannot tell them
 * apart. A test takes a NodeSet, writes through one node by its index, then reads, streams or
 * signs in through another. A commit reaches the other nodes a moment after the writer gets its
 * answer, so cross-node reads either poll until the expected text appears or wait for a stream
 * event that proves the node has caught up. The private helpers add what polling with the admin
 * key does not cover: reads with a user's token, and the ETag and If-Match requests of conditional
 * writes.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Cluster;

/// <summary>Two or three nodes over one PostgreSQL database: one order of commits, one set of accounts.</summary>
public class MultiNodeTests
{
    [PostgresFact]
    public async Task Writes_on_two_nodes_are_read_on_either_and_streamed_from_a_third_in_commit_order()
    {
        // Nodes 0 and 1 do the writing and node 2 only streams, so each event checked below has
        // crossed from another node.
        await using var set = await NodeSet.StartAsync(3);
        await using var stream = await EventStreamReader.OpenAsync(set[2].Http, $"room.json?auth={set[2].AdminKey}");
        // The stream opens with a put of the current value, null here. It has to be taken off
        // first, or the comparisons below would be one event behind.
        Assert.Equal(("put", "{\"path\":\"/\",\"data\":null}"), await stream.NextAsync());

        for (var i = 0; i < 10; i++)
        {
            // Alternate nodes, each write answered (committed) before the next is sent: this is the commit order.
            await set[i % 2].AdminPutAsync($"room/m{i}", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        for (var i = 0; i < 10; i++)
        {
            // With i = 3 the write went through node 1 and the event reads
            // {"path":"/m3","data":3}. The path is relative to the streamed location, room.
            Assert.Equal(("put", $"{{\"path\":\"/m{i}\",\"data\":{i}}}"), await stream.NextAsync());
        }
        // The text is compared exactly, so the children must come back in this order. Single-digit
        // suffixes keep m0 to m9 in the same order whether sorted as text or by number.
        var all = "{" + string.Join(",", Enumerable.Range(0, 10).Select(i => $"\"m{i}\":{i}")) + "}";
        Assert.Equal(all, await NodeSet.ReadUntilAsync(set[0], "room", all));
        Assert.Equal(all, await NodeSet.ReadUntilAsync(set[1], "room", all));

        // A multi-path update made on one node reaches the other's stream as the same one event.
        var patch = await set[1].SendAsync(HttpMethod.Patch, $"room.json?auth={set[1].AdminKey}", "{\"m0\":null,\"m1/x\":true}");
        Assert.Equal(200, patch.Status);
        // Had the update been split into one event per path, the first event read here would carry
        // only one of them and the comparison would fail.
        Assert.Equal(("patch", "{\"path\":\"/\",\"data\":{\"m0\":null,\"m1/x\":true}}"), await stream.NextAsync());
    }

    [PostgresFact]
    public async Task Of_two_conditional_writes_on_two_nodes_against_one_version_exactly_one_wins()
    {
        // The rounds alternate which node supplies the tag, so neither node's view of the version
        // is favoured.
        await using var set = await NodeSet.StartAsync(2);
        await set[0].AdminPutAsync("counter", "0");
        for (var round = 0; round < 20; round++)
        {
            // Node 1 may still hold the previous round's value, and a tag taken from it then would
            // be stale and make both writes fail. Waiting for the value of this round rules that
            // out.
            await NodeSet.ReadUntilAsync(set[1], "counter", round.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var tag = await ETagAsync(set[round % 2], "counter");
            var next = (round + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Both requests carry the same tag and are in flight together, one per node, so the
            // nodes have to settle the race between them.
            var answers = await Task.WhenAll(set.Nodes.Select(node => ConditionalPutAsync(node, "counter", next, tag)));
            // Order sorts the status codes by number, 200 before 412, so the check holds whichever
            // node won.
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.PreconditionFailed], answers.Order());
            // This is read without polling. Once both answers are in, this node must already show
            // the new value, even if the other node won.
            Assert.Equal(next, await set[round % 2].AdminGetAsync("counter"));
        }
    }

    [PostgresFact]
    public async Task An_account_made_on_one_node_signs_in_on_another_and_refreshes_on_a_third()
    {
        await using var set = await NodeSet.StartAsync(3);
        // The id token issued here by node 0 is used further down on nodes 1 and 2.
        var (uid, idToken) = await set[0].SignUpAsync("ogrenci@okul.example");

        var signIn = await set[1].AccountsAsync("signInWithPassword", new { email = "ogrenci@okul.example", password = "gizli-parola", returnSecureToken = true });
        Assert.Equal(200, signIn.Status);
        using var signedIn = JsonDocument.Parse(signIn.Body);
        Assert.Equal(uid, signedIn.RootElement.GetProperty("localId").GetString());

        // The refresh token came from node 1's sign-in and is exchanged on node 2, so it must be
        // known beyond the node that issued it.
        using var refreshed = await set[2].Http.PostAsync("securetoken.googleapis.com/v1/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = signedIn.RootElement.GetProperty("refreshToken").GetString()!,
        }));
        Assert.Equal(HttpStatusCode.OK, refreshed.StatusCode);
        var refreshedToken = (await refreshed.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id_token").GetString()!;

        // Tokens issued by any node open the account's own record on every node; another uid's stays closed.
        Assert.Equal(200, (await set[1].PutAsync($"users/{uid}.json?auth={idToken}", "{\"ad\":\"Elif\"}")).Status);
        // Node 1 took the write and node 0 is read with the token node 2 issued, so this one check
        // involves all three nodes. It polls because node 0 may apply the write a little later.
        Assert.Equal((200, "{\"ad\":\"Elif\"}"), await ReadUntilAsync(set[0], $"users/{uid}.json?auth={refreshedToken}", "{\"ad\":\"Elif\"}"));
        Assert.Equal(401, (await set[2].GetAsync($"users/baska.json?auth={idToken}")).Status);

        // The used refresh token is gone everywhere.
        using var reused = await set[0].Http.PostAsync("securetoken.googleapis.com/v1/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = signedIn.RootElement.GetProperty("refreshToken").GetString()!,
        }));
        // Node 0 never saw this token being used, yet it must refuse it, so the use has to be
        // recorded where the nodes share it.
        Assert.Equal(HttpStatusCode.BadRequest, reused.StatusCode);
    }

    [PostgresFact]
    public async Task Wrong_passwords_count_against_the_account_on_every_node_together()
    {
        await using var set = await NodeSet.StartAsync(2);
        await set[0].SignUpAsync("ogrenci@okul.example");
        for (var i = 0; i < 5; i++)
        {
            // Node 0 gets attempts 0, 2 and 4 and node 1 gets 1 and 3. Neither sees five failures
            // by itself, so only a shared count can reach the limit.
            var (status, _) = await set[i % 2].AccountsAsync("signInWithPassword", new { email = "ogrenci@okul.example", password = "yanlis-parola" });
            Assert.Equal(400, status);
        }
        // Five failures spread over two nodes lock the address out of the account on both.
        foreach (var node in set.Nodes)
        {
            // This is the password that signs in successfully in the test above, so the refusal
            // comes from the lock and not from a wrong password.
            var (_, body) = await node.AccountsAsync("signInWithPassword", new { email = "ogrenci@okul.example", password = "gizli-parola" });
            Assert.Contains("TOO_MANY_ATTEMPTS_TRY_LATER", body, StringComparison.Ordinal);
        }
    }

    [PostgresFact]
    public async Task A_node_whose_notifications_were_cut_off_catches_up_from_the_log()
    {
        await using var set = await NodeSet.StartAsync(2);
        await using var stream = await EventStreamReader.OpenAsync(set[1].Http, $"log.json?auth={set[1].AdminKey}");
        Assert.Equal(("put", "{\"path\":\"/\",\"data\":null}"), await stream.NextAsync());
        await set[0].AdminPutAsync("log/a", "1");
        // Receiving this event shows that notifications work before they are cut, so what follows
        // tests recovery and not a stream that was never live.
        Assert.Equal(("put", "{\"path\":\"/a\",\"data\":1}"), await stream.NextAsync());

        // End every listening connection: the notifications of the next writes go to no one.
        PostgresCluster.Execute(set.Postgres,
            "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND application_name LIKE 'pekora-listen %';");
        // The query above ends only backends of this test's own database whose application name
        // starts with pekora-listen, so the connections that carry writes stay up. Two writes
        // follow so that the catch-up must also keep their order.
        await set[0].AdminPutAsync("log/b", "2");
        await set[0].AdminPutAsync("log/c", "3");

        Assert.Equal(("put", "{\"path\":\"/b\",\"data\":2}"), await stream.NextAsync());
        Assert.Equal(("put", "{\"path\":\"/c\",\"data\":3}"), await stream.NextAsync());
        // No polling is needed: this node has already streamed the event for c, so it holds all
        // three values.
        Assert.Equal("{\"a\":1,\"b\":2,\"c\":3}", await set[1].AdminGetAsync("log"));
        // It listens again: later writes arrive as before.
        await set[0].AdminPutAsync("log/d", "4");
        Assert.Equal(("put", "{\"path\":\"/d\",\"data\":4}"), await stream.NextAsync());
    }

    [PostgresFact]
    public async Task A_node_started_later_or_restarted_loads_everything_committed_and_takes_part()
    {
        await using var set = await NodeSet.StartAsync(2);
        for (var i = 0; i < 20; i++)
        {
            await set[i % 2].AdminPutAsync($"k/{i}", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var third = await set.AddAsync();
        var expected = await set[0].AdminGetAsync("k");
        // This is compared without polling, so a joining node must have loaded the twenty earlier
        // writes by the time AddAsync returns.
        Assert.Equal(expected, await third.AdminGetAsync("k"));

        // Stopped while the others write on, it comes back with every write it missed.
        await set[1].RestartAsync();
        // This write is sent after RestartAsync has returned, so it shows the restarted node
        // following new commits.
        await set[0].AdminPutAsync("k/after", "true");
        Assert.Equal("true", await NodeSet.ReadUntilAsync(set[1], "k/after", "true"));
        // Now the other direction: the restarted node writes and the node that joined later must
        // see it.
        await set[1].AdminPutAsync("k/from-restarted", "1");
        Assert.Equal("1", await NodeSet.ReadUntilAsync(third, "k/from-restarted", "1"));
    }

    [PostgresFact]
    public async Task The_health_endpoint_reports_the_database_and_how_far_behind_the_node_is()
    {
        await using var set = await NodeSet.StartAsync(1);
        var (status, body) = await set[0].GetAsync("health");
        // The body is passed as the failure message, so an unhealthy answer shows its own text.
        Assert.True(status == 200, body);
        Assert.Equal("ok\nstore: 0 changes behind the newest", body);
    }

    /// <summary>
    /// Unlike NodeSet.ReadUntilAsync it takes the whole path and query, so the caller chooses the
    /// token, and it returns the status too. After 15 seconds it returns the last answer instead of
    /// throwing, and the caller's assertion then shows what was read.
    /// </summary>
    private static async Task<(int Status, string Body)> ReadUntilAsync(TestServer node, string pathAndQuery, string expected)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (true)
        {
            var answer = await node.GetAsync(pathAndQuery);
            // Only the body ends the wait. The status is left for the caller to compare.
            if (answer.Body == expected || DateTime.UtcNow > deadline)
            {
                return answer;
            }
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// The server is asked for the tag through the X-Firebase-ETag header. GetValues throws if no
    /// ETag comes back and Single throws if there are several, so a missing tag fails here and not
    /// as a puzzling 412 later.
    /// </summary>
    private static async Task<string> ETagAsync(TestServer node, string path)
    {
        using var read = new HttpRequestMessage(HttpMethod.Get, $"{path}.json?auth={node.AdminKey}");
        read.Headers.Add("X-Firebase-ETag", "true");
        using var response = await node.Http.SendAsync(read);
        return response.Headers.GetValues("ETag").Single();
    }

    private static async Task<HttpStatusCode> ConditionalPutAsync(TestServer node, string path, string value, string tag)
    {
        using var put = new HttpRequestMessage(HttpMethod.Put, $"{path}.json?auth={node.AdminKey}") { Content = new StringContent(value) };
        // Added without validation so the tag goes out exactly as it was received, even if it
        // lacks the quotes that the typed If-Match header insists on.
        put.Headers.TryAddWithoutValidation("if-match", tag);
        using var response = await node.Http.SendAsync(put);
        return response.StatusCode;
    }
}
