namespace Orvanta.Scripts.Database;

/// <summary>One score record.</summary>
public sealed class LeaderBoardEntry
{
    /// <summary>Milliseconds since the epoch, as decimal digits.</summary>
    public string created_time = "";

    public string display_name = "";
    public string leaderboard_name = "";
    public int score;
    public string uid = "";
}
