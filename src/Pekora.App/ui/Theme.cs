using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI;

/// <summary>
/// The colours and type sizes every screen shares; the colours are the runtime's <see cref="Palette"/>, which the
/// toolkit's panels and the house ads draw with too, so a high-contrast theme would swap them in one place.
/// </summary>
public static class Theme
{
    public static readonly Color Background = Palette.Background;
    public static readonly Color Surface = Palette.Surface;
    public static readonly Color Border = Palette.Border;
    public static readonly Color TextPrimary = Palette.TextPrimary;
    public static readonly Color TextSecondary = Palette.TextSecondary;
    public static readonly Color Accent = Palette.Accent;
    public static readonly Color AccentPressed = Palette.AccentPressed;
    public static readonly Color DisabledFill = Palette.DisabledFill;
    public static readonly Color DisabledText = Palette.DisabledText;
    public static readonly Color SelectedFill = Palette.SelectedFill;

    // Marks and the ring (graphics).
    public static readonly Color Correct = Palette.Correct;
    public static readonly Color Wrong = Palette.Wrong;
    public static readonly Color Blank = Palette.Blank;

    // Counts and labels in the same meanings (text).
    public static readonly Color CorrectText = Palette.CorrectText;
    public static readonly Color WrongText = Palette.WrongText;
    public static readonly Color BlankText = Palette.BlankText;
    public static readonly Color BlankFill = Palette.BlankFill;

    public static readonly Color Warning = Palette.Warning;
    public static readonly Color WarningText = Palette.WarningText;
    public static readonly Color Scrim = Palette.Scrim;

    public const float Caption = 14;
    public const float Body = 16;
    public const float QuestionSize = 20;
    public const float Title = 24;
    public const float ScoreSize = 40;

    /// <summary>Zoomed question text: at least 1.6 times the question size.</summary>
    public const float ZoomedSize = 34;

    public const float ButtonHeight = 48;
}
