using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Panels;

/// <summary>Progress and welcome messages, on a widget group of its own that <see cref="Show"/> and <see cref="Hide"/> switch.</summary>
public sealed class LoadingPanel : Component
{
    public Text? messageText;

    /// <summary>Optional: turns while the panel is shown.</summary>
    public Animation? spinner;

    /// <summary>The text of <see cref="messageText"/>; setting it neither shows nor hides the panel.</summary>
    public string LoadingMessage
    {
        get => messageText?.Value ?? "";
        set
        {
            if (messageText is not null)
            {
                messageText.Value = value;
            }
        }
    }

    public void Show(string message)
    {
        LoadingMessage = message;
        GameObject.SetActive(true);
        spinner?.Play();
    }

    /// <summary>Replaces the message with the outcome of the wait: the spinner stops, the panel stays.</summary>
    public void Conclude(string message)
    {
        LoadingMessage = message;
        spinner?.Stop();
    }

    public void Hide()
    {
        spinner?.Stop();
        GameObject.SetActive(false);
    }
}
