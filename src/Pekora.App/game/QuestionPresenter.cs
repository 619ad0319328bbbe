using System.Collections;
using Orvanta.Scripts.UI.Game;
using Pekora.Runtime.Services;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Game;

/// <summary>
/// Lays out the controller's current question: its text, its pictures (loaded from the cache and released when the
/// test is left), the fitting answer bar and the marks on it.
/// </summary>
internal sealed class QuestionPresenter(GameController controller)
{
    /// <summary>Lays out the question at <see cref="GameController.currentQuestion"/>: text, pictures, the fitting answer bar and its marks.</summary>
    public IEnumerator NextQuestion()
    {
        if (controller.gameQuestions.Count == 0)
        {
            controller.ShowMenu();
            yield break;
        }

        controller.imageDisplay?.SetActive(false);
        controller.imageText?.GameObject.SetActive(false);
        controller.questionDisplay?.GameObject.SetActive(false);
        controller.zoomedQuestionDisplay?.GameObject.SetActive(false);
        controller.zoomedQuestionImageDisplay?.GameObject.SetActive(false);
        controller.longBarButtonsContainer?.SetActive(false);
        controller.shortBarButtonsContainer?.SetActive(false);
        controller.reviewBlankLabel?.SetActive(false);
        controller.longBarExplanation?.Hide();
        controller.shortBarExplanation?.Hide();

        var question = controller.gameQuestions[controller.currentQuestion];
        controller.textOnly = question.images.Count == 0;
        if (!controller.textOnly)
        {
            var loads = LoadPictures(question);
            while (loads.MoveNext())
            {
                yield return loads.Current;
            }
        }

        var target = controller.textOnly ? controller.questionDisplay : controller.imageText;
        if (controller.textOnly)
        {
            controller.questionDisplay?.GameObject.SetActive(true);
        }
        else
        {
            BuildPictureRows(question);
            controller.imageDisplay?.SetActive(true);
            controller.imageText?.GameObject.SetActive(true);
            controller.questionDisplay?.GameObject.SetActive(false);
        }

        GameController.SetText(target, question.title);
        GameController.SetText(controller.zoomedQuestionDisplay?.text, question.title);

        if (question.answers.Count > 0)
        {
            FillAnswerBar(question);
        }

        controller.ShowZoomHintOnce();
    }

    private void BuildPictureRows(Question question)
    {
        if (controller.imageDisplayContainer is null || controller.imageDisplayRow is null || controller.imageDisplayItem is null)
        {
            return;
        }

        controller.imageDisplayContainer.DestroyChildren();
        // Groups in order of each link's first occurrence; a group shows its first picture as often as the link repeats.
        var groups = question.images
            .GroupBy(image => image.link, StringComparer.Ordinal)
            .Select(group => (First: group.First(), Count: group.Count()));
        foreach (var (first, count) in groups)
        {
            var row = controller.Host.Copy(controller.imageDisplayRow, controller.imageDisplayContainer);
            row.SetActive(true);
            var holder = row.Children.Count > 0 ? row.Children[0] : row;
            for (var i = 0; i < count; i++)
            {
                var item = controller.Host.Copy(controller.imageDisplayItem, holder);
                item.SetActive(true);
                // The picture is the item's inner image; the item's own image, if any, is only its frame.
                var picture = item.Children.Select(c => c.GetComponentInChildren<Image>()).FirstOrDefault(i => i is not null)
                    ?? item.GetComponent<Image>();
                if (picture is null)
                {
                    continue;
                }

                picture.Sprite = first.sprite;
                item.GetComponentInChildren<Button>()?.OnClick.AddListener(() => controller.ZoomToImage(picture));
            }
        }
    }

    private void FillAnswerBar(Question question)
    {
        AnswerUI[] buttons;
        if (controller.textOnly)
        {
            controller.longBarButtonsContainer?.SetActive(true);
            buttons = controller.longBarButtons;
        }
        else
        {
            controller.shortBarButtonsContainer?.SetActive(true);
            foreach (var row in controller.shortAnswersContainers)
            {
                row.GameObject.SetActive(true);
            }

            if (question.answers.Count <= 4 && controller.shortAnswersContainers.Length > 1)
            {
                controller.shortAnswersContainers[1].GameObject.SetActive(false);
            }

            buttons = controller.shortBarButtons;
        }

        for (var k = 0; k < buttons.Length; k++)
        {
            var button = buttons[k];
            if (k < question.answers.Count)
            {
                button.GameObject.SetActive(true);
                if (button.GameObject.GetComponent<Button>() is { } face)
                {
                    // Read-only once the picks are final: no pressed look, and the digit keys pass it by.
                    face.Interactable = !controller.picksFinal;
                }

                button.cross?.SetActive(false);
                button.select?.SetActive(false);
                button.tick?.SetActive(false);
                GameController.SetText(button.answerText, question.answers[k].choice);
            }
            else
            {
                button.GameObject.SetActive(false);
            }
        }

        // Rows lay themselves out when enabled; re-check those already shown, whose buttons just changed.
        if (!controller.textOnly)
        {
            foreach (var row in controller.shortAnswersContainers)
            {
                if (row.GameObject.ActiveInHierarchy)
                {
                    row.CheckAnswers();
                }
            }
        }

        MarkAnswers(buttons, question, controller.questionResults[controller.currentQuestion]);
    }

    /// <summary>
    /// The pick's mark while the test runs; the right answer and a wrong pick in the review, and right after a pick
    /// in a test that shows its answers at once.
    /// </summary>
    public void MarkAnswers(AnswerUI[] buttons, Question question, QuestionResult result)
    {
        if (!controller.isTestFinished && !(controller.Test.ShowAnswersAfterPick && result.answered))
        {
            if (result.answered)
            {
                MarkAt(buttons, result.choosenAnswer, b => b.select);
            }

            return;
        }

        // The review explains the answer under the bar it shows.
        (controller.textOnly ? controller.longBarExplanation : controller.shortBarExplanation)?.Show(question.explanation);

        // The review: the tally's rule decides, so a tick here is always a point there.
        if (result.answered && question.IsCorrectPick(result.choosenAnswer))
        {
            MarkAt(buttons, result.choosenAnswer, b => b.tick);
            return;
        }

        MarkAt(buttons, question.CorrectAnswer(), b => b.tick);
        if (result.answered)
        {
            MarkAt(buttons, result.choosenAnswer, b => b.cross);
        }
        else if (controller.isTestFinished)
        {
            controller.reviewBlankLabel?.SetActive(true);
        }
    }

    private static void MarkAt(AnswerUI[] buttons, int index, Func<AnswerUI, Pekora.Runtime.Core.GameObject?> mark)
    {
        if (index >= 0 && index < buttons.Length)
        {
            mark(buttons[index])?.SetActive(true);
        }
    }

    /// <summary>Loads the question's cached pictures into drawables; a failed load shows the question as text.</summary>
    private IEnumerator LoadPictures(Question question)
    {
        var loader = controller.Host.Services.Get<IWebLoader>();
        foreach (var image in question.images)
        {
            if (image.sprite is not null)
            {
                continue;
            }

            var path = controller.CachePathOf(image.link);
            if (!File.Exists(path))
            {
                continue;
            }

            using var load = loader.Load(new Uri(Path.GetFullPath(path)).AbsoluteUri);
            yield return load;
            if (load.IsFinished && load.Picture is { } picture)
            {
                image.texture = picture;
                image.sprite = new Sprite(picture);
            }
            else
            {
                controller.textOnly = true;
            }
        }
    }

    /// <summary>
    /// Frees the drawables of the test just left, and their textures; a later visit reads the cache files again.
    /// </summary>
    public void ReleasePictures()
    {
        foreach (var image in controller.gameQuestions.SelectMany(q => q.images))
        {
            image.sprite?.Release();
            image.sprite = null;
            image.texture = null;
        }
    }
}
