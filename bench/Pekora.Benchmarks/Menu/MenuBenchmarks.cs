/*
 * Times main menu work on a headless host: loading a scene, and going from a chosen topic to its
 * first question. Setup adds the services, registers both scenes, loads "Main" and puts a topic
 * with pictures in the cache for the benchmarks to share. The two topic benchmarks call Ready to
 * get a controller showing its menu, start the game in their own way, then step frames in
 * UntilFirstQuestion. The controller is looked up on each call because other benchmarks load
 * scenes anew.
 */
using BenchmarkDotNet.Attributes;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Game;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scenes;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.Utils;
using Pekora.Platform.Preferences;
using Pekora.Platform.Toolkit;
using Pekora.Platform.Web;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Services;
using SkiaSharp;

namespace Pekora.Benchmarks.Menu;

/// <summary>
/// The main menu on the headless host with the built-in catalogue: loading "Main" to an interactive menu (its first
/// frame laid out) beside loading the start scene, and choosing a cached topic with four cached pictures to its first
/// question on screen beside starting the same converted questions directly. Run with <c>--filter *MenuBenchmarks*</c>;
/// targets: one frame (16 ms) for the menu, under 100 ms for the topic.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class MenuBenchmarks
{
    /// <summary>
    /// Both ids must exist in the built-in catalogue: Setup looks them up with First, which throws
    /// when there is no match.
    /// </summary>
    private const string UnitId = "s3-2-02-kesirler";
    private const string TopicId = "s3-2-02-01-kesirleri-taniyalim";
    private string folder = "";
    private HeadlessHost headless = null!;
    private SqlitePreferences preferences = null!;
    private UnitEntry unit = null!;
    private TopicEntry topic = null!;
    private List<Question> converted = [];

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("pekora-bench-menu-").FullName;
        var paths = HostPaths.Resolve(folder);
        paths.EnsureCreated();
        headless = new HeadlessHost(paths: paths);
        var host = headless.Host;
        preferences = SqlitePreferences.Open(paths.DataDir, host.Log);
        host.Services.Add<IPreferences>(preferences);
        host.Services.Add(ContentJsonContext.CreateSerializer());
        host.Services.Add<IWebLoader>(new HttpWebLoader(new HttpClient(), new SkiaPictureDecoder(), host.TrackIo));
        host.Services.Add<IMobileToolkit>(new DesktopToolkit(host));
        host.Scenes.Register("Main", (_, root) => TestScreenBuilder.Build(root));
        host.Scenes.Register(StartSceneBuilder.SceneName, (_, root) => StartSceneBuilder.Build(root));
        // The services and scene builders have to be registered before this load, and the load has
        // to come before the cache calls below, which rely on CacheManager.Instance being set.
        host.Scenes.Load("Main");
        headless.Step(2);
        GameController.showZoomAlert = false;

        // A played topic: eight questions, four of them with a cached 512×512 picture.
        var questions = Enumerable.Range(0, 8).Select(i => new QuestionEntry
        {
            title = $"Soru {i + 1}: şeklin boyalı kısmı bütünün kaçta kaçıdır?",
            answers = """[{"choice":"1/4","isCorrect":false},{"choice":"2/4","isCorrect":true},{"choice":"3/4","isCorrect":false}]""",
            image_url = i % 2 == 0 ? $"media/bench-{i}.png" : "",
        }).ToList();
        // Questions 0, 2, 4 and 6 have a picture address, so four files are written.
        foreach (var q in questions.Where(q => q.image_url.Length > 0))
        {
            using var bitmap = new SKBitmap(512, 512);
            bitmap.Erase(new SKColor(47, 102, 224));
            using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            // The file name is the MD5 hash of the picture's address and must agree with the name
            // the cache looks for; otherwise the picture would not be found locally.
            File.WriteAllBytes(Path.Combine(paths.CacheDir, CryptoUtil.CalculateMD5Hash(q.image_url)), png.ToArray());
        }

        // Storing the questions under this unit and topic is what lets OnTopicSelected start from
        // the cache.
        CacheManager.Instance!.AddQuestions(UnitId, TopicId, questions);
        unit = CacheManager.Instance.Units.First(u => u.id == UnitId);
        topic = CacheManager.Instance.Topics.First(t => t.id == TopicId);
        converted = [.. questions.Select(q => q.ToQuestion())];
        Console.WriteLine($"// catalogue: {CacheManager.Instance.Classes.Count} classes, {CacheManager.Instance.Topics.Count} topics");
    }

    /// <summary>
    /// The host goes first because it holds the preferences as a service, and the folder goes last
    /// because the store's files lie in it.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        headless.Host.Shutdown();
        preferences.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Description = "Load \"Main\" to an interactive menu (first frame laid out)")]
    public int LoadMain()
    {
        headless.Host.Enter();
        headless.Host.Scenes.Load("Main");
        headless.Step();
        // Counts the class items that are active after the frame, so the returned value depends on
        // the menu having been filled.
        return UIManager.Instance!.classList.Count(c => c.GameObject.ActiveSelf);
    }

    [Benchmark(Baseline = true, Description = "Load the start scene (first frame laid out)")]
    public int LoadStart()
    {
        headless.Host.Enter();
        headless.Host.Scenes.Load(StartSceneBuilder.SceneName);
        headless.Step();
        return headless.Host.Roots.Count;
    }

    [Benchmark(Description = "Cached topic (4 cached pictures) to its first question on screen")]
    public int CachedTopicToFirstQuestion()
    {
        var controller = Ready();
        controller.OnTopicSelected(unit, topic);
        return UntilFirstQuestion(controller);
    }

    [Benchmark(Description = "PlayGame on the same converted questions (no lookup, conversion or cache check)")]
    public int PlayConverted()
    {
        var controller = Ready();
        // The spread makes a new list for each game, so changes the game makes to its list leave
        // converted intact; the Question objects themselves are shared between calls.
        controller.gameQuestions = [.. converted];
        controller.PlayGame();
        return UntilFirstQuestion(controller);
    }

    private GameController Ready()
    {
        headless.Host.Enter();
        // The main scene is loaded only when there is no controller. Otherwise the one from the
        // previous call is reused, and the cost of a scene load stays out of the topic figures.
        if (GameController.Instance is null)
        {
            headless.Host.Scenes.Load("Main");
            headless.Step();
        }

        var controller = GameController.Instance!;
        // Returns from the previous call's game to the menu and lets one frame pass there. This
        // runs inside the timed method, so both topic benchmarks carry the same extra frame.
        controller.ShowMenu();
        headless.Step();
        return controller;
    }

    /// <summary>
    /// Steps the host until the first question is ready and returns the number of frames that took.
    /// </summary>
    private int UntilFirstQuestion(GameController controller)
    {
        var frames = 0;
        // The game must be playing, the question display active and each image of the first
        // question must have its sprite; a question with no images meets the last condition at
        // once. The checks run in that order, so gameQuestions[0] is read only while playing. The
        // limit of 600 frames keeps the loop from running without end.
        while (!(controller.GameState == GameState.Playing && controller.questionDisplay!.GameObject.ActiveSelf
            && controller.gameQuestions[0].images.All(i => i.sprite is not null)) && frames < 600)
        {
            headless.Step();
            frames++;
        }

        return frames;
    }
}
