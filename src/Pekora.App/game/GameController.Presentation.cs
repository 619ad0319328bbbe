using System.Collections;
using Orvanta.Scripts.UI.Game;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Game;

public sealed partial class GameController
{
    /// <summary>Lays out the question at <see cref="currentQuestion"/>: text, pictures, the fitting answer bar and its marks.</summary>
    private IEnumerator NextQuestion()
    {
        if (gameQuestions.Count == 0)
        {
            // ShowMenu stops all routines, this one included, so nothing may follow it here.
            ShowMenu();
            yield break;
        }

        // Loading can span several frames, so the old question is hidden first and does not linger
        // beside the new one's state.
        imageDisplay?.SetActive(false);
        imageText?.GameObject.SetActive(false);
        questionDisplay?.GameObject.SetActive(false);
        zoomedQuestionDisplay?.GameObject.SetActive(false);
        zoomedQuestionImageDisplay?.GameObject.SetActive(false);
        longBarButtonsContainer?.SetActive(false);
        shortBarButtonsContainer?.SetActive(false);
        reviewBlankLabel?.SetActive(false);

        var question = gameQuestions[currentQuestion];
        textOnly = question.images.Count == 0;
        if (!textOnly)
        {
            // Stepped by hand so that each load is waited for within this routine. When every
            // sprite is already present, the loop ends at once and the layout goes on without a
            // wait.
            var loads = LoadPictures(question);
            while (loads.MoveNext())
            {
                yield return loads.Current;
            }
        }

        // Chosen only after loading, because LoadPictures sets textOnly when a load fails and the
        // question then falls back to the long bar and plain text.
        var target = textOnly ? questionDisplay : imageText;
        if (textOnly)
        {
            questionDisplay?.GameObject.SetActive(true);
        }
        else
        {
            BuildPictureRows(question);
            imageDisplay?.SetActive(true);
            imageText?.GameObject.SetActive(true);
            questionDisplay?.GameObject.SetActive(false);
        }

        SetText(target, question.title);
        SetText(zoomedQuestionDisplay?.text, question.title);

        // Without answers both bars stay hidden, and no mark or blank label is set.
        if (question.answers.Count > 0)
        {
            FillAnswerBar(question);
        }

        ShowZoomHintOnce();
    }

    private void BuildPictureRows(Question question)
    {
        if (imageDisplayContainer is null || imageDisplayRow is null || imageDisplayItem is null)
        {
            return;
        }

        // The links a, b, a give two rows: the first with two copies of a, the second with one b.
        imageDisplayContainer.DestroyChildren();
        // Groups in order of each link's first occurrence; a group shows its first picture as often as the link repeats.
        var groups = question.images
            .GroupBy(image => image.link, StringComparer.Ordinal)
            .Select(group => (First: group.First(), Count: group.Count()));
        foreach (var (first, count) in groups)
        {
            var row = Host.Copy(imageDisplayRow, imageDisplayContainer);
            row.SetActive(true);
            var holder = row.Children.Count > 0 ? row.Children[0] : row;
            for (var i = 0; i < count; i++)
            {
                var item = Host.Copy(imageDisplayItem, holder);
                item.SetActive(true);
                // The picture is the item's inner image; the item's own image, if any, is only its frame.
                var picture = item.Children.Select(c => c.GetComponentInChildren<Image>()).FirstOrDefault(i => i is not null)
                    ?? item.GetComponent<Image>();
                if (picture is null)
                {
                    continue;
                }

                picture.Sprite = first.sprite;
                // The variable is declared inside the loop, so each listener zooms its own
                // picture.
                item.GetComponentInChildren<Button>()?.OnClick.AddListener(() => ZoomToImage(picture));
            }
        }
    }

    private void FillAnswerBar(Question question)
    {
        AnswerUI[] buttons;
        if (textOnly)
        {
            longBarButtonsContainer?.SetActive(true);
            buttons = longBarButtons;
        }
        else
        {
            shortBarButtonsContainer?.SetActive(true);
            foreach (var row in shortAnswersContainers)
            {
                row.GameObject.SetActive(true);
            }

            if (question.answers.Count <= 4 && shortAnswersContainers.Length > 1)
            {
                shortAnswersContainers[1].GameObject.SetActive(false);
            }

            buttons = shortBarButtons;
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
                    face.Interactable = !picksFinal;
                }

                button.cross?.SetActive(false);
                button.select?.SetActive(false);
                button.tick?.SetActive(false);
                SetText(button.answerText, question.answers[k].choice);
            }
            else
            {
                button.GameObject.SetActive(false);
            }
        }

        // Rows lay themselves out when enabled; re-check those already shown, whose buttons just changed.
        if (!textOnly)
        {
            foreach (var row in shortAnswersContainers)
            {
                if (row.GameObject.ActiveInHierarchy)
                {
                    row.CheckAnswers();
                }
            }
        }

        MarkAnswers(buttons, question, questionResults[currentQuestion]);
    }

    /// <summary>
    /// The pick's mark while the test runs; the right answer and a wrong pick in the review, and right after a pick
    /// in a test that shows its answers at once.
    /// </summary>
    private void MarkAnswers(AnswerUI[] buttons, Question question, QuestionResult result)
    {
        if (!isTestFinished && !(Test.ShowAnswersAfterPick && result.answered))
        {
            if (result.answered)
            {
                MarkAt(buttons, result.choosenAnswer, b => b.select);
            }

            return;
        }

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
        else if (isTestFinished)
        {
            reviewBlankLabel?.SetActive(true);
        }
    }

    private static void MarkAt(AnswerUI[] buttons, int index, Func<AnswerUI, Pekora.Runtime.Core.GameObject?> mark)
    {
        // An index outside the bar marks nothing, and a button lacking that mark is skipped.
        if (index >= 0 && index < buttons.Length)
        {
            mark(buttons[index])?.SetActive(true);
        }
    }
}
