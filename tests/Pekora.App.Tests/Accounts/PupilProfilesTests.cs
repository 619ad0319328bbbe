using Orvanta.Scripts.Game;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scenes;
using Orvanta.Scripts.Scores;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Menu;
using Orvanta.Scripts.UI.Screens;
using Pekora.App.Tests.Support;
using static Pekora.App.Tests.Accounts.StartScreenSignInTests;

namespace Pekora.App.Tests.Accounts;

/// <summary>Several pupils on one computer: one data folder, the real scenes, each pupil's own totals, ticks and statistics.</summary>
public sealed class PupilProfilesTests
{
    [Fact]
    public async Task Two_pupils_on_one_data_folder_each_see_only_their_own_totals_ticks_and_statistics_and_a_guest_starts_from_zero()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("mert@okul.tr", "mert-sifre");
        using (var first = fixture.Run(profiles: true))
        {
            Assert.False(first.Screen.profilesScreen!.ActiveSelf);
            SignIn(first, "mert@okul.tr", "mert-sifre", remember: true);
            EnterMain(first);
            Play(first, classSlot: 0, correct: 3, wrong: 2, blank: 1, points: 44);
            Assert.Equal(("44", "5 Soru", "3 Soru", "2 Soru"), Totals(first));
            Assert.Equal([true, false], Ticks(first));

            SwitchPupil(first);
            Assert.Equal(["mert"], first.Find<ProfilePicker>()!.Shown.Select(p => p.Name));
            first.Screen.StartNewPupil();
            first.Headless.Step();
            Register(first, "Ece", "ece@okul.tr", "ece-sifre");
            EnterMain(first);
            Assert.Equal(("0", "0 Soru", "0 Soru", "0 Soru"), Totals(first));
            Assert.Equal([false, false], Ticks(first));
            Play(first, classSlot: 1, correct: 1, wrong: 0, blank: 0, points: 10);
            SwitchPupil(first);
        }

        using var second = fixture.Run(profiles: true);
        var picker = second.Find<ProfilePicker>()!;
        Assert.True(second.Screen.profilesScreen!.ActiveInHierarchy);
        Assert.Equal(["mert", "Ece"], picker.Shown.Select(p => p.Name));
        Assert.Equal(["1. Sınıf", "2. Sınıf"], picker.Shown.Select(p => p.ClassName));

        // Mert was remembered: one click, no typing.
        picker.Pick(0);
        EnterMain(second);
        Assert.Equal(("44", "5 Soru", "3 Soru", "2 Soru"), Totals(second));
        Assert.Equal([true, false], Ticks(second));
        Assert.Equal(6, QuestionManager.Instance!.QuestionInfos.Count);

        // Ece was not: her address is filled in and she types her password.
        SwitchPupil(second);
        second.Find<ProfilePicker>()!.Pick(1);
        second.Headless.Step();
        Assert.True(second.Screen.loginScreen!.ActiveInHierarchy);
        Assert.Equal("ece@okul.tr", second.Screen.loginEmailInput!.Value);
        second.Screen.loginPasswordInput!.Value = "ece-sifre";
        second.Screen.Login((int)LoginType.Email);
        EnterMain(second);
        Assert.Equal(("10", "1 Soru", "1 Soru", "0 Soru"), Totals(second));
        Assert.Equal([false, true], Ticks(second));

        SwitchPupil(second);
        second.Screen.StartNewPupil();
        second.Headless.Step();
        second.Screen.Login((int)LoginType.Anonymous);
        EnterMain(second);
        Assert.Equal(("0", "0 Soru", "0 Soru", "0 Soru"), Totals(second));
        Assert.Equal([false, false], Ticks(second));
        Assert.Equal(0, ScoreManager.Instance!.HighScore);
        Assert.Equal(["mert", "Ece", "Misafir"], second.Profiles!.Profiles.Select(p => p.Name));
    }

    [Fact]
    public async Task A_profile_is_renamed_and_removed_through_modal_questions_that_say_what_is_deleted()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("mert@okul.tr", "mert-sifre");
        using var run = fixture.Run(profiles: true);
        SignIn(run, "mert@okul.tr", "mert-sifre", remember: true);
        EnterMain(run);
        Play(run, classSlot: 0, correct: 1, wrong: 0, blank: 0, points: 5);
        SwitchPupil(run);
        var picker = run.Find<ProfilePicker>()!;
        var id = picker.Shown[0].Id;
        var router = Pekora.Runtime.Input.InputRouter.For(run.Host);

        picker.Edit(0);
        run.Headless.Step();
        Assert.True(picker.editPanel!.ActiveInHierarchy);
        Assert.Equal(picker.editPanel, router.ActiveModal?.GameObject);
        picker.editNameInput!.Value = "  ";
        picker.SaveName();
        Assert.Equal("Bir ad yazmalısın.", picker.editNameError!.Value);
        picker.editNameInput.Value = "Mert Can";
        picker.SaveName();
        run.Headless.Step();
        Assert.Equal("Mert Can", run.Profiles!.Profiles[0].Name);
        Assert.Equal("Mert Can", picker.rows[0].name!.Value);
        Assert.Equal("M", picker.rows[0].initial!.Value);

        picker.Edit(0);
        picker.AskRemove();
        run.Headless.Step();
        Assert.Equal("Mert Can silinsin mi?", picker.removeTitle!.Value);
        Assert.Contains("puanları, istatistikleri, konu işaretleri, ayarları ve hatırlanan girişi silinir", picker.removeText!.Value, StringComparison.Ordinal);
        Assert.Equal(picker.removePanel, router.ActiveModal?.GameObject);
        picker.CancelRemove();
        Assert.Single(run.Profiles.Profiles);

        picker.Edit(0);
        picker.AskRemove();
        picker.ConfirmRemove();
        run.Headless.Step();
        Assert.Empty(run.Profiles.Profiles);
        Assert.False(Directory.Exists(Path.Combine(run.Paths.DataDir, "profiles", id)));

        // With nobody left the start is a new pupil's, and signing in again starts from zero.
        Assert.True(run.Screen.startScreen!.ActiveInHierarchy);
        SignIn(run, "mert@okul.tr", "mert-sifre");
        EnterMain(run);
        Assert.Equal(("0", "0 Soru", "0 Soru", "0 Soru"), Totals(run));
    }

    private static void EnterMain(AppRun run) => Assert.True(run.Headless.RunUntil(() => run.Scene == "Main" && run.Find<UIManager>() is not null, 30));

    private static void SwitchPupil(AppRun run)
    {
        run.Find<UIManager>()!.SwitchPupil();
        Assert.True(run.Headless.RunUntil(() => run.Scene == StartSceneBuilder.SceneName && run.Find<StartScreen>() is { profilesScreen.ActiveInHierarchy: true }, 10));
    }

    /// <summary>What the results step records of a finished test, filed under the class of the given slot.</summary>
    private static void Play(AppRun run, int classSlot, int correct, int wrong, int blank, int points)
    {
        var menu = run.Find<UIManager>()!;
        menu.SelectedClass = menu.classList[classSlot];
        var classId = menu.classList[classSlot].Entry!.id;
        var source = new QuestionSource(classId, classId, "ders", "Ders", "unite", "Ünite", "konu", "Konu");
        var picks = Enumerable.Repeat((true, 0), correct).Concat(Enumerable.Repeat((true, 1), wrong)).Concat(Enumerable.Repeat((false, 0), blank)).ToList();
        var questions = picks.Select(_ => new Question { title = "Soru", answers = [new Answer { choice = "Doğru", isCorrect = true }, new Answer { choice = "Yanlış" }] });
        QuestionManager.Instance!.SetTestResult(QuizTest.ForTopic(source, questions), [.. picks.Select(p => new QuestionResult { answered = p.Item1, choosenAnswer = p.Item2 })]);
        ScoreManager.Instance!.AddScore(points);
        run.Headless.Step();
    }

    private static (string, string, string, string) Totals(AppRun run)
    {
        run.Find<UIManager>()!.GoToScreen(MainMenuBuilder.ProfileScreen);
        run.Headless.Step();
        var profile = run.Find<ProfileUI>()!;
        var totals = (profile.totalPoints!.Value, profile.totalQuestions!.Value, profile.totalRightQuestions!.Value, profile.totalWrongQuestions!.Value);
        run.Find<UIManager>()!.GoToScreen(MainMenuBuilder.HomeScreen);
        run.Headless.Step();
        return totals;
    }

    /// <summary>The statistics ticks of the first two class tiles, as the menu shows them.</summary>
    private static bool[] Ticks(AppRun run)
    {
        var menu = run.Find<UIManager>()!;
        menu.GoToDecision(0);
        run.Headless.Step();
        return [.. menu.classList.Take(2).Select(c => c.selected!.ActiveSelf)];
    }
}
