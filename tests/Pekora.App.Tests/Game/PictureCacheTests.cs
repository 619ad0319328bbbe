using Pekora.App.Tests.Support;
using Pekora.Runtime.Logging;

namespace Pekora.App.Tests.Game;

public sealed class PictureCacheTests : IAsyncLifetime
{
    private PictureServer server = null!;
    private readonly GameFixture game = new();

    public async Task InitializeAsync() => server = await PictureServer.StartAsync();

    public async Task DisposeAsync()
    {
        game.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public void A_shared_link_is_downloaded_once_and_a_second_test_downloads_nothing()
    {
        var a = server.Url("/pic/64/a");
        var b = server.Url("/pic/32/b");
        game.Controller.imageLinks = [a, b, a];

        Assert.True(game.Run(game.Controller.CacheImages()));
        Assert.Equal((1, 1), (server.Hits("/pic/64/a"), server.Hits("/pic/32/b")));
        Assert.True(File.Exists(game.Controller.CachePathOf(a)));
        Assert.Equal(PictureServer.Png(64, 64, 1), File.ReadAllBytes(game.Controller.CachePathOf(a)));

        Assert.True(game.Run(game.Controller.CacheImages()));
        Assert.Equal((1, 1), (server.Hits("/pic/64/a"), server.Hits("/pic/32/b")));
    }

    [Fact]
    public void Two_errors_then_a_success_give_three_downloads_and_one_file()
    {
        var link = server.Url("/flaky/x");
        game.Controller.imageLinks = [link];

        Assert.True(game.Run(game.Controller.CacheImages()));

        Assert.Equal(3, server.Hits("/flaky/x"));
        Assert.True(File.Exists(game.Controller.CachePathOf(link)));
        Assert.DoesNotContain("Caching stopped due to error.", game.Headless.LogLines(LogLevelKind.Info));
        Assert.Empty(Directory.GetFiles(game.Paths.CacheDir, "*.part"));
    }

    [Fact]
    public void A_link_that_never_answers_is_tried_three_times_in_about_thirty_three_seconds()
    {
        game.Controller.imageLinks = [server.Url("/never")];
        // Each hanging download is waited for once in real time before it counts as slow: long enough for the
        // request to reach the server while the rest of the suite keeps the thread pool busy.
        game.Headless.IoSettleTimeout = TimeSpan.FromSeconds(3);
        var start = game.Headless.Clock.Time;

        Assert.True(game.Run(game.Controller.CacheImages()));

        // The managers log their own start beside these lines.
        var lines = game.Headless.LogLines(LogLevelKind.Info).Where(l => l.StartsWith("Caching", StringComparison.Ordinal));
        Assert.Equal(["Caching Timed Out", "Caching Timed Out", "Caching Timed Out", "Caching stopped due to error."], lines);
        Assert.InRange(game.Headless.Clock.Time - start, 32.5, 32.75);
        // The last request can still be on its way into the server's pipeline when the client gives up on it.
        SpinWait.SpinUntil(() => server.Hits("/never") >= 3, TimeSpan.FromSeconds(5));
        Assert.Equal(3, server.Hits("/never"));
        Assert.Empty(Directory.GetFiles(game.Paths.CacheDir));
    }

    [Theory]
    [InlineData("/pic/8/tiny")]
    [InlineData("/text")]
    public void An_eight_by_eight_picture_or_undecodable_bytes_are_not_cached(string path)
    {
        var link = server.Url(path);
        game.Controller.imageLinks = [link];

        Assert.True(game.Run(game.Controller.CacheImages()));

        Assert.Equal(1, server.Hits(path));
        Assert.False(File.Exists(game.Controller.CachePathOf(link)));
        Assert.Contains("Unsupported image was downloaded. Deleting file...", game.Headless.LogLines(LogLevelKind.Warning));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x.png")]
    public void Links_that_are_not_web_addresses_are_skipped_with_a_warning(string link)
    {
        game.Controller.imageLinks = [link];

        Assert.True(game.Run(game.Controller.CacheImages()));

        Assert.False(File.Exists(game.Controller.CachePathOf(link)));
        Assert.Single(game.Headless.LogLines(LogLevelKind.Warning));
    }
}
