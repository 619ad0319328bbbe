using System.Net;
using System.Net.Sockets;
using Pekora.Platform.Backend;

namespace Pekora.Platform.Tests.Backend;

public class HttpBackendDependencyCheckTests
{
    private static readonly HttpClient Http = new();

    [Theory]
    [InlineData(200, "application/json; charset=utf-8", "{\"v1\":true,\"users\":true}", DependencyStatus.Available)]
    [InlineData(200, "application/json", "null", DependencyStatus.Available)]
    [InlineData(401, "application/json", "{\"error\":\"Permission denied\"}", DependencyStatus.Available)]
    [InlineData(500, "application/json", "{\"error\":\"internal\"}", DependencyStatus.UnexpectedResponse)]
    [InlineData(404, "text/html", "<html>yok</html>", DependencyStatus.UnexpectedResponse)]
    [InlineData(200, "text/html", "<html>bir portal</html>", DependencyStatus.UnexpectedResponse)]
    public async Task The_backend_is_available_when_its_database_answers_a_shallow_root_read(int status, string type, string body, DependencyStatus expected)
    {
        await using var server = new LoopbackHttpStub(LoopbackHttpStub.Response(status, type, body));

        var result = await new HttpBackendDependencyCheck(Http, server.Base).CheckAndFixDependenciesAsync();

        Assert.Equal(expected, result);
        Assert.Equal("GET /.json?shallow=true HTTP/1.1", server.RequestLine);
    }

    [Fact]
    public async Task A_database_under_a_path_is_probed_below_that_path()
    {
        await using var server = new LoopbackHttpStub(LoopbackHttpStub.Response(200, "application/json", "{}"));

        await new HttpBackendDependencyCheck(Http, new Uri(server.Base, "okul/db")).CheckAndFixDependenciesAsync();

        Assert.Equal("GET /okul/db/.json?shallow=true HTTP/1.1", server.RequestLine);
    }

    [Fact]
    public async Task Nothing_listening_is_unreachable()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var result = await new HttpBackendDependencyCheck(Http, new Uri($"http://127.0.0.1:{port}/")).CheckAndFixDependenciesAsync();

        Assert.Equal(DependencyStatus.Unreachable, result);
    }

    [Fact]
    public async Task A_server_that_never_answers_is_unreachable_after_the_timeout()
    {
        await using var server = new LoopbackHttpStub(response: null);
        var check = new HttpBackendDependencyCheck(Http, server.Base) { Timeout = TimeSpan.FromMilliseconds(200) };

        Assert.Equal(DependencyStatus.Unreachable, await check.CheckAndFixDependenciesAsync());
    }

    [Fact]
    public async Task Cancellation_by_the_caller_is_not_a_status()
    {
        await using var server = new LoopbackHttpStub(response: null);
        using var cancel = new CancellationTokenSource();
        var running = new HttpBackendDependencyCheck(Http, server.Base).CheckAndFixDependenciesAsync(cancel.Token);
        await cancel.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => running);
    }

    [Fact]
    public async Task Without_an_address_the_backend_is_not_configured() =>
        Assert.Equal(DependencyStatus.NotConfigured, await new HttpBackendDependencyCheck(Http, null).CheckAndFixDependenciesAsync());
}
