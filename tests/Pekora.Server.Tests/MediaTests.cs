using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests;

public sealed class MediaTests
{
    [Fact]
    public async Task A_sample_picture_is_served_as_png()
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.Http.GetAsync("media/ucgen.png");
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
    }

    [Fact]
    public async Task A_picture_in_the_data_folder_is_served_before_the_built_in_one()
    {
        await using var server = await TestServer.StartAsync();
        Directory.CreateDirectory(Path.Combine(server.DataDirectory, "media"));
        await File.WriteAllBytesAsync(Path.Combine(server.DataDirectory, "media", "ucgen.png"), [1, 2, 3]);
        Assert.Equal([1, 2, 3], await server.Http.GetByteArrayAsync("media/ucgen.png"));
    }

    [Theory]
    [InlineData("media/admin.key")]
    [InlineData("media/..%2Fadmin.key")]
    [InlineData("media/%2E%2E%2Fpekora.db")]
    [InlineData("media/UCGEN.png")]
    [InlineData("media/yok.png")]
    public async Task Anything_but_a_plain_picture_name_is_not_found(string path)
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.Http.GetAsync(path);
        Assert.Equal(404, (int)response.StatusCode);
    }

    [Fact]
    public async Task A_fifo_in_the_media_folder_is_no_picture_and_never_holds_a_request()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        await using var server = await TestServer.StartAsync();
        var media = Directory.CreateDirectory(Path.Combine(server.DataDirectory, "media")).FullName;
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(media, "boru.png")))
        {
            await mkfifo.WaitForExitAsync();
        }

        // Each would pin a thread in open() for good if the FIFO were opened like a file.
        var gets = Enumerable.Range(0, 40).Select(_ => server.Http.GetAsync("media/boru.png")).ToArray();
        var answers = await Task.WhenAll(gets).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(answers, answer => Assert.Equal(404, (int)answer.StatusCode));
        Assert.Equal(200, (await server.GetAsync("health")).Status);
        Assert.False(Pekora.Server.Media.MediaEndpoints.Exists(new ServerOptions { DataDirectory = server.DataDirectory }, "boru.png"));
    }
}
