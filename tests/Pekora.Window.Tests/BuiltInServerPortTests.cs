using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Pekora.Desktop;
using Pekora.Runtime.Services;

namespace Pekora.Window.Tests;

/// <summary>The built-in server's port is the program's from the moment its address is handed out.</summary>
public sealed class BuiltInServerPortTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pekora-port-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task The_port_given_to_the_clients_is_held_until_the_server_listens_on_it()
    {
        var paths = HostPaths.Resolve(folder);
        paths.EnsureCreated();
        using var backend = Backend.Start(null, paths, NullLoggerFactory.Instance)!;
        var port = backend.BaseAddress.Port;

        // Before the server starts, nobody else can take the port: a listener of its own is refused.
        using (var intruder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            var refused = Assert.Throws<SocketException>(() =>
            {
                intruder.Bind(new IPEndPoint(IPAddress.Loopback, port));
                intruder.Listen();
            });
            Assert.Equal(SocketError.AddressAlreadyInUse, refused.SocketErrorCode);
        }

        backend.BeginEmbedded();
        var server = await backend.Embedded!.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(backend.BaseAddress, server.BaseAddress);
        using var answer = await backend.Http.GetAsync(new Uri(backend.BaseAddress, "health"));
        Assert.True(answer.IsSuccessStatusCode, answer.StatusCode.ToString());
    }
}
