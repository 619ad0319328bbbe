using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Pekora.Server.Hosting;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Operation;

// Both redirect the console, which is the whole process's: never at the same time.
[Collection("Console")]
public class StartupRefusalTests
{
    public static TheoryData<string, string> Damage() => new()
    {
        { "pekora.db", "empty" },
        { "pekora.db", "dropped" },
        { "auth.db", "empty" },
        { "auth.db", "dropped" },
        { "auth.db", "garbage" },
        { "auth-signing-key.pem", "garbage" },
        { "auth-signing-key.pem", "empty" },
        { "auth-signing-key.pem", "half" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task A_damaged_file_stops_the_start_with_one_line_naming_it(string file, string damage)
    {
        var folder = TestServer.NewDataDirectory();
        try
        {
            await using (var first = await PekoraServer.StartEmbeddedAsync(folder))
            {
                using var http = new HttpClient { BaseAddress = first.BaseAddress };
                using var signUp = await http.PostAsync("identitytoolkit.googleapis.com/v1/accounts:signUp",
                    new StringContent("{\"email\":\"irem@okul.tr\",\"password\":\"gizli-parola\"}", System.Text.Encoding.UTF8, "application/json"));
                Assert.True(signUp.IsSuccessStatusCode);
                using var put = await http.PutAsync($"v1/x.json?auth={first.AdminKey}", new StringContent("1"));
                Assert.True(put.IsSuccessStatusCode);
            }
            SqliteConnection.ClearAllPools();
            var path = Path.Combine(folder, file);
            switch (damage)
            {
                case "empty":
                    File.Delete(path + "-wal");
                    File.Delete(path + "-shm");
                    await File.WriteAllBytesAsync(path, []);
                    break;
                case "garbage":
                    File.Delete(path + "-wal");
                    File.Delete(path + "-shm");
                    await File.WriteAllBytesAsync(path, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 13))]);
                    break;
                case "half":
                    var pem = await File.ReadAllTextAsync(path);
                    await File.WriteAllTextAsync(path, pem[..(pem.Length / 2)]);
                    break;
                default:
                    using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
                    {
                        connection.Open();
                        using var command = connection.CreateCommand();
                        command.CommandText = file == "auth.db" ? "DROP TABLE auth_users;" : "DROP TABLE db_leaves;";
                        command.ExecuteNonQuery();
                    }
                    break;
            }
            var damaged = await File.ReadAllBytesAsync(path);

            var refused = await Assert.ThrowsAsync<StartupRefusedException>(() => PekoraServer.StartEmbeddedAsync(folder));
            Assert.Contains(path, refused.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', refused.Message);
            Assert.Contains(damage == "dropped" || file.EndsWith(".pem", StringComparison.Ordinal) ? "move it away" : "restore", refused.Message, StringComparison.OrdinalIgnoreCase);
            Assert.Equal(damaged, await File.ReadAllBytesAsync(path));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("random")]
    [InlineData("half")]
    public async Task A_damaged_signing_key_stops_the_standalone_server_with_one_line_naming_it(string damage)
    {
        var folder = TestServer.NewDataDirectory();
        await using (await PekoraServer.StartEmbeddedAsync(folder, seedContent: false))
        {
        }
        var key = Path.Combine(folder, "auth-signing-key.pem");
        var pem = await File.ReadAllTextAsync(key);
        await File.WriteAllBytesAsync(key, damage switch
        {
            "empty" => [],
            "random" => System.Security.Cryptography.RandomNumberGenerator.GetBytes(1700),
            _ => System.Text.Encoding.ASCII.GetBytes(pem[..(pem.Length / 2)]),
        });

        var (code, _, errors) = await ServerConsole.RunAsync("--data-dir", folder, "--urls", $"http://127.0.0.1:{FreePort()}");

        Assert.Equal(1, code);
        var line = Assert.Single(errors.Trim().Split('\n'));
        Assert.Contains(key, line, StringComparison.Ordinal);
        Assert.Contains("move it away", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Health_names_signing_keys_that_could_not_be_made()
    {
        var folder = TestServer.NewDataDirectory();
        // A folder where the key file belongs: the key is made on a worker and cannot be written.
        Directory.CreateDirectory(Path.Combine(folder, "auth-signing-key.pem"));
        try
        {
            var app = PekoraServer.Build(new ServerOptions { DataDirectory = folder, Urls = ["http://127.0.0.1:0"], SeedContent = false });
            await using (app)
            {
                await app.StartAsync();
                await app.Services.GetRequiredService<Pekora.Server.Auth.IdTokenService>().KeysReady;
                var address = app.Urls.First();
                using var http = new HttpClient { BaseAddress = new Uri(address) };
                using var health = await http.GetAsync("/health");
                Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, health.StatusCode);
                Assert.StartsWith("keys: the signing keys cannot be used", await health.Content.ReadAsStringAsync(), StringComparison.Ordinal);
                await app.StopAsync();
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public async Task A_port_in_use_is_one_line_on_the_error_stream()
    {
        using var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        holder.Start();
        var port = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
        var folder = TestServer.NewDataDirectory();
        int code;
        string errors;
        try
        {
            (code, _, errors) = await ServerConsole.RunAsync("--data-dir", folder, "--urls", $"http://127.0.0.1:{port}");
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // The signing key is made on a worker beside the start and may land after the failed start returned;
                // the temporary folder is cleaned by the system later.
            }
        }

        Assert.Equal(1, code);
        var line = Assert.Single(errors.Trim().Split('\n'));
        Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), line, StringComparison.Ordinal);
    }
}
