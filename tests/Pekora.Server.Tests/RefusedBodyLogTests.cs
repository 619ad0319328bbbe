using Microsoft.Extensions.Logging;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests;

public sealed class RefusedBodyLogTests
{
    [Fact]
    public async Task Bodies_over_the_limit_on_any_route_are_a_413_and_at_most_a_few_log_lines_never_a_stack()
    {
        var folder = TestServer.NewDataDirectory();
        var logs = new LogCapture();
        var server = await PekoraServer.StartAsync(
            new ServerOptions { DataDirectory = folder, Urls = ["http://127.0.0.1:0"] },
            loggerFactory: null,
            builder =>
            {
                builder.Logging.AddProvider(logs);
                builder.Logging.SetMinimumLevel(LogLevel.Trace);
            },
            CancellationToken.None);
        try
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            var body = new byte[200_000];
            foreach (var path in new[] { "analytics/v1/sessions", "analytics/v1/sessions/abcdefghijklmnopqrstuvwx/end" })
            {
                for (var i = 0; i < 30; i++)
                {
                    using var content = new ByteArrayContent(body);
                    content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                    using var response = await http.PostAsync(path, content);
                    Assert.Equal(413, (int)response.StatusCode);
                }
            }

            Assert.DoesNotContain(logs.Lines, line => line.Contains("unhandled exception", StringComparison.OrdinalIgnoreCase));
            Assert.InRange(logs.Lines.Count(line => line.Contains("request body refused", StringComparison.Ordinal)), 1, 20);
        }
        finally
        {
            await server.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
