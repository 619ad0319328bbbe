using Orvanta.Scripts.Database;
using Orvanta.Scripts.Game;
using Orvanta.Scripts.Scenes;
using Pekora.Platform.Preferences;
using Pekora.Platform.Toolkit;
using Pekora.Platform.Web;
using Pekora.Runtime.Core;
using Pekora.Runtime.Services;
using Pekora.Runtime.Widgets;

namespace Pekora.Benchmarks.Window;

/// <summary>The busiest test screen: a 400-character question, five answers and four 512×512 pictures.</summary>
internal static class BusyScreen
{
    /// <param name="busiest">False keeps the built-in sample test, whose first question is a text question.</param>
    public static GameController Build(Host host, string dataDir, bool busiest = true)
    {
        var controller = LoadMain(host, dataDir);
        GameController.showZoomAlert = false;
        if (busiest)
        {
            controller.gameQuestions = [Question()];
        }

        return controller;
    }

    /// <summary>The services the menu and the test screen ask for, and the "Main" scene loaded.</summary>
    public static GameController LoadMain(Host host, string dataDir)
    {
        host.Services.Add<IPreferences>(SqlitePreferences.Open(dataDir, host.Log));
        // The pictures come decoded already; the loader is there because the presentation asks for it.
        host.Services.Add<IWebLoader>(new HttpWebLoader(new HttpClient(), new SkiaPictureDecoder(), host.TrackIo));
        host.Services.Add(ContentJsonContext.CreateSerializer());
        host.Services.Add<IMobileToolkit>(new DesktopToolkit(host));
        GameController? controller = null;
        host.Scenes.Register("Main", (_, root) => controller = TestScreenBuilder.Build(root));
        host.Scenes.Load("Main");
        return controller!;
    }

    private static Question Question()
    {
        var title = string.Concat(Enumerable.Repeat("Işık, çevremizdeki cisimleri görmemizi sağlar; güneş ışığı şu ortamlardan geçer. ", 5))[..400];
        var question = new Question
        {
            title = title,
            answers = [.. new[] { "Yansıma", "Kırılma", "Soğurulma", "Gölge", "Saçılma" }.Select((c, i) => new Answer { choice = c, isCorrect = i == 1 })],
        };
        for (var p = 0; p < 4; p++)
        {
            var pixels = new byte[512 * 512 * 4];
            for (var i = 0; i < pixels.Length; i += 4)
            {
                var x = (i / 4) % 512;
                var y = (i / 4) / 512;
                pixels[i] = (byte)(x / 2);
                pixels[i + 1] = (byte)(y / 2);
                pixels[i + 2] = (byte)(64 * p);
                pixels[i + 3] = 255;
            }

            var image = new PixelImage(512, 512, pixels);
            question.images.Add(new QuestionImage { link = $"https://resim.example/{p}.png", texture = image, sprite = new Sprite(image) });
        }

        return question;
    }
}
