using System.Collections;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Routines;

namespace Orvanta.Scripts.Game;

public sealed partial class GameController
{
    /// <summary>
    /// Whether the test's clock counts now: a question of a running test is on screen and no overlay (an
    /// advertisement, the hint, the finish or leave question, a zoomed view) covers it.
    /// </summary>
    public bool ClockShouldRun =>
        GameState == GameState.Playing && !isGameOver && !isTestFinished && !picksFinal
        && gameCanvas is not { ActiveInHierarchy: false } && questionBox is not { ActiveInHierarchy: false }
        && InputRouter.For(Host).ActiveModal is null;

    /// <summary>Whether the clock is counting; it follows <see cref="ClockShouldRun"/> at every change of what covers the test.</summary>
    public bool ClockRunning => clockSince is not null;

    /// <summary>Seconds the clock has counted in this test, to the frame.</summary>
    private double ClockSeconds => clockCounted + (clockSince is { } since ? Host.Clock.Time - since : 0);

    /// <summary>Starts or stops the clock to match what is on screen now.</summary>
    private void RefreshClock()
    {
        var run = ClockShouldRun;
        if (run == ClockRunning || State == ComponentState.Destroyed)
        {
            return;
        }

        if (run)
        {
            clockSince = Host.Clock.Time;
            countUp = StartRoutine(UpdateTimer());
            return;
        }

        clockCounted = ClockSeconds;
        clockSince = null;
        StopRoutine(countUp);
        countUp = null;
    }

    private void ResetClock()
    {
        StopRoutine(countUp);
        countUp = null;
        clockCounted = 0;
        clockSince = null;
        timeElapsed = 0;
    }

    /// <summary>Counts the elapsed time up each whole second of running clock until the test's time allowance is used.</summary>
    private IEnumerator UpdateTimer()
    {
        while (true)
        {
            if (timeElapsed >= Test.Timing.Allowance(timerAmount))
            {
                SetText(timerText, "Süre : 00:00");
                StartRoutine(GameOver());
                yield break;
            }

            if (isGameOver)
            {
                yield break;
            }

            yield return Wait.Seconds(Math.Floor(ClockSeconds) + 1 - ClockSeconds);
            timeElapsed = (float)Math.Floor(ClockSeconds + 1e-6);
            SetText(timerText, "Süre : " + TestScoring.FormatMinutesSeconds(timeElapsed));
        }
    }

    /// <summary>The time is up: the results are recorded before the state change, since the menu drops its selection on it.</summary>
    private IEnumerator GameOver()
    {
        isGameOver = true;
        clockCounted = ClockSeconds;
        clockSince = null;
        countUp = null;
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
