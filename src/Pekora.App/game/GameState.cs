namespace Orvanta.Scripts.Game;

/// <summary>State of the test controller. Only <see cref="Playing"/> and <see cref="GameOver"/> are ever entered.</summary>
public enum GameState
{
    Prepare = 0,
    Playing = 1,
    Paused = 2,
    PreGameOver = 3,
    GameOver = 4,
}

/// <summary>The kind of test chosen in the main menu; 0 until the menu sets one.</summary>
public enum GameType
{
    Normal = 1,
    WithFriends = 2,
    Exam = 3,
}
