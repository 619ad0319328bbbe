using System.Text.Json;
using Microsoft.Data.Sqlite;
using Pekora.Server.Database.Storage;
using Pekora.Server.Database.Tree;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Limits;

/// <summary>
/// Writes larger than <see cref="SqliteTreeStore.StageAboveBytes"/> have their values written ahead in parts, in
/// steps of their own; what is read back, after a restart too, is what was written, and no part outlives its value.
/// </summary>
public class LargeValueTests
{
    private static ServerOptions Options(string folder) =>
        new() { DataDirectory = folder, Urls = ["http://127.0.0.1:0"], MaxBodyBytes = 16 * 1024 * 1024 };

    // Turkish letters, quotes, escapes and a character outside the BMP: parts split the UTF-8 bytes anywhere.
    private static string Text(int length) =>
        string.Concat(Enumerable.Repeat("şİğ\"\\\n😀ab", length / 10 + 1))[..length];

    private static long Parts(string folder)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "pekora.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM db_parts;";
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public async Task A_large_write_reads_back_unchanged_across_a_restart_and_its_parts_go_with_its_values()
    {
        await using var server = await TestServer.StartAsync(options: Options);
        var big = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["a"] = Text(3 * 1024 * 1024 + 17),
            ["b"] = Text(700),
            ["n"] = 42.5,
            ["m"] = Enumerable.Range(0, 300).ToDictionary(i => "k" + i, i => (object)(i % 2 == 0 ? i : Text(300 + i))),
        });
        await server.AdminPutAsync("big", big);
        var expected = await server.AdminGetAsync("big");
        Assert.Equal(JsonDocument.Parse(big).RootElement.GetProperty("a").GetString(), JsonDocument.Parse(expected).RootElement.GetProperty("a").GetString());
        Assert.True(Parts(server.DataDirectory) > 0, "the large values are kept in parts");

        await server.RestartAsync();
        Assert.Equal(expected, await server.AdminGetAsync("big"));

        // Replacing one value and then deleting the rest leave no part behind.
        await server.AdminPutAsync("big/a", "\"kısa\"");
        Assert.Equal("\"kısa\"", await server.AdminGetAsync("big/a"));
        Assert.Equal(JsonDocument.Parse(expected).RootElement.GetProperty("b").GetString(), JsonDocument.Parse(await server.AdminGetAsync("big/b")).RootElement.GetString());
        var (status, _) = await server.SendAsync(HttpMethod.Delete, $"big.json?auth={server.AdminKey}");
        Assert.Equal(200, status);
        Assert.Equal(0, Parts(server.DataDirectory));
        await server.RestartAsync();
        Assert.Equal("null", await server.AdminGetAsync("big"));
    }

    [Theory]
    [InlineData("if-match")]
    [InlineData("unchanged")]
    public async Task A_large_write_that_stores_nothing_leaves_no_parts(string kind)
    {
        await using var server = await TestServer.StartAsync(options: Options);
        var value = JsonSerializer.Serialize(Text(2 * 1024 * 1024));
        if (kind == "unchanged")
        {
            await server.AdminPutAsync("v", value);
        }
        var before = Parts(server.DataDirectory);
        var (status, _) = await server.SendAsync(HttpMethod.Put, $"v.json?auth={server.AdminKey}", value, request =>
        {
            if (kind == "if-match")
            {
                request.Headers.TryAddWithoutValidation("if-match", "\"not-the-tag\"");
            }
        });
        Assert.Equal(kind == "if-match" ? 412 : 200, status);
        // The writer settles a write's parts before it commits the next one.
        await server.AdminPutAsync("after", "1");
        Assert.Equal(before, Parts(server.DataDirectory));
    }

    [Fact]
    public void Parts_of_a_write_that_was_never_committed_are_removed_when_the_file_is_opened()
    {
        var folder = TestServer.NewDataDirectory();
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "pekora.db");
            using (var store = new SqliteTreeStore(file))
            {
                store.Load();
                var leaf = Node.FromString(new string('x', 3 * SqliteTreeStore.StepBytes));
                Assert.False(store.StageStep(new ValueStaging([leaf])));
            }
            Assert.True(Parts(folder) > 0);
            using (var store = new SqliteTreeStore(file))
            {
                Assert.True(store.Load().IsNull);
            }
            Assert.Equal(0, Parts(folder));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
