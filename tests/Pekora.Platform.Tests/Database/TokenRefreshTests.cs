using Microsoft.Extensions.DependencyInjection;
using Pekora.Platform.Database;
using Pekora.Platform.Tests.Database.Support;
using Pekora.Server;

namespace Pekora.Platform.Tests.Database;

public class TokenRefreshTests
{
    [Fact]
    public async Task A_listener_whose_token_expires_reconnects_with_a_fresh_token_and_keeps_receiving()
    {
        var clock = new JumpingClock();
        var dataDirectory = Path.Combine(Path.GetTempPath(), "pekora-client-test-" + Guid.NewGuid().ToString("N"));
        var server = await PekoraServer.StartAsync(
            new ServerOptions { DataDirectory = dataDirectory, Urls = ["http://127.0.0.1:0"] },
            loggerFactory: null,
            builder => builder.Services.AddSingleton<TimeProvider>(clock),
            CancellationToken.None);
        await using (server)
        {
            var tokens = new CountingTokenSource(() => IdTokens.Issue(server.Services, "u1"));
            using var client = new RealtimeDatabase(new RealtimeDatabaseOptions
            {
                BaseAddress = server.BaseAddress,
                TokenSource = tokens,
                ReconnectMinDelay = TimeSpan.FromMilliseconds(50),
            });
            var deliveries = new Deliveries();
            client.GetReference("users/u1").ValueChanged += deliveries.Handler;
            Assert.Null(await deliveries.NextJsonAsync());

            // Two hours later the stream's token has expired: the server revokes it and the client asks for a new one.
            clock.Jump(TimeSpan.FromHours(2));
            await client.GetReference("users/u1/display_name").SetValueAsync("Ada");
            Assert.Equal("{\"display_name\":\"Ada\"}", await deliveries.NextJsonAsync());
            Assert.True(tokens.ForcedRefreshes >= 1);
        }
        Directory.Delete(dataDirectory, recursive: true);
    }

    /// <summary>Real timers, with a wall clock that a test can move forward.</summary>
    private sealed class JumpingClock : TimeProvider
    {
        private long offsetTicks;

        public void Jump(TimeSpan by) => Interlocked.Add(ref offsetTicks, by.Ticks);

        public override DateTimeOffset GetUtcNow() => System.GetUtcNow().AddTicks(Interlocked.Read(ref offsetTicks));
    }

    /// <summary>Hands out a new token each time, like the auth client after a refresh.</summary>
    private sealed class CountingTokenSource(Func<string> issue) : IDatabaseTokenSource
    {
        private int forcedRefreshes;

        public int ForcedRefreshes => Volatile.Read(ref forcedRefreshes);

        public Task<string?> GetTokenAsync(bool forceRefresh, CancellationToken cancellationToken)
        {
            if (forceRefresh)
            {
                Interlocked.Increment(ref forcedRefreshes);
            }
            return Task.FromResult<string?>(issue());
        }
    }
}
