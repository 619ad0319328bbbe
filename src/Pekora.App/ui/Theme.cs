using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI;

/// <summary>The palette and type sizes every screen shares, so a high-contrast theme could swap them in one place.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromHex("#F4F6FB");
    public static readonly Color Surface = Color.FromHex("#FFFFFF");
    public static readonly Color Border = Color.FromHex("#E3E7F0");
    public static readonly Color TextPrimary = Color.FromHex("#1D2433");
    public static readonly Color TextSecondary = Color.FromHex("#5B6478");
    public static readonly Color Accent = Color.FromHex("#3D7BFF");
    public static readonly Color AccentPressed = Color.FromHex("#2F66E0");
    public static readonly Color DisabledFill = Color.FromHex("#C9D3E6");
    public static readonly Color DisabledText = Color.FromHex("#7E879A");
    public static readonly Color SelectedFill = Color.FromHex("#E8F0FF");
    public static readonly Color Correct = Color.FromHex("#1FA36A");
    public static readonly Color Wrong = Color.FromHex("#E04F5F");
    public static readonly Color Blank = Color.FromHex("#9AA3B5");
    public static readonly Color Warning = Color.FromHex("#E0A526");
    public static readonly Color Scrim = Color.FromHex("#1D243380");

    public const float Caption = 14;
    public const float Body = 16;
    public const float QuestionSize = 20;
    public const float Title = 24;
    public const float ScoreSize = 40;
}
