using Orvanta.Scripts.Game;
using Pekora.App.Tests.Support;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Game;

/// <summary>The test screen of <see cref="GameFixture"/>, with helpers to play and read it.</summary>
internal sealed class TestScreen : IDisposable
{
    private readonly GameFixture fixture;

    public TestScreen(float timerAmount = 600) => fixture = new GameFixture(timerAmount);

    public HeadlessHost Headless => fixture.Headless;

    public GameController Controller => fixture.Controller;

    public static List<Question> Questions(int count, int answers = 4) =>
        [.. Enumerable.Range(0, count).Select(i => new Question
        {
            title = $"Soru metni {i + 1}",
            answers = [.. Enumerable.Range(0, answers).Select(a => new Answer { choice = $"Şık {a + 1}", isCorrect = a == 0 })],
        })];

    public void Play(int count, int answers = 4) => Play(Questions(count, answers));

    /// <summary>Starts a test and closes the one-time hint, which the clock waits behind, as a pupil would.</summary>
    public void Play(List<Question> questions)
    {
        Controller.gameQuestions = questions;
        Controller.PlayGame();
        if (fixture.Toolkit.OpenAlert?.Find("alertButton")?.GetComponent<Button>() is { } close)
        {
            close.Click();
        }
    }

    public Pekora.Platform.Toolkit.DesktopToolkit Toolkit => fixture.Toolkit;

    public static bool Enabled(Button? button) =>
        button is not null && button.Interactable && !button.GameObject.Children[1].ActiveSelf;

    public static bool DisabledLook(Button? button) =>
        button is not null && !button.Interactable && button.GameObject.Children[1].ActiveSelf;

    public void Dispose() => fixture.Dispose();
}
