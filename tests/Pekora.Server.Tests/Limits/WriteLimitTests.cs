using System.Text;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Limits;

public class WriteLimitTests
{
    private static Task<TestServer> StartAsync(StorageKind storage = StorageKind.Sqlite) => TestServer.StartAsync(storage: storage, options: dir => new ServerOptions
    {
        DataDirectory = dir,
        Urls = ["http://127.0.0.1:0"],
        MaxWriteLeaves = 100,
        MaxSubtreeLeaves = 150,
        MaxSubtreeBytes = 4096,
    });

    private static string Leaves(int count, string prefix = "k")
    {
        var body = new StringBuilder("{");
        for (var i = 0; i < count; i++)
        {
            body.Append(i == 0 ? "" : ",").Append('"').Append(prefix).Append(i).Append("\":").Append(i);
        }
        return body.Append('}').ToString();
    }

    [Theory]
    [InlineData("PUT", "users/u1/a.json")]
    [InlineData("POST", "users/u1.json")]
    [InlineData("PATCH", "users/u1.json")]
    public async Task A_user_write_with_too_many_values_is_refused_naming_the_limit(string method, string path)
    {
        await using var server = await StartAsync();
        var token = server.Token("u1");
        var (status, body) = await server.SendAsync(new HttpMethod(method), $"{path}?auth={token}", Leaves(101));

        Assert.Equal(400, status);
        Assert.Contains("MaxWriteLeaves", body);
        Assert.Contains("100", body);
        Assert.Equal("null", await server.AdminGetAsync("users/u1"));
        Assert.Equal(200, (await server.SendAsync(new HttpMethod(method), $"{path}?auth={token}", Leaves(100))).Status);
    }

    // The subtree's size is checked by the writer against its tree, on PostgreSQL the one brought up to the newest commit.
    [Theory, OnSqlite, OnPostgres]
    public async Task A_users_subtree_stops_growing_at_its_limits_and_the_admin_is_not_bound(StorageKind storage)
    {
        await using var server = await StartAsync(storage);
        var token = server.Token("u1");
        Assert.Equal(200, (await server.PutAsync($"users/u1/a.json?auth={token}", Leaves(100, "a"))).Status);

        var (status, body) = await server.PutAsync($"users/u1/b.json?auth={token}", Leaves(60, "b"));
        Assert.Equal(400, status);
        Assert.Contains("MaxSubtreeLeaves", body);
        Assert.Contains("/users/u1", body);
        Assert.Equal("null", await server.AdminGetAsync("users/u1/b"));

        (status, body) = await server.PutAsync($"users/u1/c.json?auth={token}", "\"" + new string('ş', 2100) + "\"");
        Assert.Equal(400, status);
        Assert.Contains("MaxSubtreeBytes", body);

        // Replacing within the budget, and shrinking, still work; the operator's own writes are not bound.
        Assert.Equal(200, (await server.PutAsync($"users/u1/a.json?auth={token}", Leaves(50, "a"))).Status);
        Assert.Equal(200, (await server.PutAsync($"users/u1/b.json?auth={token}", Leaves(60, "b"))).Status);
        await server.AdminPutAsync("users/u1/c", Leaves(500, "c"));
    }
}
