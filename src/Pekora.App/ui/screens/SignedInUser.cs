using Orvanta.Scripts.Managers;
using Pekora.Platform.Auth;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Screens;

/// <summary>Shows the account manager's <see cref="AuthManager.Name"/> and follows it when the account changes.</summary>
public sealed class SignedInUser : Component
{
    public Text? nameText;

    /// <summary>Put before the name, such as "Merhaba, ".</summary>
    public string prefix = "";

    /// <summary>The account manager's sign-out, for a button.</summary>
    public void SignOut() => AuthManager.Instance?.SignOut();

    protected override void OnEnabled()
    {
        AuthManager.UserLoggedIn += OnUserChanged;
        AuthManager.UserUpdated += OnUserChanged;
        Refresh();
    }

    protected override void OnDisabled()
    {
        AuthManager.UserLoggedIn -= OnUserChanged;
        AuthManager.UserUpdated -= OnUserChanged;
    }

    private void OnUserChanged(IAuthUser? user) => Refresh();

    private void Refresh()
    {
        if (nameText is not null)
        {
            nameText.Value = prefix + (AuthManager.Instance?.Name ?? "Öğrenci");
        }
    }
}
