using System.Collections;
using Pekora.Runtime.Core;
using Pekora.Runtime.Routines;

namespace Orvanta.Scripts.UI.Screens;

/// <summary>Shows the product's mark for a moment, then loads the start scene.</summary>
public sealed class SplashScreen : Component
{
    /// <summary>The scene that holds the start screen; set in the scene.</summary>
    public string startScreenName = "";

    public float startScreenLoadTime = 2f;

    /// <summary>Work the first picture need not wait for, run once the splash is on screen; set in the scene.</summary>
    public Action? afterFirstFrame;

    public void LoadStartScene() => Host.Scenes.LoadAsync(startScreenName);

    protected override void OnFirstFrame()
    {
        CallAfter(startScreenLoadTime, LoadStartScene);
        if (afterFirstFrame is not null)
        {
            StartRoutine(AfterFirstFrame());
        }
    }

    private IEnumerator AfterFirstFrame()
    {
        // This frame is drawn before the routine goes on.
        yield return Wait.NextFrame;
        afterFirstFrame?.Invoke();
    }
}
