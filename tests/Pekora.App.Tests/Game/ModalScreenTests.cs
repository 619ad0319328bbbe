using Orvanta.Scripts.Game;
using Pekora.App.Tests.Support;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Game;

/// <summary>The hint, the finish dialog, the zoom views and the results take the keys and clicks for themselves.</summary>
public sealed class ModalScreenTests : IDisposable
{
    private readonly GameFixture game = new();

    public ModalScreenTests()
    {
        C.gameQuestions = TestScreen.Questions(3);
        C.PlayGame();
        game.Headless.Step();
    }

    public void Dispose() => game.Dispose();

    private GameController C => game.Controller;

    private InputRouter Input => game.Headless.Input;

    [Fact]
    public void Digits_and_arrows_do_nothing_behind_the_hint_and_Escape_closes_it()
    {
        var alert = game.Toolkit.OpenAlert!;
        Keys(Key.D1, Key.Right);
        Assert.Equal("Soru : 1/3", C.quizCounter!.Value);
        Assert.False(C.questionResults[0].answered);
        Assert.Equal("alertButton", Input.Focused?.GameObject.Name);

        Keys(Key.Escape);
        Assert.True(alert.IsDestroyed);
        Keys(Key.D2, Key.Right);
        Assert.Equal(1, C.questionResults[0].choosenAnswer);
        Assert.Equal("Soru : 2/3", C.quizCounter.Value);
    }

    [Fact]
    public void The_finish_dialog_takes_the_focus_keeps_the_keys_and_gives_the_focus_back()
    {
        CloseHint();
        var finish = game.Headless.Host.Roots.Select(r => r.Find("finishButton")).First(f => f is not null)!.GetComponent<Button>()!;
        Keys(Key.Tab);
        while (Input.Focused != finish)
        {
            Keys(Key.Tab);
        }

        Keys(Key.Enter);
        Assert.True(C.infoBox!.ActiveInHierarchy);
        Assert.Equal("infoFinish", Input.Focused?.GameObject.Name);
        Keys(Key.D1, Key.Right);
        Assert.Equal("Soru : 1/3", C.quizCounter!.Value);
        Assert.False(C.questionResults[0].answered);

        Keys(Key.Escape);
        Assert.False(C.infoBox.ActiveInHierarchy);
        Assert.Same(finish, Input.Focused);
    }

    [Fact]
    public void Behind_the_results_the_bars_of_the_test_are_inert()
    {
        CloseHint();
        C.Next();
        C.FinishTest();
        game.Headless.RunFor(2);
        Assert.Equal("reviewButton", Input.Focused?.GameObject.Name);

        // The arrow key, and a click where "Sonraki" sits, reach nothing under the results screen.
        Keys(Key.Right, Key.Left, Key.Escape);
        var next = C.nextButton!.Rect.Rect;
        Input.PointerDown(next.X + 10, next.Y + 10);
        game.Headless.Step();
        Input.PointerUp(next.X + 10, next.Y + 10);
        game.Headless.Step();
        Assert.Equal("Soru : 2/3", C.quizCounter!.Value);
        Assert.True(C.resultsBox!.ActiveInHierarchy);
    }

    [Fact]
    public void The_zoomed_question_closes_on_Escape_and_takes_no_answers()
    {
        CloseHint();
        C.ZoomToQuestion(true);
        game.Headless.Step();
        Assert.Equal("zoomedTextClose", Input.Focused?.GameObject.Name);
        Keys(Key.D3);
        Assert.False(C.questionResults[0].answered);
        Keys(Key.Escape);
        Assert.False(C.zoomedQuestionDisplay!.GameObject.ActiveSelf);
    }

    private void CloseHint()
    {
        Keys(Key.Enter);
        Assert.True(game.Toolkit.OpenAlert!.IsDestroyed);
    }

    private void Keys(params Key[] keys)
    {
        foreach (var key in keys)
        {
            Input.KeyDown(key);
        }

        game.Headless.Step();
    }
}
