using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Game;

/// <summary>One answer button with its selection, wrong-pick and correct-answer marks.</summary>
public sealed class AnswerUI : Component
{
    public GameObject? select;
    public GameObject? cross;
    public GameObject? tick;
    public Text? answerText;

    /// <summary>Whether <see cref="Select"/> last marked the button.</summary>
    public bool Selected { get; private set; }

    /// <summary>For bindings of the screen layout; the controller sets the marks directly.</summary>
    public void Select(bool selected)
    {
        Selected = selected;
        select?.SetActive(selected);
    }
}
