using Pekora.App.Tests.Support;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Accounts;

/// <summary>The start screen's forms with the keyboard and the pointer, as a pupil uses them.</summary>
public sealed class StartScreenInputTests
{
    [Fact]
    public async Task Tab_and_shift_tab_move_between_the_fields_enter_submits_and_escape_goes_back_in_one_press()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayşe@okul.tr", "gizli-şifre");
        using var run = fixture.Run();
        var driver = run.Headless.Driver;
        var router = run.Headless.Input;
        driver.Tap("goToLoginButton");

        // The form opens with its first field focused.
        Assert.Same(run.Screen.loginEmailInput, router.Focused);
        driver.Type("ayşe@okul.tr");
        driver.Key("Tab");
        Assert.Same(run.Screen.loginPasswordInput, router.Focused);
        driver.Type("gizli-şifre");
        driver.Key("Shift+Tab");
        Assert.Same(run.Screen.loginEmailInput, router.Focused);
        Assert.Equal("gizli-şifre", run.Screen.loginPasswordInput!.Value);
        Assert.Equal(new string(InputField.MaskCharacter, 11), run.Screen.loginPasswordInput.DisplayText);

        driver.Key("Enter");
        Assert.True(run.RunUntilOutcome());
        Assert.Equal("Hoş geldin, ayşe", run.LoadingText);
        Assert.Equal(1, fixture.Wire.Count("signInWithPassword"));

        using var other = fixture.Run();
        other.Headless.Driver.Tap("goToRegisterButton");
        other.Headless.Driver.Tap("registerEmailInput");
        Assert.IsType<InputField>(other.Headless.Input.Focused);
        other.Headless.Driver.Key("Escape");
        Assert.True(other.Screen.startScreen!.ActiveInHierarchy);
        Assert.False(other.Screen.registerScreen!.ActiveInHierarchy);
        Assert.Null(other.Headless.Input.Focused);
    }

    [Fact]
    public async Task While_the_loading_panel_shows_keys_and_taps_do_not_reach_the_form_behind_it()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayşe@okul.tr", "gizli-şifre");
        using var run = fixture.Run();
        var driver = run.Headless.Driver;
        driver.Tap("goToLoginButton");
        driver.Type("ayşe@okul.tr");
        driver.Key("Tab");
        driver.Type("gizli-şifre");
        driver.Key("Enter");
        Assert.True(run.RunUntilOutcome());
        Assert.True(run.LoadingShown);

        // Escape would go back to the start sub-screen and Tab would reach the fields, were the panel not modal.
        driver.Key("Escape");
        driver.Key("Tab");
        Assert.True(run.Screen.loginScreen!.ActiveInHierarchy);
        Assert.IsNotType<InputField>(run.Headless.Input.Focused);
        Assert.Throws<Pekora.Runtime.Testing.UiScriptException>(() => driver.Tap("goToForgotButton"));
    }

    [Fact]
    public async Task The_request_buttons_wait_for_the_backends_answer_so_an_early_tap_cannot_fail()
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run(loadStart: false);
        var check = new Utils.ControllableDependencyCheck();
        run.Host.Services.Add<Pekora.Platform.Backend.IBackendDependencyCheck>(check);
        run.Host.Enter();
        run.Host.Scenes.Load(Orvanta.Scripts.Scenes.StartSceneBuilder.SceneName);
        run.Headless.RunFor(1);

        Assert.All(run.Screen.requestButtons, b => Assert.False(b.Interactable));
        Assert.Throws<Pekora.Runtime.Testing.UiScriptException>(() => run.Headless.Driver.Tap("anonymousLoginButton"));

        check.Report(Pekora.Platform.Backend.DependencyStatus.Available);
        run.Headless.Step(2);
        Assert.All(run.Screen.requestButtons, b => Assert.True(b.Interactable));
        run.Headless.Driver.Tap("anonymousLoginButton");
        Assert.True(run.RunUntilOutcome());
        Assert.Equal("Hoş geldin, Öğrenci", run.LoadingText);
    }

    [Fact]
    public async Task The_show_control_unmasks_the_password_and_hides_it_again()
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run();
        var driver = run.Headless.Driver;
        driver.Tap("goToLoginButton");
        driver.Tap("loginPasswordInput");
        driver.Type("Şifre");
        var field = run.Screen.loginPasswordInput!;
        Assert.Equal("•••••", field.DisplayText);

        driver.Tap("loginPasswordInputShowButton");
        Assert.Equal("Şifre", field.DisplayText);
        driver.Expect("Gizle");

        driver.Tap("loginPasswordInputShowButton");
        Assert.Equal("•••••", field.DisplayText);
        driver.Expect("Göster");
        Assert.False(field.Copy(run.Headless.Clipboard));
    }

    [Fact]
    public async Task Turkish_letters_move_the_caret_and_the_selection_one_letter_at_a_time()
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run();
        var driver = run.Headless.Driver;
        driver.Tap("goToRegisterButton");
        driver.Tap("registerDisplayNameInput");
        driver.Type("Işıl Güneş");
        var field = run.Screen.registerDisplayNameInput!;

        for (var i = 0; i < 5; i++)
        {
            driver.Key("Shift+Left");
        }

        Assert.Equal("Güneş", field.Value[field.SelectionStart..field.SelectionEnd]);
        driver.Key("Ctrl+C");
        Assert.Equal("Güneş", run.Headless.Clipboard.GetText());
        driver.Type("Öztürk");
        driver.Key("Home");
        driver.Key("Right");
        driver.Key("Delete");
        Assert.Equal("Iıl Öztürk", field.Value);
        driver.Type("ş");
        Assert.Equal("Işıl Öztürk", field.Value);
        Assert.Equal(2, field.CaretIndex);
    }

    [Fact]
    public async Task The_remember_toggle_flips_with_a_tap_and_with_space()
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run();
        var driver = run.Headless.Driver;
        driver.Tap("goToLoginButton");
        var toggle = run.Screen.loginToggle!;
        Assert.False(toggle.IsOn);

        driver.Tap("loginToggle");
        Assert.True(toggle.IsOn);
        run.Headless.Input.Focus(toggle, visible: true);
        driver.Key("Space");
        Assert.False(toggle.IsOn);
    }
}
