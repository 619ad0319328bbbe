using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Npgsql;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Cluster;

/// <summary>
/// Rotating the token-signing key under three nodes sharing one clock: the new key reaches every node before any signs
/// with it, tokens of either key verify everywhere, and the old key ends once its tokens have expired.
/// </summary>
public class KeyRotationTests
{
    private static readonly TimeSpan Lead = TimeSpan.FromMinutes(5);

    [PostgresFact]
    public async Task A_key_rotated_on_one_node_signs_on_every_node_after_its_lead_and_the_old_key_verifies_until_its_tokens_expired()
    {
        var time = TestServer.NewFakeTime();
        await using var set = await NodeSet.StartAsync(3, time);
        var (a, b, c) = (set[0], set[1], set[2]);
        var before = b.Token("elif");
        // A token that outlives its key: the key's end, not the token's expiry, must stop it.
        var outliving = b.Token("elif", lifetime: TimeSpan.FromHours(3));
        var oldKid = Kid(before);
        await AssertOpensOnEveryNodeAsync(set, before);

        // Two operators at once on two nodes: one key is published, and both are answered with it.
        var rotations = await Task.WhenAll(RotateAsync(a), RotateAsync(c));
        Assert.Equal([false, true], rotations.Select(r => r.GetProperty("published").GetBoolean()).Order());
        Assert.Equal(rotations[0].GetProperty("key").GetProperty("kid").GetString(), rotations[1].GetProperty("key").GetProperty("kid").GetString());
        var key = rotations[0].GetProperty("key");
        Assert.Equal(2, key.GetProperty("number").GetInt32());
        Assert.Equal("pending", key.GetProperty("state").GetString());
        var newKid = key.GetProperty("kid").GetString()!;
        Assert.NotEqual(oldKid, newKid);
        Assert.Equal(time.GetUtcNow().Add(Lead).ToUnixTimeMilliseconds(), key.GetProperty("not_before").GetInt64());
        // Asked again while it waits, the published key is answered and no other is made.
        var again = await RotateAsync(b);
        Assert.False(again.GetProperty("published").GetBoolean());
        Assert.Equal(newKid, again.GetProperty("key").GetProperty("kid").GetString());

        // Up to the last second of the lead every node, the rotating one too, signs with the old key; a fifth of the
        // lead on, every node holds the new one (nodes read the set again at least that often).
        foreach (var node in set.Nodes)
        {
            Assert.Equal(oldKid, Kid(node.Token("elif")));
        }
        foreach (var step in new[] { Lead / 5, Lead - Lead / 5 - TimeSpan.FromSeconds(1) })
        {
            time.Advance(step);
            foreach (var node in set.Nodes)
            {
                Assert.Equal(oldKid, Kid(node.Token("elif")));
                Assert.Equal(["pending", "signing"], States(await ListAsync(node)).Order(StringComparer.Ordinal));
            }
        }

        time.Advance(TimeSpan.FromSeconds(1));
        var after = b.Token("elif");
        Assert.Equal(newKid, Kid(after));
        Assert.Equal(newKid, Kid(a.Token("elif")));
        Assert.Equal(newKid, Kid(c.Token("elif")));
        await AssertOpensOnEveryNodeAsync(set, after);
        await AssertOpensOnEveryNodeAsync(set, before);
        Assert.Equal(["retiring", "signing"], States(await ListAsync(c)).Order(StringComparer.Ordinal));

        // The old key's token verifies until it expires, an hour after it was signed...
        time.Advance(TimeSpan.FromMinutes(55) - TimeSpan.FromSeconds(1));
        await AssertOpensOnEveryNodeAsync(set, before);
        time.Advance(TimeSpan.FromSeconds(1));
        await AssertRefusedOnEveryNodeAsync(set, before);

        // ...and the key itself ends an ID token lifetime and a minute after the new key started signing.
        time.Advance(TimeSpan.FromMinutes(6) - TimeSpan.FromSeconds(1));
        await AssertOpensOnEveryNodeAsync(set, outliving);
        Assert.Equal(["retiring", "signing"], States(await ListAsync(a)).Order(StringComparer.Ordinal));
        time.Advance(TimeSpan.FromSeconds(1));
        await AssertRefusedOnEveryNodeAsync(set, outliving);
        foreach (var node in set.Nodes)
        {
            Assert.Equal(["signing"], States(await ListAsync(node)));
        }
        await AssertOpensOnEveryNodeAsync(set, a.Token("elif"));

        // The next rotation removes the ended key from the shared table.
        Assert.True((await RotateAsync(c)).GetProperty("published").GetBoolean());
        Assert.Equal([2L, 3L], StoredKeyNumbers(set.Postgres));
    }

    [PostgresFact]
    public async Task A_key_removed_on_one_node_is_refused_by_every_node_within_the_read_interval_and_a_signing_key_cannot_be_removed()
    {
        var time = TestServer.NewFakeTime();
        await using var set = await NodeSet.StartAsync(2, time);
        var signed = set[1].Token("elif");
        await AssertOpensOnEveryNodeAsync(set, signed);
        Assert.Equal(409, (await RemoveAsync(set[0], 1)).Status);

        await RotateAsync(set[0]);
        Assert.Equal(409, (await RemoveAsync(set[1], 2)).Status);
        time.Advance(Lead);
        Assert.Equal(409, (await RemoveAsync(set[1], 2)).Status);
        await AssertOpensOnEveryNodeAsync(set, signed);

        // A leaked key, no longer signing, removed before its tokens expire: node 1 read the set a moment ago, and
        // refuses them at its next read, at most a fifth of the lead later.
        Assert.Equal(["retiring", "signing"], States(await ListAsync(set[1])).Order(StringComparer.Ordinal));
        var (status, body) = await RemoveAsync(set[0], 1);
        Assert.Equal(200, status);
        Assert.Equal(["signing"], States(JsonDocument.Parse(body).RootElement));
        await AssertRefusedAsync(set[0], signed);
        time.Advance(Lead / 5 - TimeSpan.FromSeconds(1));
        await AssertOpensAsync(set[1], signed);
        time.Advance(TimeSpan.FromSeconds(1));
        await AssertRefusedAsync(set[1], signed);
        Assert.Equal(404, (await RemoveAsync(set[1], 1)).Status);
        await AssertOpensOnEveryNodeAsync(set, set[1].Token("elif"));

        // Only the admin credential sees or changes the keys.
        var user = set[0].Token("elif");
        Assert.Equal(401, (await set[0].GetAsync($"admin/signing-keys?auth={user}")).Status);
        Assert.Equal(401, (await set[0].SendAsync(HttpMethod.Post, $"admin/signing-keys/rotate?auth={user}")).Status);
        Assert.Equal(401, (await set[0].SendAsync(HttpMethod.Delete, "admin/signing-keys/2")).Status);
    }

    private static async Task AssertOpensOnEveryNodeAsync(NodeSet set, string token)
    {
        foreach (var node in set.Nodes)
        {
            await AssertOpensAsync(node, token);
        }
    }

    private static async Task AssertRefusedOnEveryNodeAsync(NodeSet set, string token)
    {
        foreach (var node in set.Nodes)
        {
            await AssertRefusedAsync(node, token);
        }
    }

    // The account's own record is readable only with a token the node accepts.
    private static async Task AssertOpensAsync(TestServer node, string token)
    {
        var (status, body) = await node.GetAsync($"users/elif.json?auth={token}");
        Assert.True(status == 200, $"{node.Server.BaseAddress}: {status} {body}");
    }

    private static async Task AssertRefusedAsync(TestServer node, string token) =>
        Assert.Equal(401, (await node.GetAsync($"users/elif.json?auth={token}")).Status);

    private static Task<(int Status, string Body)> RemoveAsync(TestServer node, int number) =>
        node.SendAsync(HttpMethod.Delete, $"admin/signing-keys/{number}?auth={node.AdminKey}");

    private static string Kid(string token) => new JsonWebToken(token).Kid;

    internal static async Task<JsonElement> RotateAsync(TestServer node)
    {
        var (status, body) = await node.SendAsync(HttpMethod.Post, $"admin/signing-keys/rotate?auth={node.AdminKey}");
        Assert.True(status == 200, body);
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    internal static async Task<JsonElement> ListAsync(TestServer node)
    {
        var (status, body) = await node.GetAsync($"admin/signing-keys?auth={node.AdminKey}");
        Assert.True(status == 200, body);
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    internal static string[] States(JsonElement list) =>
        [.. list.GetProperty("keys").EnumerateArray().Select(k => k.GetProperty("state").GetString()!)];

    private static long[] StoredKeyNumbers(string postgres)
    {
        using var connection = new NpgsqlConnection(postgres);
        connection.Open();
        using var command = new NpgsqlCommand("SELECT number FROM auth_signing_keys ORDER BY number", connection);
        using var reader = command.ExecuteReader();
        var numbers = new List<long>();
        while (reader.Read())
        {
            numbers.Add(reader.GetInt64(0));
        }
        return [.. numbers];
    }
}
