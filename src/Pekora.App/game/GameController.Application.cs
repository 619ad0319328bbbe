using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scores;
using Pekora.Platform.Toolkit;

namespace Orvanta.Scripts.Game;

// Where a test meets the rest of the application: the score store, the statistics and the toolkit's alert.
// Managers that are not there (a bare test screen) are skipped.
public sealed partial class GameController
{
    private static void ResetScore() => ScoreManager.Instance?.Reset();

    /// <summary>Files the test in the statistics and adds its score, once per test.</summary>
    private void RecordResult(TestTally tally)
    {
        QuestionManager.Instance?.SetTestResult(Test, questionResults);
        ScoreManager.Instance?.AddScore(tally.Score);
    }

    public const string ZoomHint =
        "Soru metni okunamayacak kadar küçük görünüyorsa üzerine tıklayıp büyütebilirsin. Büyütülmüş metne yeniden tıkladığında eski haline döner.";

    internal void ShowZoomHintOnce()
    {
        if (!showZoomAlert)
        {
            return;
        }

        showZoomAlert = false;
        Host.Services.TryGet<IMobileToolkit>()?.ShowNativeAlert(
            "İPUCU 1",
            ZoomHint,
            "TAMAM");
        Log.Info("showZoomAlert");
    }
}
