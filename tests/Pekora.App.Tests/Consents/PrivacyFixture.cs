using Orvanta.Scripts.Consents;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scenes;
using Pekora.Platform.Preferences;
using Pekora.Platform.Toolkit;
using Pekora.Platform.Toolkit.Consent;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Consents;

/// <summary>The age gate and the consent manager as the start screen builds them, on a headless host in a fixed year.</summary>
internal sealed class PrivacyFixture : IDisposable
{
    public static readonly Uri Backend = new("http://127.0.0.1:5000/");

    private readonly string folder = Directory.CreateTempSubdirectory("pekora-privacy-").FullName;

    public PrivacyFixture(int year = 2024)
    {
        Headless = new HeadlessHost(start: new DateTimeOffset(year, 6, 1, 9, 0, 0, TimeSpan.Zero));
        var host = Headless.Host;
        Preferences = SqlitePreferences.Open(folder, host.Log);
        host.Services.Add<IPreferences>(Preferences);
        host.Services.Add(ContentJsonContext.CreateSerializer());
        Toolkit = new DesktopToolkit(host);
        host.Services.Add<IMobileToolkit>(Toolkit);
        host.Scenes.Register("Privacy", (_, root) => PrivacyBuilder.Build(root, Backend));
        host.Enter();
    }

    public HeadlessHost Headless { get; }

    public SqlitePreferences Preferences { get; }

    public DesktopToolkit Toolkit { get; }

    public AgeGateManager Gate => AgeGateManager.Instance!;

    public Dropdown Years => Gate.yearInput!;

    public Button Ok => Gate.okButton!;

    public string? StoredConsent => Preferences.HasKey(AppConsent.AppConsentStorageKey) ? Preferences.GetString(AppConsent.AppConsentStorageKey) : null;

    public ConsentDialog? OpenDialog => new[] { PrivacyManager.mConsentDialog, PrivacyManager.mConsentDialogLocalized }.FirstOrDefault(d => d is { IsShowing: true });

    /// <summary>Loads the scene and runs its first frame: the year list is filled and the question shows.</summary>
    public void Start()
    {
        Headless.Host.Scenes.Load("Privacy");
        Headless.Step(2);
    }

    public void Store(string json) => Preferences.SetString(AppConsent.AppConsentStorageKey, json);

    public void PickYear(int year) => Years.Value = Years.Options.ToList().IndexOf(year.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public bool ToggleOn(string id) => OpenDialog!.View!.Find(id)!.GetComponent<Toggle>()!.IsOn;

    public IReadOnlyList<string> Info => Headless.LogLines(Pekora.Runtime.Logging.LogLevelKind.Info);

    public void Dispose()
    {
        Headless.Host.Shutdown();
        Preferences.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
