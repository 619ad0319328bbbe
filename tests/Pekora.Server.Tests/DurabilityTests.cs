using Pekora.Server.Hosting;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests;

// Its import runs the command line, which writes to the console the console tests redirect: never at the same time.
[Collection("Console")]
public class DurabilityTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task A_restart_rebuilds_the_tree_from_the_database_file(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        await server.AdminPutAsync("v1/a", "{\"x\":{\"y\":1.5,\"z\":\"ç\"},\"l\":[true,false]}");
        await server.AdminPutAsync("v1/a/x/y", "{\"deeper\":2}");
        await server.AdminPutAsync("v1/b", "\"leaf\"");
        await server.AdminPutAsync("v1/b/c", "3");
        Assert.Equal(200, (await server.SendAsync(HttpMethod.Delete, $"v1/a/l/0.json?auth={server.AdminKey}")).Status);
        var before = await server.AdminGetAsync("");

        await server.RestartAsync();

        Assert.Equal(before, await server.AdminGetAsync(""));
        Assert.Equal("{\"l\":{\"1\":false},\"x\":{\"y\":{\"deeper\":2},\"z\":\"ç\"}}", await server.AdminGetAsync("v1/a"));
        Assert.Equal("{\"c\":3}", await server.AdminGetAsync("v1/b"));
    }

    [Theory]
    [OnSqliteWith("v1/b/c"), OnPostgresWith("v1/b/c")]
    [OnSqliteWith("v1/b/c/d"), OnPostgresWith("v1/b/c/d")]
    public async Task A_delete_below_a_leaf_leaves_the_leaf_stored(string below, StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        await server.AdminPutAsync("v1/b", "1");
        Assert.Equal(200, (await server.SendAsync(HttpMethod.Delete, $"{below}.json?auth={server.AdminKey}")).Status);
        Assert.Equal("1", await server.AdminGetAsync("v1/b"));

        await server.RestartAsync();

        Assert.Equal("1", await server.AdminGetAsync("v1/b"));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Import_over_http_needs_the_admin_credential(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        var catalogue = Catalogue("1. Sınıf", 0);
        Assert.Equal(401, (await server.SendAsync(HttpMethod.Post, "admin/import?path=/v1&auth=" + server.Token("u1"), catalogue)).Status);
        Assert.Equal(401, (await server.SendAsync(HttpMethod.Post, "admin/import?path=/v1", catalogue)).Status);
        Assert.Equal("null", await server.AdminGetAsync("v1"));

        var (status, _) = await server.SendAsync(HttpMethod.Post, "admin/import?path=/v1", catalogue,
            request => request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", server.AdminKey));
        Assert.Equal(200, status);
        var imported = await server.AdminGetAsync("v1");
        Assert.Equal("{\"c1\":{\"name\":\"1. Sınıf\"}}", await server.AdminGetAsync("v1/classes"));
        Assert.Equal(400, (await server.SendAsync(HttpMethod.Post, $"admin/import?path=/v1&auth={server.AdminKey}", "{\"bad.key\":1}")).Status);
        Assert.Equal(400, (await server.SendAsync(HttpMethod.Post, $"admin/import?auth={server.AdminKey}", "{\"x\":1}")).Status);
        Assert.Equal(imported, await server.AdminGetAsync("v1"));
    }

    [Fact]
    public async Task Import_command_loads_a_file_into_a_stopped_server_and_refuses_a_running_one()
    {
        var dataDirectory = TestServer.NewDataDirectory();
        var file = Path.Combine(Path.GetTempPath(), "pekora-import-" + Guid.NewGuid().ToString("N") + ".json");
        // The counts in the file are wrong on purpose: the import recomputes them from the questions.
        await File.WriteAllTextAsync(file, Catalogue("Birinci", 12));
        try
        {
            Assert.Equal(0, await ServerCommandLine.RunAsync(["import", file, "--path", "/v1", "--data-dir", dataDirectory]));
            await File.WriteAllTextAsync(file, "{\"broken\":");
            Assert.Equal(1, await ServerCommandLine.RunAsync(["import", file, "--path", "/v1", "--data-dir", dataDirectory]));

            var server = await PekoraServer.StartEmbeddedAsync(dataDirectory);
            await using (server)
            {
                using var http = new HttpClient { BaseAddress = server.BaseAddress };
                Assert.Equal("1", await http.GetStringAsync("v1/counts/classes/c1/questions_count.json"));
                Assert.Equal(1, await ServerCommandLine.RunAsync(["import", file, "--path", "/v1", "--data-dir", dataDirectory]));
                Assert.Equal(2, await ServerCommandLine.RunAsync(["import", file, "--data-dir", dataDirectory]));
            }
        }
        finally
        {
            File.Delete(file);
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Fact]
    public async Task A_damaged_database_file_or_rules_file_stops_the_start_and_is_left_as_it_was()
    {
        var dataDirectory = TestServer.NewDataDirectory();
        Directory.CreateDirectory(dataDirectory);
        try
        {
            var damaged = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray();
            await File.WriteAllBytesAsync(Path.Combine(dataDirectory, "pekora.db"), damaged);
            var refused = await Assert.ThrowsAsync<StartupRefusedException>(() => PekoraServer.StartEmbeddedAsync(dataDirectory));
            Assert.Contains(Path.Combine(dataDirectory, "pekora.db"), refused.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', refused.Message);
            Assert.Equal(damaged, await File.ReadAllBytesAsync(Path.Combine(dataDirectory, "pekora.db")));

            File.Delete(Path.Combine(dataDirectory, "pekora.db"));
            await File.WriteAllTextAsync(Path.Combine(dataDirectory, "database.rules.json"), "{\"rules\":{\"a\":{\".read\":\"auth.uid ==\"}}}");
            var error = await Assert.ThrowsAsync<Pekora.Server.Database.Rules.RuleSyntaxException>(() => PekoraServer.StartEmbeddedAsync(dataDirectory));
            Assert.Contains("/a/.read", error.Message, StringComparison.Ordinal);
            Assert.Equal(1, await ServerCommandLine.RunAsync(["--data-dir", dataDirectory]));
        }
        finally
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Fact]
    public async Task Secret_files_are_readable_only_by_the_user_and_kept_across_starts()
    {
        await using var server = await TestServer.StartAsync();
        var adminKey = server.AdminKey;
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(server.DataDirectory, "admin.key")));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(server.DataDirectory, "auth-signing-key.pem")));
        }
        await server.RestartAsync();
        Assert.Equal(adminKey, server.AdminKey);
        Assert.True(adminKey.Length >= 40);
    }

    /// <summary>The smallest clean content document: one class with one lesson, unit, topic and question.</summary>
    private static string Catalogue(string className, int claimedCount) => """
        {"classes":{"c1":{"name":"CLASS"}},"lessons":{"c1":{"l1":{"name":"Türkçe"}}},
         "units":{"c1":{"l1":{"u1":{"name":"Harfler"}}}},"unit-ids":{"u1":{"class_id":"c1","lesson_id":"l1","name":"Harfler"}},
         "topics":{"u1":{"t1":{"name":"Sesler","unit_id":"u1","questions":{"q1":{"title":"Hangisi?","score":10,
           "answers":"[{\"choice\":\"a\",\"isCorrect\":true},{\"choice\":\"b\",\"isCorrect\":false}]"}}}}},
         "topic-ids":{"t1":{"name":"Sesler","unit_id":"u1"}},"counts":{"classes":{"c1":{"questions_count":COUNT}}}}
        """.Replace("CLASS", className, StringComparison.Ordinal).Replace("COUNT", claimedCount.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
