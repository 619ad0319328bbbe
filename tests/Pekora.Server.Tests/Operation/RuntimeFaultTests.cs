using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Operation;

public class RuntimeFaultTests
{
    [Fact]
    public async Task A_broken_auth_store_is_503_with_the_envelope_and_health_says_so()
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal("ok", await server.Http.GetStringAsync("health"));
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(server.DataDirectory, "auth.db")};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "DROP TABLE auth_users;";
            command.ExecuteNonQuery();
        }

        var (status, body) = await server.AccountsAsync("signInWithPassword", new { email = "irem@okul.tr", password = "gizli-parola" });
        Assert.Equal(503, status);
        Assert.StartsWith("UNAVAILABLE", System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("error").GetProperty("message").GetString());
        using var health = await server.Http.GetAsync("health");
        Assert.Equal(503, (int)health.StatusCode);
        Assert.StartsWith("auth: ", await health.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_body_that_breaks_off_is_a_debug_line_not_an_error()
    {
        var logs = new LogCapture();
        using var factory = LoggerFactory.Create(logging => logging.SetMinimumLevel(LogLevel.Trace).AddProvider(logs));
        var folder = TestServer.NewDataDirectory();
        var server = await PekoraServer.StartAsync(
            new ServerOptions { DataDirectory = folder, Urls = ["http://127.0.0.1:0"] }, factory,
            builder => builder.Logging.SetMinimumLevel(LogLevel.Trace), CancellationToken.None);
        try
        {
            for (var i = 0; i < 3; i++)
            {
                using var client = new TcpClient();
                await client.ConnectAsync("127.0.0.1", server.BaseAddress.Port);
                var stream = client.GetStream();
                await stream.WriteAsync(Encoding.ASCII.GetBytes(
                    $"PUT /v1/x.json?auth={server.AdminKey} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: 1000\r\n\r\n{{\"a\":"));
                await stream.FlushAsync();
                await Task.Delay(100);
            }
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            for (var i = 0; i < 100 && !logs.Lines.Any(line => line.Contains("request body refused", StringComparison.Ordinal) || line.Contains("went away", StringComparison.Ordinal)); i++)
            {
                await Task.Delay(50);
            }
            Assert.Equal("null", await http.GetStringAsync($"v1/x.json?auth={server.AdminKey}"));
        }
        finally
        {
            await server.DisposeAsync();
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }

        Assert.True(logs.Lines.Any(line => line.StartsWith("Debug Pekora.Server.Requests", StringComparison.Ordinal)), string.Join("\n", logs.Lines));
        Assert.DoesNotContain(logs.Lines, line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal));
    }
}
