using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scenes;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Menu;
using Pekora.App.Tests.Support;
using Pekora.Server.Auth;

namespace Pekora.App.Tests.Accounts;

/// <summary>The start screen against the real auth server: what a pupil sees after each kind of sign-in.</summary>
public sealed class StartScreenSignInTests
{
    [Fact]
    public async Task A_wrong_password_shows_the_turkish_error_and_the_start_scene_stays()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayse@okul.tr", "dogru-sifre");
        using var run = fixture.Run();

        SignIn(run, "ayse@okul.tr", "yanlis-sifre");

        Assert.True(run.RunUntilOutcome());
        Assert.True(run.ErrorShown);
        Assert.Equal("E-posta veya şifre yanlış.", run.ErrorText);
        Assert.Equal("E-posta veya şifre yanlış.", run.Manager.Error);
        run.Headless.RunFor(5);
        Assert.Equal(StartSceneBuilder.SceneName, run.Scene);
        Assert.All(run.Screen.requestButtons, b => Assert.True(b.Interactable));
    }

    [Theory]
    [InlineData("ogrenci", "bir-sifre", "email", "Bu e-posta adresi geçerli değil. Örnek: ornek@okul.tr")]
    [InlineData("kimse@okul.tr", "bir-sifre", "card", "E-posta veya şifre yanlış.")]
    [InlineData("ayse@okul.tr", "", "password", "Şifreni yaz.")]
    [InlineData(" ", "bir-sifre", "email", "E-posta adresini yaz.")]
    public async Task A_failed_sign_in_says_why_in_turkish_where_it_belongs_and_an_unknown_address_reads_as_a_wrong_password(
        string email, string password, string where, string text)
    {
        await using var fixture = await AccountFixture.StartAsync(dir => new AuthOptions { DataDir = dir, EmailEnumerationProtection = false });
        using var run = fixture.Run();

        SignIn(run, email, password);

        if (where == "card")
        {
            Assert.True(run.RunUntilOutcome());
            Assert.Equal(text, run.ErrorText);
        }
        else
        {
            run.Headless.RunFor(1);
            var line = where == "email" ? run.Screen.loginEmailError! : run.Screen.loginPasswordError!;
            Assert.True(line.GameObject.ActiveInHierarchy);
            Assert.Equal(text, line.Value);
            Assert.False(run.ErrorShown);
        }

        Assert.Equal(StartSceneBuilder.SceneName, run.Scene);
    }

    [Fact]
    public async Task A_blank_registration_names_every_missing_field_and_sends_nothing_and_typing_clears_the_line()
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run();
        run.Screen.GoToRegister();

        run.Headless.Driver.Tap("registerButton");
        run.Headless.RunFor(1);

        Assert.Equal(0, fixture.Wire.Count("signUp"));
        Assert.False(run.LoadingShown);
        var screen = run.Screen;
        Assert.Equal(
            ["Adını yaz.", "E-posta adresini yaz.", "Şifreni yaz."],
            new[] { screen.registerDisplayNameError!, screen.registerEmailError!, screen.registerPasswordError! }.Select(l => l.GameObject.ActiveInHierarchy ? l.Value : "").ToArray());
        run.Headless.Driver.Type("Ayşe");
        Assert.False(screen.registerDisplayNameError!.GameObject.ActiveInHierarchy);
        Assert.True(screen.registerEmailError!.GameObject.ActiveInHierarchy);
        screen.GoToStart();
        screen.GoToRegister();
        Assert.False(screen.registerEmailError!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public async Task An_address_already_registered_is_named_under_the_e_mail()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayse@okul.tr", "dogru-sifre");
        using var run = fixture.Run();

        Register(run, "Ayşe", "ayse@okul.tr", "baska-sifre");

        Assert.True(run.RunUntilOutcome());
        Assert.Equal("Bu e-posta adresi zaten kayıtlı.", run.Screen.registerEmailError!.Value);
        Assert.True(run.Screen.registerEmailError.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public async Task A_user_without_a_display_name_is_welcomed_with_the_part_before_the_at_sign_and_reaches_main()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayse.yilmaz@okul.tr", "dogru-sifre");
        using var run = fixture.Run();

        SignIn(run, "ayse.yilmaz@okul.tr", "dogru-sifre");

        Assert.True(run.RunUntilOutcome());
        Assert.Equal("Hoş geldin, ayse.yilmaz", run.LoadingText);
        Assert.True(run.Headless.RunUntil(() => run.Scene == "Main", 5));
        AssertMenuName(run, "ayse.yilmaz", "ayse.yilmaz");
    }

    [Fact]
    public async Task Registration_welcomes_with_the_typed_name_then_stores_the_display_name()
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run();
        var events = new List<string>();
        AuthManager.UserRegistered += u => events.Add("registered:" + u?.DisplayName);
        AuthManager.UserUpdated += u => events.Add("updated:" + u.DisplayName);

        run.Screen.GoToRegister();
        run.Screen.registerDisplayNameInput!.Value = "Ayşe Yılmaz";
        run.Screen.registerEmailInput!.Value = "ayse@okul.tr";
        run.Screen.registerPasswordInput!.Value = "gizli-sifre";
        run.Screen.Register();
        Assert.Equal("Kayıt yapılıyor...\nLütfen bekle.", run.LoadingText);

        Assert.True(run.RunUntilOutcome());
        Assert.Equal("Hoş geldin, Ayşe Yılmaz", run.LoadingText);
        Assert.True(run.Headless.RunUntil(() => events.Count == 2, 10));
        Assert.Equal(["registered:", "updated:Ayşe Yılmaz"], events);
        Assert.Equal("Ayşe Yılmaz", run.Manager.Name);
        Assert.True(run.Headless.RunUntil(() => run.Scene == "Main", 5));
        AssertMenuName(run, "Ayşe Yılmaz", "Ayşe Yılmaz");
    }

    [Theory]
    [InlineData("Elif Nur Can", "Elif Nur Can")]
    [InlineData("Zeynep Özdemir Karaca Yıldırımoğlu Kılıçarslan", "Zeynep Özdemir Karaca…")]
    public async Task The_menu_shows_the_whole_name_where_it_fits_else_up_to_a_whole_word_and_the_profile_the_whole_name(string name, string header)
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run();
        Register(run, name, "elif@okul.tr", "gizli-sifre");

        Assert.True(run.Headless.RunUntil(() => run.Scene == "Main", 15));
        run.Headless.Step(2);
        var menu = run.Find<UIManager>()!;
        Assert.All(menu.displayNameTexts, t => Assert.Equal(header, Shown(t)));
        AssertMenuName(run, name, name);
    }

    [Fact]
    public async Task A_weak_password_says_the_rule_under_the_password_and_the_line_goes_with_the_next_success()
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run();

        Register(run, "Ayşe", "ayse@okul.tr", "kisa");

        Assert.True(run.RunUntilOutcome());
        var line = run.Screen.registerPasswordError!;
        Assert.Equal("Şifre en az 6 karakter olmalı.", line.Value);
        Assert.True(line.GameObject.ActiveInHierarchy);
        Assert.False(run.ErrorShown);

        run.Screen.registerPasswordInput!.Value = "gizli-sifre";
        run.Screen.Register();
        Assert.True(run.Headless.RunUntil(() => run.LoadingText.StartsWith("Hoş geldin", StringComparison.Ordinal), 10));
        Assert.False(line.GameObject.ActiveInHierarchy);
        Assert.False(run.ErrorShown);
        Assert.Equal("", run.Manager.Error);
    }

    [Fact]
    public async Task Signing_in_as_a_guest_welcomes_the_pupil_as_ogrenci()
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run();

        run.Headless.Driver.Tap("anonymousLoginButton");

        Assert.True(run.RunUntilOutcome());
        Assert.Equal("Hoş geldin, Öğrenci", run.LoadingText);
        Assert.True(run.Manager.CurrentUser!.IsAnonymous);
    }

    [Fact]
    public async Task A_sign_in_answered_after_one_second_welcomes_until_three_and_loads_main_two_and_a_half_seconds_after_the_answer()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayse@okul.tr", "dogru-sifre");
        using var run = fixture.Run(ioSettleSeconds: 0.05);
        fixture.Wire.Hold("signInWithPassword");
        var start = run.Headless.Clock.Time;

        SignIn(run, "ayse@okul.tr", "dogru-sifre");
        Assert.Equal("Giriş yapılıyor...\nLütfen bekle.", run.LoadingText);
        run.Headless.RunFor(1);
        Assert.Equal("Giriş yapılıyor...\nLütfen bekle.", run.LoadingText);

        fixture.Wire.Release();
        var welcomed = StepWhenAnswered(run, () => run.LoadingText.StartsWith("Hoş geldin", StringComparison.Ordinal)) - start;
        Assert.InRange(welcomed, 1, 1.1);
        Assert.True(run.LoadingShown);

        run.Headless.RunFor(start + 2.95 - run.Headless.Clock.Time);
        Assert.True(run.LoadingShown);
        run.Headless.RunFor(0.1);
        Assert.False(run.LoadingShown);
        Assert.Equal(StartSceneBuilder.SceneName, run.Scene);

        Assert.True(run.Headless.RunUntil(() => run.Scene == "Main", 5));
        Assert.InRange(run.Headless.Clock.Time - start - welcomed, 2.5 - 1e-6, 2.5 + 0.04);
    }

    [Fact]
    public async Task While_a_sign_in_runs_its_buttons_take_no_input_so_a_double_click_sends_one_request()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayse@okul.tr", "dogru-sifre");
        using var run = fixture.Run(ioSettleSeconds: 0.05);
        fixture.Wire.Hold("signInWithPassword");
        run.Screen.GoToLogin();
        run.Screen.loginEmailInput!.Value = "ayse@okul.tr";
        run.Screen.loginPasswordInput!.Value = "yanlis";
        var button = run.Screen.requestButtons.Single(b => b.GameObject.Name == "loginButton");

        Assert.True(button.Click());
        Assert.False(button.Click());
        run.Headless.Step(3);
        Assert.False(button.Interactable);

        fixture.Wire.Release();
        StepWhenAnswered(run, () => run.ErrorShown);
        Assert.Equal(1, fixture.Wire.Count("signInWithPassword"));
        Assert.True(button.Interactable);
    }

    /// <summary>Steps one frame at a time once something has been posted, so virtual time does not run ahead of the answer.</summary>
    internal static double StepWhenAnswered(AppRun run, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "no answer within 30 s");
            SpinWait.SpinUntil(() => run.Host.MainThread.PendingCount > 0, TimeSpan.FromSeconds(2));
            run.Headless.Step();
        }

        return run.Headless.Clock.Time;
    }

    internal static void Register(AppRun run, string name, string email, string password)
    {
        run.Screen.GoToRegister();
        run.Screen.registerDisplayNameInput!.Value = name;
        run.Screen.registerEmailInput!.Value = email;
        run.Screen.registerPasswordInput!.Value = password;
        run.Screen.Register();
    }

    internal static void SignIn(AppRun run, string email, string password, bool remember = false)
    {
        run.Screen.GoToLogin();
        run.Screen.loginEmailInput!.Value = email;
        run.Screen.loginPasswordInput!.Value = password;
        run.Screen.loginToggle!.IsOn = remember;
        run.Screen.Login((int)LoginType.Email);
    }

    /// <summary>What a one-line label shows in its rectangle as laid out, an ellipsis included.</summary>
    private static string Shown(Pekora.Runtime.Widgets.Text text)
    {
        var box = text.ContentBox(text.GameObject.GetComponent<Pekora.Runtime.Widgets.RectTransform>()!.Rect);
        return string.Concat(text.LayoutAt(box.Width).Lines.SelectMany(l => l.Spans).Select(s => s.Text));
    }

    /// <summary>The menu's header and its profile page hold the whole name.</summary>
    private static void AssertMenuName(AppRun run, string header, string full)
    {
        var menu = run.Find<UIManager>()!;
        Assert.All(menu.displayNameTexts, t => Assert.Equal(header, t.Value));
        menu.GoToScreen(MainMenuBuilder.ProfileScreen);
        run.Headless.Step();
        Assert.Equal(full, run.Find<ProfileUI>()!.displayName!.Value);
    }
}
