using Microsoft.Data.Sqlite;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Storage;

public class DataFolderLayoutTests
{
    private static void Run(string file, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static long Count(string file, string table)
    {
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = '{table}';";
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public async Task Accounts_live_in_their_own_file()
    {
        await using var server = await TestServer.StartAsync();
        await server.SignUpAsync("ayse@okul.tr");
        Assert.True(File.Exists(Path.Combine(server.DataDirectory, "auth.db")));
        Assert.Equal(0, Count(Path.Combine(server.DataDirectory, "pekora.db"), "auth_users"));
    }

    [Fact]
    public async Task A_folder_of_the_earlier_layout_keeps_its_tree_and_accounts()
    {
        var folder = TestServer.NewDataDirectory();
        await using (var server = await TestServer.StartAsync(dataDirectory: folder))
        {
            var (uid, token) = await server.SignUpAsync("ayse@okul.tr", "eski-parola");
            Assert.Equal(200, (await server.PutAsync($"users/{uid}.json?auth={token}", "{\"name\":\"Ayşe\",\"puan\":[1,2]}")).Status);
            await server.Server.DisposeAsync();
            SqliteConnection.ClearAllPools();

            // Rebuild the earlier layout: leaves inside a WITHOUT ROWID key table, accounts in the tree's file.
            var tree = Path.Combine(folder, "pekora.db");
            var auth = Path.Combine(folder, "auth.db");
            Run(tree, $"""
                CREATE TABLE db_nodes (path TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;
                INSERT INTO db_nodes SELECT path, value FROM db_leaves;
                DROP TABLE db_leaves; DROP TABLE db_purges;
                ATTACH DATABASE '{auth}' AS a;
                CREATE TABLE auth_users AS SELECT * FROM a.auth_users;
                CREATE TABLE auth_refresh_tokens AS SELECT * FROM a.auth_refresh_tokens;
                CREATE TABLE auth_reset_codes AS SELECT * FROM a.auth_reset_codes;
                DETACH DATABASE a;
                """);
            File.Delete(auth);
            File.Delete(auth + "-wal");
            File.Delete(auth + "-shm");

            await server.RestartAsync();
            Assert.Equal("{\"name\":\"Ayşe\",\"puan\":[1,2]}", await server.AdminGetAsync($"users/{uid}"));
            var (status, body) = await server.AccountsAsync("signInWithPassword", new { email = "ayse@okul.tr", password = "eski-parola", returnSecureToken = true });
            Assert.True(status == 200, body);
            Assert.Equal(0, Count(tree, "auth_users"));
            Assert.Equal(0, Count(tree, "db_nodes"));
            Assert.Equal(200, (await server.PutAsync($"users/{uid}/puan/2.json?auth={token}", "3")).Status);

            await server.RestartAsync();
            Assert.Equal("{\"name\":\"Ayşe\",\"puan\":[1,2,3]}", await server.AdminGetAsync($"users/{uid}"));
            Assert.Equal(200, (await server.AccountsAsync("signInWithPassword", new { email = "ayse@okul.tr", password = "eski-parola", returnSecureToken = true })).Status);
        }
    }
}
