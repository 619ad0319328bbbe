using System.Net.Http.Headers;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests;

public class EncodingErrorTests
{
    private const string ParseError = "Invalid data; couldn't parse JSON object, array, or value.";

    public static TheoryData<string, byte[]> BadBodies() => new()
    {
        { "PUT", [.. "{\"a\":\""u8, 0xFF, .. "\"}"u8] },
        { "PUT", [.. "{\""u8, 0xC3, .. "\":1}"u8] },
        { "PUT", "{\"a\":\"\\ud800\"}"u8.ToArray() },
        { "PUT", "{\"\\udc00x\":1}"u8.ToArray() },
        { "PATCH", "{\"a/\\ud800\":1}"u8.ToArray() },
        { "PATCH", [.. "{\"a\":\""u8, 0xED, 0xA0, 0x80, .. "\"}"u8] },
        { "POST", [.. "\""u8, 0xF0, 0x28, .. "\""u8] },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bodies_that_are_not_valid_text_get_the_parse_error(string method, byte[] body)
    {
        await using var server = await TestServer.StartAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), $"v1/x.json?auth={server.AdminKey}") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await server.Http.SendAsync(request);

        Assert.Equal(400, (int)response.StatusCode);
        Assert.Equal(ParseError, System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
        Assert.Equal("null", await server.AdminGetAsync("v1/x"));
    }

    [Theory]
    [InlineData("v1.json?orderBy=\"$key\"&startAt=1e400")]
    [InlineData("v1.json?orderBy=\"a\"&endAt=-1e400")]
    [InlineData("v1.json?orderBy=\"a\"&equalTo=\"%ED%A0%80\"")]
    [InlineData("v1.json?orderBy=\"%FF\"")]
    [InlineData("v1.json?orderBy=\"a\"&startAt=\"\\ud800\"")]
    [InlineData("v1/%FF.json")]
    [InlineData("v1/%ED%A0%80.json")]
    public async Task Queries_and_paths_that_are_not_valid_text_or_numbers_get_a_400(string pathAndQuery)
    {
        await using var server = await TestServer.StartAsync();
        var separator = pathAndQuery.Contains('?', StringComparison.Ordinal) ? "&" : "?";
        var (status, body) = await server.GetAsync(pathAndQuery + separator + "auth=" + server.AdminKey);
        Assert.Equal(400, status);
        Assert.False(string.IsNullOrEmpty(System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("error").GetString()));
        Assert.Equal(200, (await server.GetAsync("v1.json")).Status);
    }

    public static TheoryData<byte[], string> BadContent() => new()
    {
        { [.. "{\"classes\":{\"sinif-1\":{\"name\":\"A"u8, 0xFF, .. "\"}}}"u8], "v1/classes/sinif-1/name" },
        { "{\"classes\":{\"sinif-1\":{\"name\":\"\\ud800\"}}}"u8.ToArray(), "v1/classes/sinif-1/name" },
        { [.. "{\"topics\":[1,{\"q"u8, 0xC3, .. "\":2}]}"u8], "v1/topics/1" },
        { "{\"topics\":[1,{\"q\":[\"a\",\"\\udc00\"]}]}"u8.ToArray(), "v1/topics/1/q/1" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public async Task A_content_import_with_text_that_is_not_valid_names_its_place(byte[] body, string place)
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.Http.PostAsync($"admin/import?path=/v1&auth={server.AdminKey}", new ByteArrayContent(body));

        Assert.Equal(400, (int)response.StatusCode);
        var problem = Assert.Single(System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("problems").EnumerateArray());
        Assert.StartsWith(place + ": ", problem.GetString(), StringComparison.Ordinal);
        // The offline validate and import read the file through the same check.
        Assert.Null(Pekora.Server.Content.ContentImport.Prepare(body, new ServerOptions { DataDirectory = "unused" }, 0, out var problems, out _));
        Assert.Equal(place, Assert.Single(problems).Location);
    }
}
