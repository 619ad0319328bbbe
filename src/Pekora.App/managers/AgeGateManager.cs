using System.Globalization;
using Orvanta.Scripts.Consents;
using Orvanta.Scripts.UI;
using Pekora.Platform.Preferences;
using Pekora.Platform.Toolkit;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Managers;

/// <summary>
/// Asks the year of birth once per pupil. Users at or under the border get no consent dialog; older users without a
/// stored consent get it in the system's language; in every case the toolkit's runtime is started. Of the answer only whether the pupil is
/// under the border is kept, per account on this computer, never the year.
/// </summary>
public sealed class AgeGateManager : FirstWinsManager<AgeGateManager>
{
    public const int BorderAge = 13;

    /// <summary>Preferences key prefix of the kept answer: 1 under the border, 0 over it, followed by the account's user id.</summary>
    public const string UnderBorderKey = "PEKORA_UNDER_AGE_BORDER_";

    private bool? keptUnder;

    /// <summary>The age question; the gate shows it and never hides it.</summary>
    public GameObject? panel;

    /// <summary>The birth years, after a placeholder entry the scene puts first.</summary>
    public Dropdown? yearInput;

    /// <summary>Confirms the year; bound to <see cref="SetAge"/> by the scene.</summary>
    public Button? okButton;

    /// <summary>Whole years. From a year of birth alone the birthday may still be ahead, so the lower of the two ages is taken.</summary>
    public int Age { get; private set; }

    public bool IsAgeUnder13 => keptUnder ?? Age < 14;

    /// <summary>Whether this pupil's answer was kept from an earlier run, so the question was not asked again.</summary>
    public bool AnsweredBefore => keptUnder is not null;

    public void SetAge()
    {
        if (keptUnder is null && KeyOfPupil() is { } key && Host.Services.TryGet<IPreferences>() is { } preferences)
        {
            preferences.SetInt(key, IsAgeUnder13 ? 1 : 0);
            preferences.Flush();
        }

        ActOnAnswer();
    }

    private void ActOnAnswer()
    {
        if (!IsAgeUnder13 && AppConsent.LoadAppConsent() is null)
        {
            if (PrivacyManager.Instance is { } privacy)
            {
                privacy.ShowConsentDialogInSystemLanguage(true);
            }
            else
            {
                Host.Log.Warning("No privacy manager is live; the consent dialog cannot be shown.");
            }
        }

        // Right after the dialog is up, so its completion finds the runtime started and confirms with an alert.
        Host.Services.TryGet<IMobileToolkit>()?.InitializeRuntime();
    }

    /// <summary>The years a pupil may have been born in, from five years ago down to 1941.</summary>
    public static IEnumerable<string> BirthYears(int currentYear)
    {
        for (var y = currentYear - 5; y > 1940; y--)
        {
            yield return y.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnFirstFrame()
    {
        if (yearInput is { } years)
        {
            years.AddOptions(BirthYears(Host.Clock.UtcNow.UtcDateTime.Year));
            years.OnValueChanged.AddListener(YearChanged);
        }

        if (KeyOfPupil() is { } key && Host.Services.TryGet<IPreferences>() is { } preferences && preferences.HasKey(key))
        {
            keptUnder = preferences.GetInt(key) == 1;
            ActOnAnswer();
            return;
        }

        panel?.SetActive(true);
    }

    /// <summary>A guest is a new pupil each time, so only a signed-in account's answer is kept.</summary>
    private static string? KeyOfPupil() =>
        AuthManager.Instance?.CurrentUser is { IsAnonymous: false, UserId: { Length: > 0 } id } ? UnderBorderKey + id : null;

    private void YearChanged(int val)
    {
        if (okButton is { } ok)
        {
            UiFactory.SetInteractable(ok, val != 0);
        }

        if (val != 0 && yearInput is { } years
            && int.TryParse(years.Caption, NumberStyles.None, CultureInfo.InvariantCulture, out var birthYear))
        {
            Age = Math.Max(0, Host.Clock.UtcNow.UtcDateTime.Year - birthYear - 1);
        }
    }
}
