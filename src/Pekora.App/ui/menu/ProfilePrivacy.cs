using Orvanta.Scripts.Consents;
using Orvanta.Scripts.Managers;
using Pekora.Runtime.Core;
using Pekora.Runtime.Threading;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Menu;

/// <summary>
/// The profile page's privacy controls: "Gizlilik" opens the Turkish consent dialog (which the dialog's own text
/// points to), and the usage-data button deletes this installation's analytics sessions on the server.
/// </summary>
public sealed class ProfilePrivacy : Component
{
    public const string Deleted = "Kullanım verilerin silindi.";
    public const string NotDeleted = "Kullanım verilerin silinemedi: sunucuya ulaşılamadı.";

    public Text? statusText;
    public Button? deleteButton;

    public void ShowConsent()
    {
        if (PrivacyManager.Instance is { } privacy)
        {
            privacy.ShowLocalizedConsentDialog(true);
        }
        else
        {
            Log.Warning("No privacy manager runs in this scene; the consent dialog cannot be shown.");
        }
    }

    public void DeleteUsageData()
    {
        if (AnalyticsManager.Instance is not { } analytics)
        {
            return;
        }

        // One request at a time: the button waits for the server's answer.
        SetDeleting(true);
        analytics.DeleteAnalyticsDataAsync().ContinueOnMainThread(task =>
        {
            SetDeleting(false);
            if (statusText is not null)
            {
                statusText.Value = task.IsCompletedSuccessfully ? Deleted : NotDeleted;
                statusText.Color = task.IsCompletedSuccessfully ? Palette.CorrectText : Palette.WrongText;
            }
        });
    }

    protected override void OnEnabled()
    {
        if (statusText is not null)
        {
            statusText.Value = string.Empty;
        }
    }

    private void SetDeleting(bool deleting)
    {
        if (deleteButton is not null)
        {
            UiFactory.SetInteractable(deleteButton, !deleting);
        }
    }
}
