namespace Orvanta.Scripts.Game;

// The points where a test meets the rest of the application: the score store, the statistics, the menu's
// selection, the picture cache and the toolkit's alert. They are filled in as those parts arrive.
public sealed partial class GameController
{
    private static void ResetScore()
    {
    }

    private static void RecordResult(TestTally tally) => _ = tally;

    private static string BreadCrumbs() => string.Empty;

    private static void ShowZoomHintOnce()
    {
    }
}
