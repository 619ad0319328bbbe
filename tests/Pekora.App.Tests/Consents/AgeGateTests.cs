using Orvanta.Scripts.Consents;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scenes;

namespace Pekora.App.Tests.Consents;

/// <summary>The birth-year question over the start screen, in 2024.</summary>
public sealed class AgeGateTests : IDisposable
{
    private readonly PrivacyFixture app = new(year: 2024);

    public void Dispose() => app.Dispose();

    [Fact]
    public void The_year_list_runs_from_five_years_ago_down_to_1941_after_the_placeholder_and_shows_once_per_run()
    {
        app.Start();
        Assert.Equal(80, app.Years.Options.Count);
        Assert.Equal((PrivacyBuilder.Placeholder, "2019", "1941"), (app.Years.Options[0], app.Years.Options[1], app.Years.Options[^1]));
        Assert.True(app.Gate.panel!.ActiveInHierarchy);
        var first = app.Gate;

        // Coming back to the screen builds a second gate, which gives way: no second question.
        app.Start();
        Assert.Same(first, AgeGateManager.Instance);
        Assert.Equal(80, app.Years.Options.Count);
    }

    [Fact]
    public void The_placeholder_keeps_ok_disabled_and_leaves_the_age_as_it_was()
    {
        app.Start();
        Assert.False(app.Ok.Interactable);
        app.PickYear(2017);
        Assert.True(app.Ok.Interactable);
        Assert.Equal(6, app.Gate.Age);
        app.Years.Value = 0;
        Assert.False(app.Ok.Interactable);
        Assert.Equal(6, app.Gate.Age);
    }

    [Theory]
    [InlineData(2010, 13, true, false)]
    [InlineData(2009, 14, false, true)]
    [InlineData(null, 0, true, false)]
    public void Ok_offers_the_dialog_only_above_the_border_and_starts_the_toolkit_always(int? birthYear, int age, bool under, bool dialog)
    {
        app.Start();
        if (birthYear is { } year)
        {
            app.PickYear(year);
        }

        Assert.False(app.Toolkit.IsRuntimeInitialized);
        app.Gate.SetAge();
        Assert.Equal((age, under), (app.Gate.Age, app.Gate.IsAgeUnder13));
        Assert.Equal(dialog, app.OpenDialog is not null);
        Assert.True(app.Toolkit.IsRuntimeInitialized);
    }

    [Fact]
    public void With_a_stored_record_ok_shows_no_dialog_and_only_starts_the_toolkit()
    {
        app.Store("{\"advertisingConsent\":2,\"notificationConsent\":2,\"analyticsConsent\":0}");
        app.Start();
        app.PickYear(1980);
        app.Headless.Driver.Tap("okButton");
        Assert.Null(app.OpenDialog);
        Assert.Null(PrivacyManager.mConsentDialog);
        Assert.True(app.Toolkit.IsRuntimeInitialized);
        Assert.Equal(43, app.Gate.Age);
    }
}
