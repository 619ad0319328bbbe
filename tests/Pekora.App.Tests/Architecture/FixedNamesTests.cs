namespace Pekora.App.Tests.Architecture;

/// <summary>
/// The application's class names and namespaces are fixed by the product, while its lower-case folders do not
/// match the namespaces; this table catches a class that moved or was renamed.
/// </summary>
public sealed class FixedNamesTests
{
    public static TheoryData<string, string> Names => new()
    {
        { "Question", "Orvanta.Scripts.Game" },
        { "Answer", "Orvanta.Scripts.Game" },
        { "QuestionImage", "Orvanta.Scripts.Game" },
        { "QuestionResult", "Orvanta.Scripts.Game" },
        { "GameState", "Orvanta.Scripts.Game" },
        { "GameType", "Orvanta.Scripts.Game" },
        { "GameController", "Orvanta.Scripts.Game" },
        { "AnswerUI", "Orvanta.Scripts.UI.Game" },
        { "ShortAnswersContainer", "Orvanta.Scripts.UI.Game" },
        { "ZoomHandler", "Orvanta.Scripts.UI.Game" },
        { "AuthManager", "Orvanta.Scripts.Managers" },
        { "LoginType", "Orvanta.Scripts.Managers" },
        { "SplashScreen", "Orvanta.Scripts.UI.Screens" },
        { "StartScreen", "Orvanta.Scripts.UI.Screens" },
        { "LoadingPanel", "Orvanta.Scripts.UI.Panels" },
        { "ErrorPanel", "Orvanta.Scripts.UI.Panels" },
        { "PrivacyManager", "Orvanta.Scripts.Consents" },
        { "AppConsent", "Orvanta.Scripts.Consents" },
        { "ConsentState", "Orvanta.Scripts.Consents" },
        { "AnalyticsConsentManager", "Orvanta.Scripts.Consents" },
        { "AgeGateManager", "Orvanta.Scripts.Managers" },
        { "AnalyticsManager", "Orvanta.Scripts.Managers" },
        { "ToolkitInitializer", "Orvanta.Scripts.Utils" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_fixed_class_lives_in_its_namespace(string name, string ns)
    {
        var assembly = typeof(Orvanta.Scripts.Game.GameController).Assembly;
        var matches = assembly.GetTypes().Where(t => t.Name == name && !t.IsNested).ToArray();
        var type = Assert.Single(matches);
        Assert.Equal(ns, type.Namespace);
    }

    [Fact]
    public void The_enumerations_keep_their_values()
    {
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<Orvanta.Scripts.Game.GameState>().Select(v => (int)v));
        Assert.Equal([1, 2, 3], Enum.GetValues<Orvanta.Scripts.Game.GameType>().Select(v => (int)v));
        Assert.Equal([1, 2, 3], Enum.GetValues<Orvanta.Scripts.Managers.LoginType>().Select(v => (int)v));
        Assert.Equal([0, 1, 2], Enum.GetValues<Orvanta.Scripts.Consents.ConsentState>().Select(v => (int)v));
    }
}
