using System.Globalization;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scores;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Menu;

/// <summary>The profile page: the user's full name and picture and the lifetime totals, read afresh each time it is shown.</summary>
public sealed class ProfileUI : Component
{
    public Text? displayName;
    public Image? profileImage;
    public Text? totalPoints;
    public Text? totalQuestions;
    public Text? totalRightQuestions;
    public Text? totalWrongQuestions;

    public void Init()
    {
        var auth = AuthManager.Instance;
        if (displayName is not null)
        {
            displayName.Value = auth?.Name ?? "Öğrenci";
        }

        if (profileImage is not null)
        {
            profileImage.Sprite = auth?.ProfileSprite;
        }

        var stats = QuestionManager.Instance;
        // Its card's caption already says "Toplam puan": the number alone, said once.
        Write(totalPoints, ScoreManager.Instance?.TotalPoints ?? 0, "");
        Write(totalQuestions, stats?.TotalQuestions ?? 0, " Soru");
        Write(totalRightQuestions, stats?.TotalRightQuestions ?? 0, " Soru");
        Write(totalWrongQuestions, stats?.TotalWrongQuestions ?? 0, " Soru");
    }

    protected override void OnEnabled() => Init();

    protected override void OnFirstFrame() => Init();

    private static void Write(Text? target, int value, string suffix)
    {
        if (target is not null)
        {
            target.Value = value.ToString(CultureInfo.InvariantCulture) + suffix;
        }
    }
}
