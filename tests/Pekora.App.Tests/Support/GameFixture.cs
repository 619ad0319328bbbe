using Orvanta.Scripts.Database;
using Orvanta.Scripts.Game;
using Orvanta.Scripts.Scenes;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Menu;
using Pekora.Platform.Preferences;
using Pekora.Platform.Toolkit;
using Pekora.Platform.Web;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Services;

namespace Pekora.App.Tests.Support;

/// <summary>
/// The test screen on a headless host with a private data folder and the real web loader and picture decoder.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    private static readonly HttpClient Http = new();

    /// <param name="backendAddress">What the web loader resolves relative picture links against.</param>
    public GameFixture(float timerAmount = 600, string? reuseRoot = null, Uri? backendAddress = null)
    {
        Root = reuseRoot ?? Directory.CreateTempSubdirectory("pekora-test-").FullName;
        Paths = HostPaths.Resolve(Root);
        Paths.EnsureCreated();
        Headless = new HeadlessHost(paths: Paths) { IoSettleTimeout = TimeSpan.FromSeconds(5) };
        var host = Headless.Host;
        Loader = new HttpWebLoader(Http, new SkiaPictureDecoder(), host.TrackIo, backendAddress);
        host.Services.Add<IWebLoader>(Loader);
        Preferences = SqlitePreferences.Open(Paths.DataDir, host.Log);
        host.Services.Add<IPreferences>(Preferences);
        host.Services.Add(ContentJsonContext.CreateSerializer());
        Toolkit = new DesktopToolkit(host);
        host.Services.Add<IMobileToolkit>(Toolkit);
        host.Scenes.Register("Main", (_, root) => Controller = TestScreenBuilder.Build(root, timerAmount));
        host.Scenes.Load("Main");
        Headless.Step();
    }

    public string Root { get; }

    public HostPaths Paths { get; }

    public HeadlessHost Headless { get; }

    public HttpWebLoader Loader { get; private set; }

    /// <summary>Points relative picture links at another backend, as a new start with another server address would.</summary>
    public void UseBackend(Uri backendAddress)
    {
        Loader = new HttpWebLoader(Http, new SkiaPictureDecoder(), Headless.Host.TrackIo, backendAddress);
        Headless.Host.Services.Add<IWebLoader>(Loader);
    }

    public SqlitePreferences Preferences { get; private set; }

    public DesktopToolkit Toolkit { get; }

    public GameController Controller { get; private set; } = null!;

    /// <summary>Runs a routine of the controller to its end; false when it did not end within the time.</summary>
    public bool Run(System.Collections.IEnumerator routine, double maxSeconds = 120)
    {
        var handle = Controller.StartRoutine(routine);
        return Headless.RunUntil(() => handle.IsDone, maxSeconds);
    }

    /// <summary>Chooses a class, a lesson and a topic in a bare menu, as a pupil would; the menu raises its topic event.</summary>
    public void SelectInMenu(QuestionSource chosen)
    {
        var host = Headless.Host;
        var menu = host.CreateObject("menu").AddComponent<UIManager>();
        var unit = host.CreateObject("unit").AddComponent<UnitUI>();
        unit.SetEntry(new UnitEntry { id = chosen.UnitId, name = chosen.UnitName });
        var topic = host.CreateObject("topic").AddComponent<TopicUI>(t => t.unit = unit);
        topic.SetEntry(new TopicEntry { id = chosen.TopicId, name = chosen.TopicName });
        var cls = host.CreateObject("class").AddComponent<ClassUI>();
        cls.SetEntry(new BaseEntry { id = chosen.ClassId, name = chosen.ClassName });
        var lesson = host.CreateObject("lesson").AddComponent<LessonUI>();
        lesson.SetEntry(new LessonEntry { id = chosen.LessonId, name = chosen.LessonName });
        menu.SelectedClass = cls;
        menu.SelectedLesson = lesson;
        menu.SelectedTopic = topic;
    }

    /// <summary>Confirms the finish and runs past the results' delay; the results are then on screen.</summary>
    public void FinishTest()
    {
        Controller.FinishTest();
        Headless.RunFor(2);
        Assert.True(Controller.resultsBox!.ActiveSelf);
    }

    public void Dispose()
    {
        Preferences.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
