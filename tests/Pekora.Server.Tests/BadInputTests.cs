/*
 * Sends malformed, oversized, misaddressed and unauthorised requests and checks that each gets the
 * expected 4xx status and message while stored data stays as it was. The table feeds one test that
 * starts a server per row, seeds a value, sends the request and reads the value back. A separate
 * test covers a large body whose length is stated in its headers, on both storage kinds.
 */
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests;

public class BadInputTests
{
    public static TheoryData<string, string, string?, int, string> Cases()
    {
        // Forty nested objects around a number, a little past the limit of 32 levels. The next
        // string goes to 5000 arrays that hold nothing, and must end in the same depth error, not
        // in a crash of the parser.
        var deep = string.Concat(Enumerable.Repeat("{\"a\":", 40)) + "1" + new string('}', 40);
        var veryDeep = string.Concat(Enumerable.Repeat("[", 5000)) + new string(']', 5000);
        return new()
        {
            { "PUT", "v1/x.json", "{\"a\":", 400, "Invalid data; couldn't parse JSON object, array, or value." },
            { "PUT", "v1/x.json", "{\"a\":1}}", 400, "Invalid data; couldn't parse JSON object, array, or value." },
            { "POST", "v1/x.json", "not json", 400, "Invalid data; couldn't parse JSON object, array, or value." },
            { "PATCH", "v1/x.json", "[1,2]", 400, "Invalid data; a multi-path update must be a JSON object." },
            { "PATCH", "v1.json", "{\"a\":1,\"a/b\":2}", 400, "Invalid data; the paths of a multi-path update may not overlap." },
            { "PUT", "v1/x.json", "{\"a#b\":1}", 400, "Invalid data; couldn't parse key beginning at 1:2. Key value can't be empty or contain $ # [ ] / or ." },
            { "PATCH", "v1.json", "{\"ok/x[1]\":1}", 400, "Invalid data; couldn't parse key beginning at 1:2. Key value can't be empty or contain $ # [ ] / or ." },
            { "PUT", "v1/x.json", deep, 400, "Invalid data; the tree may not be deeper than 32 levels." },
            { "PUT", "v1/x.json", veryDeep, 400, "Invalid data; the tree may not be deeper than 32 levels." },
            { "PUT", "v1/x.json", "\"" + new string('a', 1_100_000) + "\"", 413, "Payload too large" },
            { "GET", "v1/x.json?orderBy=\"a\"&bogus=1", null, 400, "Unknown query parameter 'bogus'" },
            { "GET", "v1/a$b.json", null, 400, "Invalid path. Paths must be non-empty strings and can't contain \".\", \"#\", \"$\", \"[\", or \"]\"" },
            { "GET", "v1/x", null, 404, "Not found" },
            { "PUT", "v1/x.json?auth=forged.token.value", "1", 401, "Permission denied" },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_requests_get_a_clear_4xx_and_the_server_keeps_serving(string method, string path, string? body, int status, string message)
    {
        await using var server = await TestServer.StartAsync();
        // Most rows aim at this node or its parent, so a write that was refused but partly applied
        // would show up in the final read.
        await server.AdminPutAsync("v1/x", "{\"kept\":true}");
        // The admin key is added so that a row fails for its own reason and not for lack of
        // rights. A path with a query gets "&auth=", one without gets "?auth=", and the row that
        // brings its own forged token is left alone, since its 401 depends on that token.
        var separator = path.Contains('?', StringComparison.Ordinal) ? "&" : "?";
        var withAuth = path.Contains("auth=", StringComparison.Ordinal) ? path : path + separator + "auth=" + server.AdminKey;

        var (actualStatus, actualBody) = await server.SendAsync(new HttpMethod(method), withAuth, body);

        Assert.Equal(status, actualStatus);
        Assert.Equal(message, System.Text.Json.JsonDocument.Parse(actualBody).RootElement.GetProperty("error").GetString());
        Assert.Equal("{\"kept\":true}", await server.AdminGetAsync("v1/x"));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_huge_body_announced_by_length_is_refused_before_it_is_read(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        using var content = new StreamContent(new MemoryStream(new byte[8 * 1024 * 1024]));
        // States the size, 8,388,608 bytes, in the request headers, so the server can know it
        // before the body arrives.
        content.Headers.ContentLength = 8 * 1024 * 1024;
        using var response = await server.Http.PutAsync($"v1/x.json?auth={server.AdminKey}", content);
        Assert.Equal(413, (int)response.StatusCode);
        Assert.Equal((200, "null"), await server.GetAsync("v1/x.json"));
    }
}
