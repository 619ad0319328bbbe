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

    // Lesson accents (stripes and badges), graphics at 3:1 or more on white.
    private static readonly Dictionary<string, Color> LessonAccents = new(StringComparer.Ordinal)
    {
        ["Türkçe"] = Color.FromHex("#E86A33"),
        ["Matematik"] = Color.FromHex("#2F66E0"),
        ["Fen Bilimleri"] = Color.FromHex("#1FA36A"),
        ["Hayat Bilgisi"] = Color.FromHex("#16A2B8"),
        ["Sosyal Bilgiler"] = Color.FromHex("#9B59B6"),
        ["İngilizce"] = Color.FromHex("#E0A526"),
        // Beside each other in the 8th class: two calm hues that differ.
        ["T.C. İnkılap Tarihi ve Atatürkçülük"] = Color.FromHex("#C2548A"),
        ["Din Kültürü ve Ahlak Bilgisi"] = Color.FromHex("#7A6BD1"),
    };

    // Calm hues of the same lightness for the other lessons, chosen by name so a lesson keeps its colour.
    private static readonly Color[] OtherAccents = [Color.FromHex("#C2548A"), Color.FromHex("#6C7A2E"), Color.FromHex("#7A6BD1"), Color.FromHex("#B5651D")];

    public static Color LessonAccent(string? lessonName)
    {
        if (string.IsNullOrEmpty(lessonName))
        {
            return Accent;
        }

        if (LessonAccents.TryGetValue(lessonName, out var color))
        {
            return color;
        }

        var hash = 0;
        foreach (var c in lessonName)
        {
            hash = (hash * 31) + c;
        }

        return OtherAccents[(hash & int.MaxValue) % OtherAccents.Length];
    }

    public const float Caption = 14;
    public const float Body = 16;
    public const float QuestionSize = 20;
    public const float Title = 24;
    public const float ScoreSize = 40;

    /// <summary>Zoomed question text: at least 1.6 times the question size.</summary>
    public const float ZoomedSize = 34;

    public const float ButtonHeight = 48;
}
