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
}
