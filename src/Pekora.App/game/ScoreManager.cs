using Pekora.Platform.Preferences;
using Pekora.Runtime.Core;

namespace Orvanta.Scripts.Scores;

/// <summary>The device's store of the current score, the best score and the running total of points.</summary>
public sealed class ScoreManager : FirstWinsManager<ScoreManager>
{
    public const string HIGHSCORE = "PEKORA_HIGHSCORE_V1";
    public const string TOTAL_POINTS = "PEKORA_TOTAL_POINTS_V1";

    private static readonly HostEvent<Action<int>> ScoreUpdatedEvent = new(_ => { });
    private static readonly HostEvent<Action<int>> HighscoreUpdatedEvent = new(_ => { });

    /// <summary>Raised by <see cref="AddScore"/> with the new score.</summary>
    public static event Action<int> ScoreUpdated
    {
        add => ScoreUpdatedEvent.Add(value);
        remove => ScoreUpdatedEvent.Remove(value);
    }

    /// <summary>Raised when the best score rises, with the new best.</summary>
    public static event Action<int> HighscoreUpdated
    {
        add => HighscoreUpdatedEvent.Add(value);
        remove => HighscoreUpdatedEvent.Remove(value);
    }

    public int Score { get; private set; }

    public int TotalPoints { get; private set; }

    public int HighScore { get; private set; }

    public bool HasNewHighScore { get; private set; }

    private IPreferences Preferences => Host.Services.Get<IPreferences>();

    public void Reset()
    {
        Score = 0;
        HasNewHighScore = false;
        HighScore = Preferences.GetInt(HIGHSCORE, 0);
        TotalPoints = Preferences.GetInt(TOTAL_POINTS, 0);
    }

    public void AddScore(int amount)
    {
        Score += amount;
        TotalPoints += amount;
        ScoreUpdatedEvent.Raise(Score);
        Preferences.SetInt(TOTAL_POINTS, TotalPoints);
        if (Score > HighScore)
        {
            UpdateHighScore(Score);
            HasNewHighScore = true;
        }
        else
        {
            HasNewHighScore = false;
        }
    }

    public void UpdateHighScore(int newHighScore)
    {
        if (HighScore >= newHighScore)
        {
            return;
        }

        HighScore = newHighScore;
        Preferences.SetInt(HIGHSCORE, HighScore);
        HighscoreUpdatedEvent.Raise(HighScore);
    }

    protected override void OnFirstFrame() => Reset();
}
