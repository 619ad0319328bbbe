using System.Diagnostics;
using System.Globalization;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scenes;
using Orvanta.Scripts.UI.Screens;
using Pekora.Platform.Auth;
using Pekora.Platform.Backend;
using Pekora.Platform.Preferences;
using Pekora.Platform.Toolkit;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Services;
using Pekora.Server;

namespace Pekora.Benchmarks.Accounts;

/// <summary>
/// Sign-in tap to the main scene being interactive, with the embedded server on 127.0.0.1 at its production hash
/// cost, beside the bare client sign-in (the password hash and two loopback requests) measured in the same run.
/// The start screen's fixed 2.5 s welcome pause is stepped on the virtual clock, not waited, so the figure is the work.
/// </summary>
internal static class SignInToMain
{
    private const string Email = "olcum@okul.tr";
    private const string Password = "gizli-sifre";

    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 8;
        var root = Directory.CreateTempSubdirectory("pekora-signin-bench-").FullName;
        await using var server = await PekoraServer.StartEmbeddedAsync(Path.Combine(root, "server"));
        using var http = new HttpClient();
        using (var setup = new AuthApps(AuthAppOptions.ForServer(server.BaseAddress), http))
        {
            await setup.DefaultInstance.CreateUserWithEmailAndPasswordAsync(Email, Password);
        }

        var bare = new List<double>();
        var welcome = new List<double>();
        var main = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            bare.Add(await BareSignInAsync(server.BaseAddress, http));
            var (toWelcome, toMain) = AppSignIn(server.BaseAddress, http, Path.Combine(root, "run" + i.ToString(CultureInfo.InvariantCulture)));
            welcome.Add(toWelcome);
            main.Add(toMain);
        }

        Console.WriteLine($"{rounds} rounds, {Environment.ProcessorCount} cores; medians (min … max) in ms");
        Console.WriteLine($"bare client sign-in (baseline):         {Median(bare)}");
        Console.WriteLine($"tap → welcome (sign-in answered):       {Median(welcome)}");
        Console.WriteLine($"tap → \"Main\" interactive (pause stepped): {Median(main)}");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(root, recursive: true);
        return 0;
    }

    private static async Task<double> BareSignInAsync(Uri server, HttpClient http)
    {
        using var apps = new AuthApps(AuthAppOptions.ForServer(server), http);
        var clock = Stopwatch.StartNew();
        await apps.DefaultInstance.SignInWithEmailAndPasswordAsync(Email, Password);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static (double Welcome, double Main) AppSignIn(Uri server, HttpClient http, string folder)
    {
        var paths = HostPaths.Resolve(folder);
        paths.EnsureCreated();
        var headless = new HeadlessHost(paths: paths) { IoSettleTimeout = TimeSpan.FromSeconds(10) };
        var host = headless.Host;
        using var preferences = SqlitePreferences.Open(paths.DataDir, host.Log);
        using var apps = new AuthApps(AuthAppOptions.ForServer(server), http);
        host.Services.Add<IPreferences>(preferences);
        host.Services.Add(ContentJsonContext.CreateSerializer());
        host.Services.Add(apps);
        host.Services.Add(apps.DefaultInstance);
        host.Services.Add<IBackendDependencyCheck>(new HttpBackendDependencyCheck(http, server));
        host.Services.Add<IMobileToolkit>(new DesktopToolkit(host));
        host.Scenes.Register(StartSceneBuilder.SceneName, (_, r) => StartSceneBuilder.Build(r));
        host.Scenes.Register("Main", (_, r) => TestScreenBuilder.Build(r, mediaBase: server));
        host.Scenes.Load(StartSceneBuilder.SceneName);
        if (!headless.RunUntil(() => AuthManager.Instance is { IsInitialized: true }, 30))
        {
            throw new InvalidOperationException("The account manager was not set up.");
        }

        headless.Step();
        var screen = Find<StartScreen>(host);
        screen.GoToLogin();
        screen.loginEmailInput!.Value = Email;
        screen.loginPasswordInput!.Value = Password;
        var button = screen.requestButtons.Single(b => b.GameObject.Name == "loginButton");

        var clock = Stopwatch.StartNew();
        if (!button.Click())
        {
            throw new InvalidOperationException("The login button took no input.");
        }

        headless.RunUntil(() => screen.loadingPanel!.LoadingMessage.StartsWith(StartScreen.Welcome, StringComparison.Ordinal), 60);
        var toWelcome = clock.Elapsed.TotalMilliseconds;
        headless.RunUntil(() => host.Scenes.ActiveScene == "Main", 10);
        headless.Step();
        var toMain = clock.Elapsed.TotalMilliseconds;
        host.Shutdown();
        return (toWelcome, toMain);
    }

    private static T Find<T>(Pekora.Runtime.Core.Host host)
        where T : Pekora.Runtime.Core.Component
    {
        var found = new List<T>();
        foreach (var r in host.Roots)
        {
            r.GetComponentsInChildren(found, includeInactive: true);
        }

        return found[0];
    }

    private static string Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return string.Create(CultureInfo.InvariantCulture, $"{sorted[sorted.Count / 2]:F1} ({sorted[0]:F1} … {sorted[^1]:F1})");
    }
}
