using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pekora.Platform.Tests.Backend;

/// <summary>
/// A one-answer HTTP server on 127.0.0.1: records the request line and sends a fixed response, or none at all.
/// </summary>
internal sealed class LoopbackHttpStub : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Task serving;
    private readonly CancellationTokenSource stop = new();

    public LoopbackHttpStub(string? response)
    {
        listener.Start();
        serving = Serve(response);
    }

    public Uri Base => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    public string? RequestLine { get; private set; }

    public static string Response(int status, string contentType, string body) =>
        $"HTTP/1.1 {status} X\r\nContent-Type: {contentType}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        try
        {
            await serving;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
        {
        }

        stop.Dispose();
    }

    private async Task Serve(string? response)
    {
        using var client = await listener.AcceptTcpClientAsync(stop.Token);
        var stream = client.GetStream();
        using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
        RequestLine = await reader.ReadLineAsync(stop.Token);
        while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token)))
        {
        }

        if (response is null)
        {
            // Hold the connection open without answering until the test ends.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }

        await stream.WriteAsync(Encoding.UTF8.GetBytes(response!), stop.Token);
    }
}
