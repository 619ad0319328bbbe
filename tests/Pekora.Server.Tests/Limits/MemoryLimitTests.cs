using System.Text;
using Microsoft.AspNetCore.Http;
using Pekora.Server.Database.Http;
using Pekora.Server.Database.Rules;
using Pekora.Server.Database.Streaming;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Limits;

public class MemoryLimitTests
{
    [Fact]
    public async Task The_reset_page_refuses_a_large_form_before_reading_it()
    {
        await using var server = await TestServer.StartAsync();
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["oobCode"] = "x",
            ["newPassword"] = new string('a', 200_000),
            ["newPasswordAgain"] = "b",
        });
        using var response = await server.Http.PostAsync("__/auth/action", form);
        Assert.Equal(413, (int)response.StatusCode);
        Assert.Contains("çok büyük", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_declared_body_length_is_not_allocated_before_the_bytes_arrive()
    {
        var context = new DefaultHttpContext();
        context.Request.ContentLength = 8 * 1024 * 1024;
        context.Request.Body = new MemoryStream(Encoding.UTF8.GetBytes("{\"a\":1}"));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var body = await RequestBody.ReadAsync(context, 16 * 1024 * 1024);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(body!));
        Assert.True(allocated < 1024 * 1024, $"{allocated} bytes allocated for a 7-byte body");
    }

    [Fact]
    public void A_listener_that_does_not_read_is_ended_once_its_queued_bytes_pass_the_cap()
    {
        var listener = new StreamListener(Credential.Anonymous, 0, maxQueuedBytes: 3 * 1024 * 1024);
        var big = new SseMessage(new byte[1024 * 1024]);
        // The first value is taken whatever its size; later ones count against the cap.
        Assert.True(listener.Offer(new SseMessage(new byte[5 * 1024 * 1024]), 0));
        var second = new StreamListener(Credential.Anonymous, 0, maxQueuedBytes: 3 * 1024 * 1024);
        Assert.True(second.Offer(big, 0));
        Assert.True(second.Offer(big, 0));
        Assert.True(second.Offer(big, 0));
        Assert.False(second.Offer(big, 0));
        Assert.False(second.Offer(SseMessage.KeepAlive, 0));
    }

    [Fact]
    public async Task One_user_may_hold_only_so_many_distinct_query_streams()
    {
        await using var server = await TestServer.StartAsync(options: dir => new ServerOptions
        {
            DataDirectory = dir,
            Urls = ["http://127.0.0.1:0"],
            MaxQueryStreamsPerUser = 3,
        });
        var token = server.Token("u1");
        var streams = new List<EventStreamReader>();
        try
        {
            for (var limit = 1; limit <= 3; limit++)
            {
                streams.Add(await EventStreamReader.OpenAsync(server.Http, $"scores.json?orderBy=\"score\"&limitToLast={limit}&auth={token}"));
                Assert.Equal(200, streams[^1].Status);
            }
            // The same query again joins its group and costs nothing; a fourth distinct one is refused.
            streams.Add(await EventStreamReader.OpenAsync(server.Http, $"scores.json?orderBy=\"score\"&limitToLast=2&auth={token}"));
            Assert.Equal(200, streams[^1].Status);
            await using (var refused = await EventStreamReader.OpenAsync(server.Http, $"scores.json?orderBy=\"score\"&limitToLast=9&auth={token}"))
            {
                Assert.Equal(400, refused.Status);
            }
            var (status, body) = await server.GetAsync($"scores.json?orderBy=\"score\"&limitToLast=9&auth={token}");
            Assert.Equal(200, status);

            await using (var other = await EventStreamReader.OpenAsync(server.Http, $"scores.json?orderBy=\"score\"&limitToLast=9&auth={server.Token("u2")}"))
            {
                Assert.Equal(200, other.Status);
            }
        }
        finally
        {
            foreach (var stream in streams)
            {
                await stream.DisposeAsync();
            }
        }
    }
}
