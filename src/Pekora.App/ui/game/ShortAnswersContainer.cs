using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Game;

/// <summary>One row of the short answer bar: centres a single button between spacers, spreads several.</summary>
public sealed class ShortAnswersContainer : Component
{
    public GameObject? leftSpace;
    public GameObject? rightSpace;
    public HorizontalLayoutGroup? layout;
    public AnswerUI[] answers = [];

    /// <summary>Lays the row out by how many of its buttons are switched on (their own flag, whatever the parents show).</summary>
    public void CheckAnswers()
    {
        var switchedOn = 0;
        foreach (var answer in answers)
        {
            if (answer is not null && answer.GameObject.ActiveSelf)
            {
                switchedOn++;
            }
        }

        if (switchedOn == 0 || layout is null)
        {
            return;
        }

        if (switchedOn == 1)
        {
            leftSpace?.SetActive(true);
            rightSpace?.SetActive(true);
            layout.Padding = layout.Padding with { Left = 0, Right = 0 };
            layout.Spacing = 0;
        }
        else
        {
            leftSpace?.SetActive(false);
            rightSpace?.SetActive(false);
            layout.Padding = layout.Padding with { Left = 50, Right = 50 };
            layout.Spacing = 100;
        }
    }

    protected override void OnFirstFrame() => CheckAnswers();

    protected override void OnEnabled() => CheckAnswers();
}
