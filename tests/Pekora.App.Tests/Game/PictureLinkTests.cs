using System.Net;
using System.Net.Sockets;
using Pekora.App.Tests.Support;
using Pekora.Runtime.Logging;
using Pekora.Server;

namespace Pekora.App.Tests.Game;

/// <summary>Content's own pictures are stored relative to the backend and keep loading wherever the backend runs.</summary>
public sealed class PictureLinkTests : IAsyncLifetime
{
    private const string Link = "media/saat-3.png";
    private readonly string serverData = Directory.CreateTempSubdirectory("pekora-media-").FullName;
    private readonly string otherServerData = Directory.CreateTempSubdirectory("pekora-media-").FullName;
    private RunningServer server = null!;
    private GameFixture game = null!;

    public async Task InitializeAsync()
    {
        server = await PekoraServer.StartEmbeddedAsync(serverData);
        game = new GameFixture(backendAddress: server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        game.Dispose();
        await server.DisposeAsync();
        foreach (var folder in new[] { serverData, otherServerData })
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public async Task A_relative_link_loads_again_after_the_server_restarts_on_another_port()
    {
        game.Controller.imageLinks = [Link];
        Assert.True(game.Run(game.Controller.CacheImages()));
        var cached = game.Controller.CachePathOf(Link);
        var picture = File.ReadAllBytes(cached);

        // The same data folder, but the old port is taken: the server comes back elsewhere.
        var oldPort = server.BaseAddress.Port;
        await server.DisposeAsync();
        using var squatter = new TcpListener(IPAddress.Loopback, oldPort);
        squatter.Start();
        server = await PekoraServer.StartEmbeddedAsync(serverData);
        Assert.NotEqual(oldPort, server.BaseAddress.Port);
        game.UseBackend(server.BaseAddress);

        // The cache names the file after the link as stored, so the picture is still there for the new port.
        Assert.Equal(cached, game.Controller.CachePathOf(Link));
        Assert.True(game.Run(game.Controller.CacheImages()));
        Assert.Equal(picture, File.ReadAllBytes(cached));

        File.Delete(cached);
        Assert.True(game.Run(game.Controller.CacheImages()));
        Assert.Equal(picture, File.ReadAllBytes(cached));
        Assert.Empty(game.Headless.LogLines(LogLevelKind.Warning));
    }

    [Fact]
    public async Task A_relative_link_loads_from_another_server_serving_the_same_content()
    {
        // The embedded server is gone; a school's server with its own data folder serves the same pictures.
        await server.DisposeAsync();
        server = await PekoraServer.StartEmbeddedAsync(otherServerData);
        game.UseBackend(server.BaseAddress);

        game.Controller.imageLinks = [Link];
        Assert.True(game.Run(game.Controller.CacheImages()));

        Assert.True(File.Exists(game.Controller.CachePathOf(Link)));
        Assert.DoesNotContain("Caching stopped due to error.", game.Headless.LogLines(LogLevelKind.Info));
    }
}
