namespace Pekora.Runtime.Widgets;

/// <summary>
/// The design system's colours, once for every layer that draws: the app's screens, the toolkit's panels and the
/// house ads. Text colours keep 4.5:1 on white or the background; graphics that carry meaning keep 3:1.
/// </summary>
public static class Palette
{
    public static readonly Color Background = Color.FromHex("#F4F6FB");
    public static readonly Color Surface = Color.FromHex("#FFFFFF");
    public static readonly Color Border = Color.FromHex("#E3E7F0");
    public static readonly Color TextPrimary = Color.FromHex("#1D2433");
    public static readonly Color TextSecondary = Color.FromHex("#5B6478");
    public static readonly Color Accent = Color.FromHex("#2F66E0");
    public static readonly Color AccentPressed = Color.FromHex("#2452BD");
    public static readonly Color DisabledFill = Color.FromHex("#DDE3EE");
    public static readonly Color DisabledText = Color.FromHex("#5B6478");
    public static readonly Color SelectedFill = Color.FromHex("#E8F0FF");

    // Marks and the ring (graphics).
    public static readonly Color Correct = Color.FromHex("#1FA36A");
    public static readonly Color Wrong = Color.FromHex("#E04F5F");
    public static readonly Color Blank = Color.FromHex("#8390A6");

    // Counts and labels in the same meanings (text).
    public static readonly Color CorrectText = Color.FromHex("#178552");
    public static readonly Color WrongText = Color.FromHex("#C63345");
    public static readonly Color BlankText = Color.FromHex("#6B7486");
    public static readonly Color BlankFill = Color.FromHex("#EEF0F4");

    public static readonly Color Warning = Color.FromHex("#E0A526");
    public static readonly Color WarningText = Color.FromHex("#9A6500");
    public static readonly Color Scrim = Color.FromHex("#1D243380");

    /// <summary>The full-window backdrop behind an interstitial advertisement.</summary>
    public static readonly Color AdBackdrop = Color.FromHex("#1D2433F2");
}
