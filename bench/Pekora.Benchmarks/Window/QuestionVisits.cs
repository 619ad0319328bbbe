/*
 * Times how long a question with pictures takes to appear, walking forward through the test for
 * first visits and back again for second ones. Question writes each picture into the cache folder
 * beforehand, so making the files stays out of the figures. DrawnAfter performs one move, runs
 * frames until the pictures are ready and returns the elapsed time, also noting the last frame's
 * share in UploadFrames. CountingLoader wraps the real loader so that loads on the way back can be
 * told apart from those on the way out.
 */
using System.Diagnostics;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Game;
using Orvanta.Scripts.Scenes;
using Orvanta.Scripts.Utils;
using Pekora.Platform.Preferences;
using Pekora.Platform.Toolkit;
using Pekora.Platform.Web;
using Pekora.Runtime.Core;
using Pekora.Runtime.Services;
using Pekora.Runtime.Timing;
using Pekora.Window;
using SkiaSharp;

namespace Pekora.Benchmarks.Window;

/// <summary>
/// A 20-question test whose questions each show four cached 1024×1024 pictures: the time of a first visit
/// (file load, decode, texture upload, first frame drawn), of a second visit, the file loads on revisits, and the
/// memory the pictures hold.
/// </summary>
internal static class QuestionVisits
{
    private const int Questions = 20;
    private const int PicturesPerQuestion = 4;

    public static int Run()
    {
        var data = Directory.CreateTempSubdirectory("pekora-bench-").FullName;
        try
        {
            var paths = HostPaths.Resolve(data);
            // The cache folder has to exist before Question writes its pictures there.
            paths.EnsureCreated();
            var host = new Host(new RealClock(), paths: paths);
            using var window = new WindowBackend(host, new WindowOptions { FrameRate = -1, Title = "Pekora question visits" });
            using var preferences = SqlitePreferences.Open(paths.DataDir, host.Log);
            var loader = new CountingLoader(new HttpWebLoader(new HttpClient(), new SkiaPictureDecoder(), host.TrackIo));
            host.Services.Add<IPreferences>(preferences);
            host.Services.Add<IWebLoader>(loader);
            host.Services.Add(ContentJsonContext.CreateSerializer());
            host.Services.Add<IMobileToolkit>(new DesktopToolkit(host));
            GameController? found = null;
            host.Scenes.Register("Main", (_, root) => found = TestScreenBuilder.Build(root, 5000));
            host.Scenes.Load("Main");
            var controller = found!;
            GameController.showZoomAlert = false;
            // Encodes and writes all 80 pictures here, ahead of both the memory baselines and the
            // first stopwatch.
            controller.gameQuestions = [.. Enumerable.Range(0, Questions).Select(q => Question(q, paths.CacheDir))];
            window.RunFrame();

            var before = Process.GetCurrentProcess().WorkingSet64;
            // Forcing a collection, here and at the second reading, keeps garbage out of the
            // managed difference.
            var managedBefore = GC.GetTotalMemory(forceFullCollection: true);
            var first = new List<double>();
            controller.PlayGame();
            // PlayGame has already returned when this stopwatch starts, so the first sample covers
            // only the frames that follow it.
            first.Add(DrawnAfter(window, controller, () => { }));
            for (var q = 1; q < Questions; q++)
            {
                first.Add(DrawnAfter(window, controller, controller.Next));
            }

            var loadsAfterFirst = loader.Loads;
            // The difference covers the growth of the whole process since the baseline, not the
            // pictures alone.
            var held = Process.GetCurrentProcess().WorkingSet64 - before;
            var managed = GC.GetTotalMemory(forceFullCollection: true) - managedBefore;
            var second = new List<double>();
            // The test stands on the last question, index 19, so going back starts at 18 and gives
            // 19 samples against 20 first visits.
            for (var q = Questions - 2; q >= 0; q--)
            {
                second.Add(DrawnAfter(window, controller, controller.Previous));
            }

            Console.WriteLine($"first visit (load + decode + upload + draw): mean {first.Average():0.0} ms, max {first.Max():0.0} ms over {Questions} questions of {PicturesPerQuestion} pictures");
            // Second visits append to the same list, 39 entries in all; taking the first 20 keeps
            // only the first visits.
            Console.WriteLine($"of which the frame that uploads and draws the pictures: mean {UploadFrames.Take(Questions).Average():0.0} ms");
            Console.WriteLine($"second visit: mean {second.Average():0.0} ms, max {second.Max():0.0} ms; file loads on revisits: {loader.Loads - loadsAfterFirst}");
            // One picture is 1024 × 1024 pixels of 4 bytes, which is 4 MiB, so 80 pictures make
            // 320 MiB.
            Console.WriteLine($"memory held by {Questions * PicturesPerQuestion} pictures: working set +{held / (1024 * 1024)} MiB, managed +{managed / (1024 * 1024)} MiB (pixels {Questions * PicturesPerQuestion * 4} MiB RGBA)");
            controller.ShowMenu();
            window.RunFrame();
            Console.WriteLine($"textures alive after leaving the test: {window.LiveTextures}");
            host.Shutdown();
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Gets one entry per DrawnAfter call, in call order, which the report relies on.
    /// </summary>
    private static readonly List<double> UploadFrames = [];

    private static double DrawnAfter(WindowBackend window, GameController controller, Action move)
    {
        var watch = Stopwatch.StartNew();
        move();
        var question = controller.gameQuestions[controller.currentQuestion];
        // Frames run until every picture has its sprite and the image display is active. There is
        // no time limit, so each link needs a file that loads.
        while (question.images.Any(i => i.sprite is null) || !controller.imageDisplay!.ActiveSelf)
        {
            window.RunFrame();
        }

        var loaded = watch.Elapsed.TotalMilliseconds;
        // One more frame, timed separately: if the pictures were ready at 30 ms and this frame
        // ends at 42 ms, 12 ms is stored and about 42 ms returned.
        window.RunFrame();
        UploadFrames.Add(watch.Elapsed.TotalMilliseconds - loaded);
        return watch.Elapsed.TotalMilliseconds;
    }

    private static Question Question(int index, string cacheDir)
    {
        var question = new Question
        {
            title = $"Resimlerden hangisi farklıdır? ({index + 1})",
            answers = [.. new[] { "Birinci", "İkinci", "Üçüncü", "Dördüncü" }.Select((c, i) => new Answer { choice = c, isCorrect = i == 0 })],
        };
        for (var p = 0; p < PicturesPerQuestion; p++)
        {
            var link = $"https://ornek.pekora.test/resim/{index}-{p}.png";
            // The file name is the hash of the link, so link and name must change together. The
            // seed differs for every picture: question 2, picture 1 gives 2 × 4 + 1 = 9.
            File.WriteAllBytes(Path.Combine(cacheDir, CryptoUtil.CalculateMD5Hash(link)), Png(index * PicturesPerQuestion + p));
            question.images.Add(new QuestionImage { link = link });
        }

        return question;
    }

    private static byte[] Png(int seed)
    {
        using var bitmap = new SKBitmap(1024, 1024);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(0xF4, 0xF6, 0xFB));
            // The casts keep the low byte, so large seeds wrap: 79 × 37 = 2923 becomes 107.
            using var paint = new SKPaint { Color = new SKColor((byte)(seed * 37), (byte)(255 - (seed * 11)), 180), IsAntialias = true };
            // The remainder is taken before the multiplication, giving radii from 200 to 400,
            // which fit the bitmap; seed 9 gives 200 + 4 × 50 = 400.
            canvas.DrawCircle(512, 512, 200 + (seed % 5 * 50), paint);
        }

        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        return data.ToArray();
    }

    private sealed class CountingLoader(IWebLoader inner) : IWebLoader
    {
        public int Loads { get; private set; }

        public WebDownload Load(string address)
        {
            // Counted before the call, so a load that throws is included.
            Loads++;
            return inner.Load(address);
        }
    }
}
