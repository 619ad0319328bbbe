using System.Net;
using System.Net.Sockets;
using Pekora.Platform.Database;
using Pekora.Platform.Tests.Database.Support;

namespace Pekora.Platform.Tests.Database;

public class ClientFailureTests
{
    [Fact]
    public async Task A_server_that_never_answers_fails_the_read_with_a_timeout()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepted = silent.AcceptTcpClientAsync();
        using var client = new RealtimeDatabase(new RealtimeDatabaseOptions
        {
            BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"),
            RequestTimeout = TimeSpan.FromMilliseconds(300),
        });
        var error = await Assert.ThrowsAsync<DatabaseException>(() => client.GetReference("v1").GetValueAsync());
        Assert.Equal(DatabaseErrorCode.Timeout, error.Code);
        (await accepted).Dispose();
    }

    [Fact]
    public async Task An_unreachable_server_is_a_network_error_and_a_cancelled_call_is_cancelled()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var client = new RealtimeDatabase(new RealtimeDatabaseOptions { BaseAddress = new Uri($"http://127.0.0.1:{port}/") });
        var error = await Assert.ThrowsAsync<DatabaseException>(() => client.GetReference("v1").SetValueAsync(1));
        Assert.Equal(DatabaseErrorCode.NetworkError, error.Code);

        using var cancelled = new CancellationTokenSource();
        await cancelled.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.GetReference("v1").GetValueAsync(cancelled.Token));
    }

    [Fact]
    public async Task Server_errors_carry_the_server_message()
    {
        await using var server = await DatabaseServer.StartAsync();
        var admin = server.Admin();
        var error = await Assert.ThrowsAsync<DatabaseException>(() => admin.GetReference("v1").SetRawJsonValueAsync("{\"a\":"));
        Assert.Equal(DatabaseErrorCode.InvalidData, error.Code);
        Assert.Equal("Invalid data; couldn't parse JSON object, array, or value.", error.Message);
        Assert.Equal(400, error.HttpStatus);
    }

    [Theory]
    [InlineData("a.b")]
    [InlineData("a/$b")]
    [InlineData("a/[0]")]
    public void Invalid_paths_are_refused_where_they_are_made(string path)
    {
        using var client = new RealtimeDatabase(new RealtimeDatabaseOptions { BaseAddress = new Uri("http://127.0.0.1:9/") });
        Assert.Throws<ArgumentException>(() => client.GetReference(path));
        Assert.Throws<ArgumentException>(() => client.RootReference.Child("ok").Child(path));
    }

    [Fact]
    public void Unsupported_values_and_conflicting_query_limits_are_refused()
    {
        using var client = new RealtimeDatabase(new RealtimeDatabaseOptions { BaseAddress = new Uri("http://127.0.0.1:9/") });
        var reference = client.GetReference("v1");
        Assert.Throws<ArgumentException>(() => { _ = reference.SetValueAsync(new { Anonymous = 1 }); });
        Assert.Throws<ArgumentException>(() => { _ = reference.SetValueAsync(double.NaN); });
        Assert.Throws<InvalidOperationException>(() => reference.LimitToFirst(1).LimitToLast(1));
        Assert.Throws<InvalidOperationException>(() => reference.OrderByKey().OrderByValue());
        Assert.Throws<ArgumentException>(() => reference.OrderByKey().StartAt(new object()));
    }

    [Theory]
    [InlineData("put", "{\"pa4h\":\"/\",\"data\":1}")]
    [InlineData("put", "{\"path\":\"/\",\"daya\":1}")]
    [InlineData("put", "{\"path\":7,\"data\":1}")]
    [InlineData("put", "[\"/\",1]")]
    [InlineData("patch", "{\"path\":\"/\",\"data\":[1,2]}")]
    public async Task An_event_that_is_json_but_not_a_path_and_a_value_starts_the_connection_over(string eventName, string data)
    {
        using var handler = new StreamsInTurn($"event: {eventName}\ndata: {data}\n\n", "event: put\ndata: {\"path\":\"/\",\"data\":\"sonra\"}\n\n");
        using var client = new RealtimeDatabase(new RealtimeDatabaseOptions
        {
            BaseAddress = new Uri("http://127.0.0.1:9/"),
            HttpHandler = handler,
            ReconnectMinDelay = TimeSpan.FromMilliseconds(1),
            ReconnectMaxDelay = TimeSpan.FromMilliseconds(1),
        });
        var deliveries = new Deliveries();
        client.GetReference("v1").ValueChanged += deliveries.Handler;
        Assert.Equal("\"sonra\"", await deliveries.NextJsonAsync());
    }

    /// <summary>Answers the n-th request with the n-th event stream, and later ones with a 503.</summary>
    private sealed class StreamsInTurn(params string[] streams) : HttpMessageHandler
    {
        private int calls;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var call = Interlocked.Increment(ref calls) - 1;
            if (call >= streams.Length)
            {
                return Task.FromResult(new HttpResponseMessage(HttpStatusCode.ServiceUnavailable));
            }
            var content = new StringContent(streams[call]);
            content.Headers.ContentType = new("text/event-stream");
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }
    }
}
