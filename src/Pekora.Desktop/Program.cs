using Orvanta.Scripts.Game;
using Orvanta.Scripts.Scenes;
using Pekora.Runtime.Headless;

namespace Pekora.Desktop;

public static class Program
{
    /// <summary>
    /// Until the window backend lands this runs the sample test screen on the headless host and prints what it
    /// shows; it opens no window.
    /// </summary>
    public static int Main(string[] args)
    {
        _ = args;
        Console.WriteLine("Pekora: no window backend yet - running the sample test headless.");
        var headless = new HeadlessHost();
        GameController? controller = null;
        headless.Host.Scenes.Register("Main", (_, root) => controller = TestScreenBuilder.Build(root));
        headless.Host.Scenes.Load("Main");
        headless.Step();
        controller!.gameQuestions = SampleQuestions.Create();
        controller.PlayGame();
        for (var i = 0; i < controller.questionCount; i++)
        {
            headless.RunFor(3);
            Console.WriteLine($"{controller.quizCounter!.Value}  {controller.timerText!.Value}  {controller.questionDisplay!.Value}");
            controller.MultipleChoiceAnswer(1);
            if (i < controller.questionCount - 1)
            {
                controller.Next();
            }
        }

        controller.FinishTest();
        headless.RunFor(2);
        Console.WriteLine($"Doğru {controller.resultCorrectAnswersText!.Value}, yanlış {controller.resultWrongAnswersText!.Value}, boş {controller.resultBlankAnswersText!.Value}, puan {controller.resultScoreText!.Value}, süre {controller.resultTimeText!.Value}");
        return 0;
    }
}
