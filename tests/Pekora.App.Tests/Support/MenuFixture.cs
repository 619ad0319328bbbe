using System.Collections.Concurrent;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Game;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scenes;
using Orvanta.Scripts.UI;
using Pekora.Platform.Auth;
using Pekora.Platform.Backend;
using Pekora.Platform.Database;
using Pekora.Platform.Preferences;
using Pekora.Platform.Toolkit;
using Pekora.Platform.Web;
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Input;
using Pekora.Runtime.Testing;
using Pekora.Runtime.Widgets;
using Pekora.Runtime.Services;
using Pekora.Server;

namespace Pekora.App.Tests.Support;

/// <summary>
/// The main scene on a headless host against our embedded server (seeded with the catalogue) on 127.0.0.1, wired
/// as the desktop wires it. Every database request passes <see cref="Wire"/>, which counts question reads and can
/// hold them back like a server that is slow or does not answer.
/// </summary>
internal sealed class MenuFixture : IAsyncDisposable
{
    private static readonly HttpClient PictureHttp = new();
    private readonly string root;
    private readonly AuthApps auth;
    private readonly RealtimeDatabase client;
    private readonly HttpClient authHttp = new();

    private MenuFixture(string root, RunningServer server)
    {
        this.root = root;
        Server = server;
        var paths = HostPaths.Resolve(Path.Combine(root, "app"));
        paths.EnsureCreated();
        Headless = new HeadlessHost(paths: paths) { IoSettleTimeout = TimeSpan.FromSeconds(2) };
        var host = Headless.Host;
        auth = new AuthApps(AuthAppOptions.ForServer(server.BaseAddress), authHttp);
        client = new RealtimeDatabase(new RealtimeDatabaseOptions
        {
            BaseAddress = server.BaseAddress,
            TokenSource = new AuthDatabaseTokens(auth.DefaultInstance),
            HttpHandler = Wire,
        });
        Preferences = SqlitePreferences.Open(paths.DataDir, host.Log);
        host.Services.Add<IRealtimeDatabase>(client);
        host.Services.Add(auth.DefaultInstance);
        host.Services.Add<IBackendDependencyCheck>(new AccountFixture.AvailableCheck());
        host.Services.Add<IPreferences>(Preferences);
        host.Services.Add(ContentJsonContext.CreateSerializer());
        host.Services.Add<IWebLoader>(new HttpWebLoader(PictureHttp, new SkiaPictureDecoder(), host.TrackIo, server.BaseAddress));
        host.Services.Add<IMobileToolkit>(new DesktopToolkit(host));
        host.Scenes.Register("Main", (_, r) => TestScreenBuilder.Build(r, mediaBase: server.BaseAddress));
    }

    public RunningServer Server { get; }

    public HeadlessHost Headless { get; }

    public Host Host => Headless.Host;

    public SqlitePreferences Preferences { get; }

    public QuestionWire Wire { get; } = new() { InnerHandler = new SocketsHttpHandler() };

    public UIManager Menu
    {
        get
        {
            Host.Enter();
            return UIManager.Instance!;
        }
    }

    public GameController Controller
    {
        get
        {
            Host.Enter();
            return GameController.Instance!;
        }
    }

    public static async Task<MenuFixture> StartAsync()
    {
        var root = Directory.CreateTempSubdirectory("pekora-menu-").FullName;
        return new MenuFixture(root, await PekoraServer.StartEmbeddedAsync(Path.Combine(root, "server")));
    }

    /// <summary>Loads "Main" and runs until the menu has its classes and the database layer has found the backend.</summary>
    public void LoadMain()
    {
        Host.Enter();
        Host.Scenes.Load("Main");
        Headless.Step(2);
        Assert.True(Headless.RunUntil(() => DatabaseManager.Instance is { DatabaseOpened: true }, 10), "The backend was not found available.");
    }

    /// <summary>
    /// Walks class, lesson and topic by their shown names as a pupil taps them, and waits for each selection step;
    /// a topic further down the list is first scrolled to with the wheel.
    /// </summary>
    public void Walk(string className, string lessonName, string topicName)
    {
        Headless.Driver.TapText(className);
        Assert.True(Headless.RunUntil(() => Menu.selectedDecisionScreen == DecisionIndex.Lesson, 2));
        Headless.Driver.TapText(lessonName);
        Assert.True(Headless.RunUntil(() => Menu.selectedDecisionScreen == DecisionIndex.Topic, 2));
        Headless.Step(2);
        ScrollToTap(topicName);
        Headless.Driver.TapText(topicName);
    }

    public void Walk(SeedTopic topic) => Walk(topic.ClassName, topic.LessonName, topic.Name);

    /// <summary>
    /// Waits for the list holding the shown text to settle at its top (it springs past it when shown, and a tap
    /// on moving content is a drag), then turns the wheel over it until a tap would reach the text.
    /// </summary>
    public void ScrollToTap(string text)
    {
        Host.Enter();
        var shown = WidgetFinder.Find(Host, text, byText: true);
        Assert.NotEmpty(shown);
        var list = HitTester.InChain<ScrollView>(shown[^1]);
        Assert.NotNull(list);
        Assert.True(Headless.RunUntil(() => list.NormalizedPosition == new System.Numerics.Vector2(0, 1), 5), "The list did not settle at its top.");
        var (x, y) = WidgetFinder.Centre(list.Rect.Rect);
        for (var turns = 0; !shown.Any(w => WidgetFinder.WhyNotTappable(Host, w) is null); turns++)
        {
            Assert.True(turns < 200, $"\"{text}\" was not brought within reach by the wheel.");
            InputRouter.For(Host).Wheel(x, y, -1);
            Headless.Step();
        }
    }

    /// <summary>
    /// Steps frames with a little real time between them until the test is on screen: the server's answer and the
    /// pictures come over real sockets while the virtual clock runs the 10-second limit.
    /// </summary>
    public async Task<bool> UntilPlayingAsync(double realSeconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!Playing)
        {
            if (DateTime.UtcNow > until || RetryShown)
            {
                return false;
            }

            Headless.Step();
            await Task.Delay(5);
        }

        return true;
    }

    public bool Playing => Controller.GameState == GameState.Playing && Controller.gameCanvas!.ActiveSelf;

    /// <summary>
    /// Steps frames with a little real time between them until <paramref name="condition"/> holds: for work that
    /// is not tracked as outstanding I/O (a stream's delivery, an advertisement's load), bounded in real time.
    /// </summary>
    public Task<bool> EventuallyAsync(Func<bool> condition, double realSeconds = 30) =>
        RealTimeSteps.UntilAsync(Headless, condition, realSeconds, pauseMilliseconds: 5);

    public bool RetryShown => Controller.retrySplashButton!.ActiveInHierarchy;

    public List<QuestionEntry>? Cached(string unitId, string topicId)
    {
        Host.Enter();
        return CacheManager.Instance!.FindQuestions(unitId, topicId);
    }

    /// <summary>
    /// The house ads of the same server and an ad manager in "Main" (as the composition root registers them), with
    /// both remote switches on; call before <see cref="LoadMain"/>. <paramref name="configure"/> sees the ad manager
    /// before its hooks run.
    /// </summary>
    public async Task AddAdsAsync(Action<Orvanta.Scripts.Ads.AdDisplayer>? configure = null)
    {
        var host = Headless.Host;
        host.Services.Add<Pekora.Platform.Ads.IAdsSdk>(new Pekora.Platform.Ads.HouseAdsSdk(host, new Pekora.Platform.Ads.HouseAdClient(PictureHttp, Server.BaseAddress, new SkiaPictureDecoder())));
        host.Scenes.Register("Main", (_, r) =>
        {
            var ads = AdsBuilder.Build(r, TestScreenBuilder.Build(r, mediaBase: Server.BaseAddress));
            configure?.Invoke(ads);
        });
        await SeedAsync("settings", """{"show_first_ad_android":true,"show_second_ad_android":true}""");
    }

    /// <summary>Writes JSON at a path with the admin credential, as an operator would.</summary>
    public async Task SeedAsync(string path, string json)
    {
        using var admin = new RealtimeDatabase(new RealtimeDatabaseOptions { BaseAddress = Server.BaseAddress, TokenSource = new AdminToken(Server.AdminKey) });
        await admin.GetReference(path).SetRawJsonValueAsync(json);
    }

    public async ValueTask DisposeAsync()
    {
        Host.Enter();
        Host.Shutdown();
        Wire.Release();
        client.Dispose();
        auth.Dispose();
        authHttp.Dispose();
        Preferences.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class AdminToken(string key) : IDatabaseTokenSource
    {
        public Task<string?> GetTokenAsync(bool forceRefresh, CancellationToken cancellationToken) => Task.FromResult<string?>(key);
    }

    /// <summary>Counts reads of a topic's questions and holds them while <see cref="Hold"/> is on.</summary>
    internal sealed class QuestionWire : DelegatingHandler
    {
        private readonly ConcurrentQueue<string> questionReads = new();
        private volatile TaskCompletionSource gate = Open();

        public int QuestionReads => questionReads.Count;

        public void Hold() => gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Holds question reads, and has the host treat them at once as a server that does not answer.</summary>
        public void HoldFor(HeadlessHost headless)
        {
            headless.IoSettleTimeout = TimeSpan.FromMilliseconds(200);
            Hold();
        }

        public void Release() => gate.TrySetResult();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri?.AbsolutePath ?? string.Empty;
            if (path.Contains("/questions", StringComparison.Ordinal))
            {
                questionReads.Enqueue(path);
                await gate.Task.WaitAsync(cancellationToken);
            }

            return await base.SendAsync(request, cancellationToken);
        }

        private static TaskCompletionSource Open()
        {
            var open = new TaskCompletionSource();
            open.SetResult();
            return open;
        }
    }
}
