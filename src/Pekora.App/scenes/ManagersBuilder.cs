using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scores;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.Utils;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

/// <summary>The long-lived managers; each keeps the first instance, so every scene can carry them safely.</summary>
public static class ManagersBuilder
{
    // One picture per host: every scene carries a copy of the managers, and only the first copy survives.
    private static readonly HostLocal<Sprite> DefaultPicture = new(DefaultProfilePicture.Create);

    public static void Build(GameObject root)
    {
        var managers = root.Host.CreateObject("Managers");
        managers.AddComponent<ScoreManager>();
        managers.AddComponent<QuestionManager>();
        managers.AddComponent<AuthManager>().defaultProfilePictureSprite = DefaultPicture.Value;
        managers.AddComponent<DatabaseManager>();
        managers.AddComponent<CacheManager>();
        managers.AddComponent<AnalyticsManager>();
        managers.AddComponent<AnalyticsStarter>();
        // The toolkit's runtime hands the stored advertising consent to the ads layer before any ad is asked for.
        managers.AddComponent<ToolkitInitializer>();
    }
}
