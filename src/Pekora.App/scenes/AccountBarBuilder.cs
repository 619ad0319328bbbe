using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Screens;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

/// <summary>The signed-in user's name and a sign-out button at the top of a screen.</summary>
public static class AccountBarBuilder
{
    public static SignedInUser Build(GameObject parent)
    {
        var bar = UiFactory.Panel(parent, "accountBar", Theme.Surface);
        bar.RequireComponent<RectTransform>().TopStrip(0, 72);
        bar.GetComponent<Image>()!.Shadow = 3;
        var name = UiFactory.Label(bar, "userNameText", "", Theme.Body, FontStyle.Bold);
        name.Wrap = false;
        name.Ellipsis = true;
        name.VerticalAlign = TextAlign.Center;
        name.Rect.Fill(16, 0, 156, 0);
        var user = bar.AddComponent<SignedInUser>();
        user.nameText = name;
        user.prefix = "Merhaba, ";
        UiFactory.Button(bar, "signOutButton", "Çıkış yap", user.SignOut).GameObject.Place(400, 12, 124, 48);
        return user;
    }
}
