/*
 * Checks which credentials the server accepts and that they stay out of its log. The token tests
 * send a forged, expired or genuine user token in the auth parameter, then read back with the
 * admin key to see whether a refused write left anything behind. The logging test starts an
 * embedded server with a logger factory of its own, whose provider gathers each formatted line in
 * one queue, and searches that queue for the admin key once the server has stopped.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests;

public class CredentialTests
{
    public static TheoryData<string> BadTokens()
    {
        // The key is 48 bytes, long enough for HMAC-SHA256, which needs at least 32. The token is
        // therefore well formed and only its key is foreign to the server.
        var otherKey = new SymmetricSecurityKey(Encoding.UTF8.GetBytes(new string('k', 48)));
        var handler = new JsonWebTokenHandler();
        // Null credentials produce an unsigned token. The expiry lies a hundred years after 1970,
        // so a refusal cannot be put down to an expired token.
        string Sign(Dictionary<string, object> claims, SigningCredentials? credentials) => handler.CreateToken(new SecurityTokenDescriptor
        {
            Claims = claims,
            Expires = DateTime.UnixEpoch.AddYears(100),
            SigningCredentials = credentials,
        });
        // The claims name u1, the owner of the record requested in the test, so the signature is
        // all that stands between these tokens and access.
        var claims = new Dictionary<string, object> { ["sub"] = "u1", ["user_id"] = "u1" };
        return new()
        {
            Sign(claims, new SigningCredentials(otherKey, SecurityAlgorithms.HmacSha256)),
            Sign(claims, null),
            "not-a-token",
        };
    }

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task Forged_or_unsigned_tokens_are_refused(string token)
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal(401, (await server.GetAsync($"users/u1.json?auth={token}")).Status);
        Assert.Equal(401, (await server.PutAsync($"users/u1.json?auth={token}", "{\"a\":1}")).Status);
        Assert.Equal(401, (await server.GetAsync($"v1.json?auth={token}")).Status);
        // Reads null only if the refused PUT stored nothing.
        Assert.Equal("null", await server.AdminGetAsync("users"));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task An_expired_token_is_refused_by_the_server_clock(StorageKind storage)
    {
        var time = TestServer.NewFakeTime();
        await using var server = await TestServer.StartAsync(time, storage: storage);
        var token = server.Token("u1", lifetime: TimeSpan.FromMinutes(5));
        Assert.Equal(200, (await server.PutAsync($"users/u1.json?auth={token}", "{\"a\":1}")).Status);
        // Six minutes against a lifetime of five puts the token one minute past its end. Only the
        // fake clock moves, so a server that used the system clock would still accept it.
        time.Advance(TimeSpan.FromMinutes(6));
        Assert.Equal(401, (await server.PutAsync($"users/u1.json?auth={token}", "{\"a\":2}")).Status);
        // Still the first value, so the second write was refused before it changed anything.
        Assert.Equal("{\"a\":1}", await server.AdminGetAsync("users/u1"));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_token_from_a_real_sign_up_writes_only_its_own_user_record(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        var (status, body) = await server.SendAsync(HttpMethod.Post, "identitytoolkit.googleapis.com/v1/accounts:signUp", "{\"returnSecureToken\":true}");
        Assert.Equal(200, status);
        using var json = System.Text.Json.JsonDocument.Parse(body);
        // The token comes from the sign-up answer and not from the test helper, so the claims the
        // server itself issues are what is tested.
        var token = json.RootElement.GetProperty("idToken").GetString();
        var uid = json.RootElement.GetProperty("localId").GetString();

        Assert.Equal(200, (await server.PutAsync($"users/{uid}.json?auth={token}", "{\"display_name\":\"Ayşe\"}")).Status);
        Assert.Equal(401, (await server.PutAsync($"users/someone-else.json?auth={token}", "{\"display_name\":\"x\"}")).Status);
        Assert.Equal(401, (await server.PutAsync($"v1/classes.json?auth={token}", "{}")).Status);
        // Read with the admin key, to show that the accepted write was stored and not merely
        // answered with 200.
        Assert.Equal("{\"display_name\":\"Ayşe\"}", await server.AdminGetAsync($"users/{uid}"));
    }

    [Fact]
    public async Task Credentials_never_reach_the_log()
    {
        // The server may log from several threads at once, hence a concurrent queue.
        var lines = new ConcurrentQueue<string>();
        // The minimum level is Trace, so even the most detailed messages are collected and
        // searched.
        using var loggerFactory = LoggerFactory.Create(logging => logging
            .SetMinimumLevel(LogLevel.Trace)
            .AddProvider(new CollectingProvider(lines)));
        var dataDirectory = TestServer.NewDataDirectory();
        var server = await PekoraServer.StartEmbeddedAsync(dataDirectory, loggerFactory);
        await using (server)
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            await http.PutAsync($"v1/a.json?auth={server.AdminKey}", new StringContent("{\"x\":1}"));
            await http.PutAsync($"v1/a.json?auth={server.AdminKey}", new StringContent("{\"x\":"));
            await http.PostAsync($"admin/import?path=/v1&auth={server.AdminKey}", new StringContent("{\"y\":2}"));
            // The refused key is the real one with an x added, so a line that logged the rejected
            // credential would still contain the admin key and be caught. The requests before it
            // cover a good write, broken JSON and an import.
            await http.GetAsync($"users/u1.json?auth={server.AdminKey}x");
        }
        // Without this, a logger that collected nothing would let the next check pass. Both run
        // after the server is disposed, so lines written during shutdown are included.
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, line => line.Contains(server.AdminKey, StringComparison.Ordinal));
        Directory.Delete(dataDirectory, recursive: true);
    }

    /// <summary>
    /// Creates a logger for each category, all of them feeding the one queue that the test reads.
    /// </summary>
    private sealed class CollectingProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Collector(categoryName, lines);

        public void Dispose()
        {
        }

        private sealed class Collector(string category, ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// The exception text is appended because a request address, and the key within it,
            /// could also turn up there and not only in the message.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
        }
    }
}
