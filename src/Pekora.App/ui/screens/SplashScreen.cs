using Pekora.Runtime.Core;

namespace Orvanta.Scripts.UI.Screens;

/// <summary>Shows the product's mark for a moment, then loads the start scene.</summary>
public sealed class SplashScreen : Component
{
    /// <summary>The scene that holds the start screen; set in the scene.</summary>
    public string startScreenName = "";

    public float startScreenLoadTime = 2f;

    public void LoadStartScene() => Host.Scenes.LoadAsync(startScreenName);

    protected override void OnFirstFrame() => CallAfter(startScreenLoadTime, LoadStartScene);
}
