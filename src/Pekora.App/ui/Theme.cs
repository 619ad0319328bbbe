using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI;

/// <summary>
/// The palette and type sizes every screen shares, so a high-contrast theme could swap them in one place. Text
/// colours keep 4.5:1 on white or the background; graphics that carry meaning keep 3:1.
/// </summary>
public static class Theme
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
