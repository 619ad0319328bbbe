using Microsoft.Data.Sqlite;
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

    [Fact]
    public async Task A_port_in_use_is_one_line_on_the_error_stream()
    {
        using var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        holder.Start();
        var port = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
        var folder = TestServer.NewDataDirectory();
        var output = new StringWriter();
        var errors = new StringWriter();
        var (oldOut, oldError) = (Console.Out, Console.Error);
        int code;
        try
        {
            Console.SetOut(output);
            Console.SetError(errors);
            code = await ServerCommandLine.RunAsync(["--data-dir", folder, "--urls", $"http://127.0.0.1:{port}"]);
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
            SqliteConnection.ClearAllPools();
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
        var lines = errors.ToString().Trim().Split('\n');
        Assert.Single(lines);
        Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output.ToString(), StringComparison.Ordinal);
    }
}
