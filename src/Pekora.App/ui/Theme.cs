using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI;

/// <summary>
/// The type sizes every screen shares and the lessons' accents. The colours themselves are the runtime's
/// <see cref="Palette"/> alone, which the toolkit's panels and the house ads draw with too, so a high-contrast theme
/// would swap them in one place.
/// </summary>
public static class Theme
{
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
            return Palette.Accent;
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
