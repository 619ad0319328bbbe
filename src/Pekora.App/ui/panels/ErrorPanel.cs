using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Panels;

/// <summary>Failure messages, on a widget group of its own that <see cref="Show"/> and <see cref="Hide"/> switch.</summary>
public sealed class ErrorPanel : Component
{
    public Color errorColor = new(255, 0, 0, 255);

    public Text? errorText;

    public string ErrorMessage
    {
        get => errorText?.Value ?? "";
        set
        {
            if (errorText is not null)
            {
                errorText.Value = value;
            }
        }
    }

    public void Show(string message)
    {
        if (errorText is not null)
        {
            errorText.Color = errorColor;
        }

        ErrorMessage = message;
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);
}
