using System.Numerics;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Screens;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

/// <summary>The splash scene: the product's mark and name, then the start scene.</summary>
public static class SplashSceneBuilder
{
    public const string SceneName = "Splash";

    public static SplashScreen Build(GameObject root)
    {
        var background = UiFactory.Panel(root, "splashBackground", Palette.Background);
        // Placed from the middle (480 on the portrait canvas), so the mark stays centred on a lower, wide canvas.
        Mark(background, 300, 128).RequireComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0), new Vector2(0, -180), new Vector2(128, 128));
        var name = UiFactory.Label(background, "productName", "Pekora", Theme.ScoreSize, FontStyle.Bold, TextAlign.Center);
        name.Rect.MiddleStrip(-28, 56);
        var motto = UiFactory.Label(background, "productMotto", "Bilgini sına, puanını topla!", Theme.Body, align: TextAlign.Center);
        motto.Color = Palette.TextSecondary;
        motto.Rect.MiddleStrip(32, 28);

        var splash = root.CreateChild("SplashScreen").AddComponent<SplashScreen>();
        splash.startScreenName = StartSceneBuilder.SceneName;
        // The managers' start (the catalogue's load, the account and database set-up) took most of the first
        // frame; the splash shows first and they start one frame later.
        splash.afterFirstFrame = () => ManagersBuilder.Build(root);
        return splash;
    }

    /// <summary>The mark: a white "P" on an accent rounded square, <paramref name="size"/> wide, centred.</summary>
    public static GameObject Mark(GameObject parent, float top, float size)
    {
        var mark = UiFactory.Panel(parent, "productMark", Palette.Accent, size * 0.28f);
        mark.RequireComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(size, size));
        mark.GetComponent<Image>()!.Shadow = 4;
        var letter = UiFactory.Label(mark, "markLetter", "P", size * 0.6f, FontStyle.Bold, TextAlign.Center);
        letter.VerticalAlign = TextAlign.Center;
        letter.Color = Palette.Surface;
        return mark;
    }
}
