using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Operation;

public class WriteGuardTests
{
    private const string Record = "{\"created_time\":\"1767225600000\",\"display_name\":\"İrem\",\"leaderboard_name\":\"genel\",\"score\":85,\"uid\":\"u1\"}";

    // Each row spoils the good record in one field (or adds one); the rules are checked by the writer against its tree.
    [Theory]
    [OnSqliteWith("extra", "\"x\""), OnPostgresWith("extra", "\"x\"")]
    [OnSqliteWith("score", "\"85\""), OnPostgresWith("score", "\"85\"")]
    [OnSqliteWith("score", "-1"), OnPostgresWith("score", "-1")]
    [OnSqliteWith("score", "1e300"), OnPostgresWith("score", "1e300")]
    [OnSqliteWith("created_time", "1"), OnPostgresWith("created_time", "1")]
    [OnSqliteWith("display_name", "{\"a\":\"b\"}"), OnPostgresWith("display_name", "{\"a\":\"b\"}")]
    public async Task A_score_record_holds_its_five_fields_with_their_types_and_ranges_only(string field, string value, StorageKind storage)
    {
        var spoiled = System.Text.Json.Nodes.JsonNode.Parse(Record)!.AsObject();
        spoiled[field] = System.Text.Json.Nodes.JsonNode.Parse(value);
        var record = spoiled.ToJsonString();
        await using var server = await TestServer.StartAsync(storage: storage);
        var token = server.Token("u1");
        Assert.Equal(401, (await server.PutAsync($"scores/k1.json?auth={token}", record)).Status);
        Assert.Equal(401, (await server.PutAsync($"user-scores/u1/k1.json?auth={token}", record)).Status);
        Assert.Equal(200, (await server.PutAsync($"scores/k1.json?auth={token}", Record)).Status);
        Assert.Equal(401, (await server.PutAsync($"scores/k1/extra.json?auth={token}", "\"x\"")).Status);
        Assert.Equal(200, (await server.PutAsync($"user-scores/u1/k1.json?auth={token}", Record)).Status);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task If_match_is_honoured_by_every_write_method(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        await server.AdminPutAsync("v1/x", "{\"a\":1}");
        var stale = "\"not-the-tag\"";
        foreach (var (method, body) in new[] { ("PUT", "{\"a\":2}"), ("PATCH", "{\"a\":2}"), ("POST", "{\"b\":1}"), ("DELETE", (string?)null) })
        {
            var (status, current) = await server.SendAsync(new HttpMethod(method), $"v1/x.json?auth={server.AdminKey}", body,
                request => request.Headers.TryAddWithoutValidation("If-Match", stale));
            Assert.True(status == 412, $"{method}: {status}");
            Assert.Equal("{\"a\":1}", current);
        }
        Assert.Equal("{\"a\":1}", await server.AdminGetAsync("v1/x"));

        // "*" means "a value exists": it goes ahead over a value and stops where there is none.
        Assert.Equal(200, (await server.SendAsync(HttpMethod.Patch, $"v1/x.json?auth={server.AdminKey}", "{\"a\":3}",
            request => request.Headers.TryAddWithoutValidation("If-Match", "*"))).Status);
        Assert.Equal(412, (await server.SendAsync(HttpMethod.Put, $"v1/y.json?auth={server.AdminKey}", "1",
            request => request.Headers.TryAddWithoutValidation("If-Match", "*"))).Status);

        using var read = new HttpRequestMessage(HttpMethod.Get, $"v1/x.json?auth={server.AdminKey}");
        read.Headers.Add("X-Firebase-ETag", "true");
        using var response = await server.Http.SendAsync(read);
        var tag = response.Headers.GetValues("ETag").Single();
        Assert.Equal(200, (await server.SendAsync(HttpMethod.Post, $"v1/x.json?auth={server.AdminKey}", "{\"b\":1}",
            request => request.Headers.TryAddWithoutValidation("If-Match", tag))).Status);
    }

    [Theory]
    // The content's pictures and the house ads' pictures: an operator's folder each.
    [InlineData("media", "media/")]
    [InlineData("ads", "ads/image/")]
    public async Task A_link_in_a_picture_folder_that_leads_out_of_it_is_not_followed(string folderName, string route)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        await using var server = await TestServer.StartAsync();
        var folder = Directory.CreateDirectory(Path.Combine(server.DataDirectory, folderName)).FullName;
        await File.WriteAllBytesAsync(Path.Combine(folder, "kendi.png"), [7, 7]);
        File.CreateSymbolicLink(Path.Combine(folder, "anahtar.png"), Path.Combine(server.DataDirectory, "admin.key"));
        File.CreateSymbolicLink(Path.Combine(folder, "ikinci.png"), Path.Combine(folder, "kendi.png"));

        Assert.Equal(404, (int)(await server.Http.GetAsync(route + "anahtar.png")).StatusCode);
        Assert.Equal([7, 7], await server.Http.GetByteArrayAsync(route + "ikinci.png"));
    }

    [Fact]
    public async Task Database_files_are_readable_only_by_the_user_even_in_an_open_folder()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var folder = TestServer.NewDataDirectory();
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        await using var server = await TestServer.StartAsync(dataDirectory: folder);
        await server.SignUpAsync("irem@okul.tr");
        await server.AdminPutAsync("v1/x", "1");
        var ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.True(File.Exists(Path.Combine(folder, "pekora.db")) && File.Exists(Path.Combine(folder, "auth.db")));
        // A write-ahead log exists only while a connection has it open (the last one to close folds it back).
        foreach (var file in new[] { "pekora.db", "pekora.db-wal", "auth.db", "auth.db-wal" })
        {
            try
            {
                Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.Combine(folder, file)));
            }
            catch (FileNotFoundException) when (file.EndsWith("-wal", StringComparison.Ordinal))
            {
            }
        }

        // A file an earlier version left open to others is narrowed at the next start.
        File.SetUnixFileMode(Path.Combine(folder, "pekora.db"), (UnixFileMode)0b110_100_100);
        await server.RestartAsync();
        Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.Combine(folder, "pekora.db")));
    }
}
