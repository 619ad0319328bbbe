using Orvanta.Scripts.Game;
using Orvanta.Scripts.Scenes;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Game;

/// <summary>The test screen on a headless host, past its first frame, with helpers to read it.</summary>
internal sealed class TestScreen
{
    public TestScreen(float timerAmount = 600)
    {
        Headless = new HeadlessHost();
        Headless.Host.Scenes.Register("Main", (_, root) => Controller = TestScreenBuilder.Build(root, timerAmount));
        Headless.Host.Scenes.Load("Main");
        Headless.Step();
    }

    public HeadlessHost Headless { get; }

    public GameController Controller { get; private set; } = null!;

    public static List<Question> Questions(int count, int answers = 4) =>
        [.. Enumerable.Range(0, count).Select(i => new Question
        {
            title = $"Soru metni {i + 1}",
            answers = [.. Enumerable.Range(0, answers).Select(a => new Answer { choice = $"Şık {a + 1}", isCorrect = a == 0 })],
        })];

    public void Play(int count, int answers = 4) => Play(Questions(count, answers));

    public void Play(List<Question> questions)
    {
        Controller.gameQuestions = questions;
        Controller.PlayGame();
    }

    public static bool Enabled(Button? button) =>
        button is not null && button.Interactable && !button.GameObject.Children[1].ActiveSelf;

    public static bool DisabledLook(Button? button) =>
        button is not null && !button.Interactable && button.GameObject.Children[1].ActiveSelf;
}
