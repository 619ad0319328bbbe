using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pekora.Platform.Auth;
using Pekora.Server.Auth;

namespace Pekora.Benchmarks.Auth;

/// <summary>
/// Load client for the auth service on 127.0.0.1, at the default (production) hash parameters: sign-ins per second,
/// token-refresh latency, ID-token verification cost, and the time of the two kinds of refused sign-in.
/// Bounded in requests and time; talks to loopback only.
/// </summary>
internal static class AuthLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var dataDir = Directory.CreateTempSubdirectory("pekora-auth-bench-").FullName;
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddAuthService(new AuthOptions
        {
            DataDir = dataDir,
            RateLimits = new AuthRateLimits { AttemptsPerAddress = int.MaxValue, SignUpsPerAddressPerHour = int.MaxValue, FailedSignInsPerAccount = int.MaxValue },
        });
        await using var app = builder.Build();
        app.MapAuthEndpoints();
        await app.StartAsync();
        var server = new Uri(app.Urls.First());
        Console.WriteLine($"Auth service on {server}, Argon2id {PasswordHashParameters.Default}, {Environment.ProcessorCount} cores");

        try
        {
            using var http = new HttpClient();
            using var apps = new AuthApps(AuthAppOptions.ForServer(server), http);
            await apps.DefaultInstance.CreateUserWithEmailAndPasswordAsync("yuk@okul.example", "gizli-sifre");

            await SignInsAsync(server, http, seconds);
            await RefreshesAsync(server, http);
            await RefusalsAsync(server, http);
            await VerificationAsync(server, http, app.Services.GetRequiredService<IIdTokenVerifier>());
        }
        finally
        {
            await app.StopAsync();
            SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }

        return 0;
    }

    private static async Task SignInsAsync(Uri server, HttpClient http, int seconds)
    {
        foreach (var workers in new[] { 1, Environment.ProcessorCount })
        {
            var latencies = new List<double>();
            var clock = Stopwatch.StartNew();
            var until = TimeSpan.FromSeconds(seconds);
            await Task.WhenAll(Enumerable.Range(0, workers).Select(async _ =>
            {
                using var apps = new AuthApps(AuthAppOptions.ForServer(server), http);
                while (clock.Elapsed < until)
                {
                    var start = Stopwatch.GetTimestamp();
                    await apps.DefaultInstance.SignInWithEmailAndPasswordAsync("yuk@okul.example", "gizli-sifre");
                    var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    lock (latencies)
                    {
                        latencies.Add(ms);
                    }
                }
            }));
            Report($"sign-in (client: sign-in + lookup), {workers} concurrent", latencies, clock.Elapsed);
        }
    }

    private static async Task RefreshesAsync(Uri server, HttpClient http)
    {
        using var apps = new AuthApps(AuthAppOptions.ForServer(server), http);
        var user = await apps.DefaultInstance.SignInAnonymouslyAsync();
        for (var i = 0; i < 50; i++)
        {
            await user.TokenAsync(true);
        }

        var latencies = new List<double>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 2000; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await user.TokenAsync(true);
            latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        Report("token refresh, sequential", latencies, clock.Elapsed);

        var users = new List<IAuthUser>();
        var sessions = new List<AuthApps>();
        for (var i = 0; i < 8; i++)
        {
            var a = new AuthApps(AuthAppOptions.ForServer(server), http);
            sessions.Add(a);
            users.Add(await a.DefaultInstance.SignInAnonymouslyAsync());
        }

        latencies.Clear();
        clock.Restart();
        await Task.WhenAll(users.Select(async u =>
        {
            for (var i = 0; i < 500; i++)
            {
                var start = Stopwatch.GetTimestamp();
                await u.TokenAsync(true);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                lock (latencies)
                {
                    latencies.Add(ms);
                }
            }
        }));
        Report("token refresh, 8 sessions at once", latencies, clock.Elapsed);
        sessions.ForEach(s => s.Dispose());
    }

    private static async Task RefusalsAsync(Uri server, HttpClient http)
    {
        using var apps = new AuthApps(AuthAppOptions.ForServer(server), http);
        foreach (var (label, email) in new[] { ("refused: wrong password", "yuk@okul.example"), ("refused: unknown e-mail", "kimse@okul.example") })
        {
            var latencies = new List<double>();
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < 40; i++)
            {
                var start = Stopwatch.GetTimestamp();
                try
                {
                    await apps.DefaultInstance.SignInWithEmailAndPasswordAsync(email, "yanlis-sifre");
                }
                catch (AuthException e) when (e.ErrorCode == AuthError.WrongPassword)
                {
                }

                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            Report(label, latencies, clock.Elapsed);
        }
    }

    private static async Task VerificationAsync(Uri server, HttpClient http, IIdTokenVerifier verifier)
    {
        // Raw sign-ups: the client would look each account up with its token, and the server would remember it as verified.
        var tokens = new List<string>();
        for (var i = 0; i < 500; i++)
        {
            using var reply = await http.PostAsync(new Uri(server, "identitytoolkit.googleapis.com/v1/accounts:signUp"), new StringContent("{\"returnSecureToken\":true}"));
            using var json = System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            tokens.Add(json.RootElement.GetProperty("idToken").GetString()!);
        }

        var start = Stopwatch.GetTimestamp();
        foreach (var token in tokens)
        {
            _ = verifier.Verify(token) ?? throw new InvalidOperationException("A fresh token did not verify.");
        }

        var first = Stopwatch.GetElapsedTime(start).TotalMicroseconds / tokens.Count;

        const int repeats = 200_000;
        start = Stopwatch.GetTimestamp();
        for (var i = 0; i < repeats; i++)
        {
            _ = verifier.Verify(tokens[i % tokens.Count]);
        }

        var repeat = Stopwatch.GetElapsedTime(start).TotalMicroseconds / repeats;
        Console.WriteLine($"ID token verification: first sight {first:F1} µs (RS256 check), repeat {repeat:F2} µs (verified-token cache)");
    }

    private static void Report(string label, List<double> latencies, TimeSpan elapsed)
    {
        latencies.Sort();
        double P(double q) => latencies[Math.Min(latencies.Count - 1, (int)Math.Ceiling(q * latencies.Count) - 1)];
        Console.WriteLine(
            $"{label}: {latencies.Count} in {elapsed.TotalSeconds:F1} s = {latencies.Count / elapsed.TotalSeconds:F1}/s; " +
            $"p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms, max {latencies[^1]:F2} ms");
    }
}
