using System.Collections;
using System.Globalization;
using Pekora.Runtime.Routines;

namespace Orvanta.Scripts.Game;

public sealed partial class GameController
{
    /// <summary>"mm:ss" of whole seconds; minutes are never cut, so 100 minutes read "100:00".</summary>
    public static string FormatMinutesSeconds(float seconds)
    {
        var minutes = (int)Math.Floor(seconds / 60f);
        var rest = (int)(seconds % 60f);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Counts the elapsed time up each second until the test's time allowance is used.</summary>
    private IEnumerator UpdateTimer()
    {
        while (true)
        {
            if (timeElapsed >= timerAmount)
            {
                SetText(timerText, "Süre : 00:00");
                StartRoutine(GameOver());
                yield break;
            }

            if (isGameOver)
            {
                yield break;
            }

            yield return Wait.Seconds(1);
            timeElapsed += 1;
            SetText(timerText, "Süre : " + FormatMinutesSeconds(timeElapsed));
        }
    }

    /// <summary>The time is up: the results are recorded before the state change, since the menu drops its selection on it.</summary>
    private IEnumerator GameOver()
    {
        isGameOver = true;
        FreezePicks();
        yield return ShowResults(false);
        GameState = GameState.GameOver;
    }

    /// <summary>Hides the advertisement overlay shortly after an advertisement's close callback asked for it.</summary>
    private IEnumerator ShowingLastAd()
    {
        while (true)
        {
            yield return Wait.Seconds(0.1);
            if (hideAdsLoading)
            {
                adsLoading?.SetActive(false);
                hideAdsLoading = false;
            }
        }
    }
}
