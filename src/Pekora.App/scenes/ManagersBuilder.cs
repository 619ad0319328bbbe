using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scores;
using Pekora.Runtime.Core;

namespace Orvanta.Scripts.Scenes;

/// <summary>The long-lived managers; each keeps the first instance, so every scene can carry them safely.</summary>
public static class ManagersBuilder
{
    public static void Build(GameObject root)
    {
        var managers = root.Host.CreateObject("Managers");
        managers.AddComponent<ScoreManager>();
        managers.AddComponent<QuestionManager>();
        managers.AddComponent<DatabaseManager>();
        managers.AddComponent<CacheManager>();
    }
}
