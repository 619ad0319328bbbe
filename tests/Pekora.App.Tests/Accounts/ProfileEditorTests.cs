using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Menu;
using Pekora.App.Tests.Support;
using static Pekora.App.Tests.Accounts.StartScreenSignInTests;

namespace Pekora.App.Tests.Accounts;

/// <summary>"Profili düzenle" on the profile page, against the real auth server.</summary>
public sealed class ProfileEditorTests
{
    [Fact]
    public async Task A_pupil_changes_name_and_password_and_a_refused_change_says_why_under_its_field()
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run();
        Register(run, "Ayşe Yılmaz", "ayse@okul.tr", "gizli-sifre");
        Assert.True(run.Headless.RunUntil(() => run.Scene == "Main", 15));
        var editor = OpenEditor(run);
        Assert.Equal("Ayşe Yılmaz", editor.nameInput!.Value);

        editor.nameInput.Value = "Ayşe Nur Yılmaz";
        run.Headless.Driver.Tap("saveNameButton");
        Assert.True(run.Headless.RunUntil(() => editor.statusText!.Value == ProfileEditor.NameSaved, 10));
        Assert.Equal("Ayşe Nur Yılmaz", run.Manager.Name);
        Assert.Equal("Ayşe Nur Yılmaz", run.Find<ProfileUI>()!.displayName!.Value);
        Assert.All(run.Find<UIManager>()!.displayNameTexts, t => Assert.Equal("Ayşe Nur Yılmaz", t.Value));

        editor.passwordInput!.Value = "kisa";
        run.Headless.Driver.Tap("savePasswordButton");
        Assert.True(run.Headless.RunUntil(() => editor.passwordError!.GameObject.ActiveInHierarchy, 10));
        Assert.Equal("Şifre en az 6 karakter olmalı.", editor.passwordError!.Value);
        // Typing again clears the line.
        editor.passwordInput.Value = "yeni-gizli-sifre";
        Assert.False(editor.passwordError.GameObject.ActiveInHierarchy);
        run.Headless.Driver.Tap("savePasswordButton");
        Assert.True(run.Headless.RunUntil(() => editor.statusText!.Value == ProfileEditor.PasswordSaved, 10));
        Assert.Equal(200, (await fixture.Server.SignInAsync("ayse@okul.tr", "yeni-gizli-sifre")).Status);
    }

    [Fact]
    public async Task A_guest_is_told_that_nothing_can_be_changed_and_the_buttons_take_no_input()
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run();
        run.Headless.Driver.Tap("anonymousLoginButton");
        Assert.True(run.Headless.RunUntil(() => run.Scene == "Main", 15));
        var editor = OpenEditor(run);

        Assert.Equal(ProfileEditor.GuestCannot, editor.statusText!.Value);
        Assert.All(editor.requestButtons, b => Assert.False(b.Interactable));
        run.Headless.Driver.Key("Escape");
        Assert.False(editor.panel!.ActiveInHierarchy);
    }

    private static ProfileEditor OpenEditor(AppRun run)
    {
        run.Headless.Step(2);
        run.Find<UIManager>()!.GoToScreen(Orvanta.Scripts.Scenes.MainMenuBuilder.ProfileScreen);
        run.Headless.Step();
        run.Headless.Driver.Tap("editProfileButton");
        var editor = run.Find<ProfileEditor>()!;
        Assert.True(editor.panel!.ActiveInHierarchy);
        return editor;
    }
}
