using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests;

public class RestApiTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task Missing_paths_read_as_null_and_writes_read_back_in_canonical_form(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        Assert.Equal((200, "null"), await server.GetAsync($"v1/none/deeper.json?auth={server.AdminKey}"));

        var (status, body) = await server.PutAsync($"v1/classes.json?auth={server.AdminKey}", "{\"c2\":{\"name\":\"2. Sınıf\"},\"c10\":{\"name\":\"x\"}}");
        Assert.Equal(200, status);
        Assert.Equal("{\"c10\":{\"name\":\"x\"},\"c2\":{\"name\":\"2. Sınıf\"}}", body);
        Assert.Equal((200, "\"2. Sınıf\""), await server.GetAsync("v1/classes/c2/name.json"));
        Assert.Equal((200, "{\"classes\":true}"), await server.GetAsync("v1.json?shallow=true"));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Every_response_is_json_without_caching(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        using var response = await server.Http.GetAsync("v1.json");
        Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType!.ToString());
        Assert.True(response.Headers.CacheControl!.NoCache);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Post_creates_a_chronological_push_key_and_patch_updates_several_paths_at_once(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        var names = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var (status, body) = await server.SendAsync(HttpMethod.Post, $"banners.json?auth={server.AdminKey}", $"{{\"n\":{i}}}");
            Assert.Equal(200, status);
            names.Add(System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("name").GetString()!);
        }
        Assert.Equal(names, names.Order(StringComparer.Ordinal));

        var patch = "{\"settings/show_first_ad_android\":true,\"v1/x\":{\"a\":1},\"banners/" + names[0] + "\":null}";
        Assert.Equal((200, patch), await server.SendAsync(HttpMethod.Patch, $".json?auth={server.AdminKey}", patch));
        Assert.Equal("{\"show_first_ad_android\":true}", await server.AdminGetAsync("settings"));
        Assert.Equal("{\"a\":1}", await server.AdminGetAsync("v1/x"));
        Assert.Equal(4, System.Text.Json.JsonDocument.Parse(await server.AdminGetAsync("banners")).RootElement.EnumerateObject().Count());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Print_silent_method_override_and_delete(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        Assert.Equal((204, ""), await server.PutAsync($"v1/a.json?auth={server.AdminKey}&print=silent", "{\"b\":1}"));
        var (status, _) = await server.SendAsync(HttpMethod.Post, $"v1/a.json?auth={server.AdminKey}", "{\"c\":2}",
            request => request.Headers.Add("X-HTTP-Method-Override", "PATCH"));
        Assert.Equal(200, status);
        Assert.Equal("{\"b\":1,\"c\":2}", await server.AdminGetAsync("v1/a"));
        Assert.Equal((200, "null"), await server.SendAsync(HttpMethod.Delete, $"v1/a/b.json?auth={server.AdminKey}"));
        Assert.Equal("{\"c\":2}", await server.AdminGetAsync("v1/a"));
        Assert.Equal((200, "{\n  \"c\": 2\n}"), await server.GetAsync("v1/a.json?print=pretty"));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Conditional_writes_need_the_current_etag(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        await server.AdminPutAsync("v1/n", "1");
        using var get = new HttpRequestMessage(HttpMethod.Get, "v1/n.json");
        get.Headers.Add("X-Firebase-ETag", "true");
        using var response = await server.Http.SendAsync(get);
        var etag = response.Headers.ETag?.Tag ?? response.Headers.GetValues("ETag").Single();

        using var stale = new HttpRequestMessage(HttpMethod.Put, $"v1/n.json?auth={server.AdminKey}") { Content = new StringContent("5") };
        stale.Headers.TryAddWithoutValidation("if-match", "not-the-tag");
        using var refused = await server.Http.SendAsync(stale);
        Assert.Equal(412, (int)refused.StatusCode);
        Assert.Equal("1", await refused.Content.ReadAsStringAsync());
        Assert.Equal(etag, refused.Headers.GetValues("ETag").Single());

        using var current = new HttpRequestMessage(HttpMethod.Put, $"v1/n.json?auth={server.AdminKey}") { Content = new StringContent("2") };
        current.Headers.TryAddWithoutValidation("if-match", etag);
        using var accepted = await server.Http.SendAsync(current);
        Assert.Equal(200, (int)accepted.StatusCode);
        Assert.Equal("2", await server.AdminGetAsync("v1/n"));
        Assert.NotEqual(etag, accepted.Headers.GetValues("ETag").Single());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Queries_order_filter_and_limit_children(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        await server.AdminPutAsync("v1/q", "{\"a\":{\"s\":3},\"b\":{\"s\":1},\"c\":{\"s\":\"x\"},\"d\":{\"t\":0},\"e\":{\"s\":2},\"f\":{\"s\":true}}");
        async Task<string> Keys(string query)
        {
            var (status, body) = await server.GetAsync("v1/q.json?" + query);
            Assert.True(status == 200, body);
            return string.Join(' ', System.Text.Json.JsonDocument.Parse(body).RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
        }
        Assert.Equal("a e", await Keys("orderBy=\"s\"&startAt=2&endAt=3&limitToFirst=2"));
        Assert.Equal("a c e", await Keys("orderBy=\"s\"&limitToLast=3"));
        Assert.Equal("d f", await Keys("orderBy=\"s\"&limitToFirst=2"));
        Assert.Equal("e", await Keys("orderBy=\"s\"&equalTo=2"));
        Assert.Equal("b c", await Keys("orderBy=\"$key\"&startAt=\"b\"&endAt=\"c\""));
        Assert.Equal("e f", await Keys("orderBy=\"$key\"&limitToLast=2"));
    }

    [Theory]
    [InlineData("limitToFirst=2", "orderBy must be defined when other query parameters are defined")]
    [InlineData("orderBy=score", "orderBy must be a valid JSON encoded path")]
    [InlineData("orderBy=\"s\"&startAt=abc", "Constraint index field must be a JSON primitive")]
    [InlineData("orderBy=\"$key\"&startAt=1", "Provided key index type is invalid, must be string")]
    [InlineData("orderBy=\"s\"&limitToLast=-1", "Limits must be positive integers")]
    [InlineData("orderBy=\"s\"&limitToLast=1.5", "Limits must be positive integers")]
    [InlineData("shallow=true&orderBy=\"$key\"", "Mixing 'shallow' and querying parameters is not supported")]
    [InlineData("callback=x", "Unknown query parameter 'callback'")]
    [InlineData("print=loud", "print must be 'pretty' or 'silent'")]
    public async Task Bad_query_parameters_get_the_protocol_errors(string query, string message)
    {
        await using var server = await TestServer.StartAsync();
        var (status, body) = await server.GetAsync("v1.json?" + query);
        Assert.Equal(400, status);
        Assert.Equal(message, System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("error").GetString());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Strict_index_setting_requires_index_on(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(strictIndexes: true, storage: storage);
        var token = server.Token("u1");
        Assert.Equal(200, (await server.GetAsync($"scores.json?orderBy=\"score\"&limitToLast=10&auth={token}")).Status);
        var (status, body) = await server.GetAsync($"scores.json?orderBy=\"uid\"&auth={token}");
        Assert.Equal(400, status);
        Assert.Equal("Index not defined, add \".indexOn\": \"uid\", for path \"/scores\", to the rules",
            System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("error").GetString());
    }
}
