using Pekora.App.Tests.Support;
using Pekora.Platform.Database;
using Pekora.Server;
using SkiaSharp;

namespace Pekora.Window.Tests;

/// <summary>The program's advertising in the real window, from its own embedded server's house ads.</summary>
[Collection("Window")]
public sealed class AdScriptTests : IDisposable
{
    private const string Background = "#F4F6FB";
    private const string Accent = "#2F66E0";

    private static readonly SeedTopic Topic = SeedCatalogue.First;

    private readonly ShotFolder shots = new("pekora-ads-script-", keptAs: "ads-");

    private string folder => shots.Path;

    public void Dispose() => shots.Dispose();

    [Fact]
    public async Task The_banner_sits_below_the_menu_and_the_test_and_interstitials_come_before_and_after_a_test()
    {
        // An operator turned both advertisements of a test on in the data folder of the program's own server.
        await using (var server = await PekoraServer.StartEmbeddedAsync(Path.Combine(folder, "data", "data", "server")))
        {
            using var admin = new RealtimeDatabase(new RealtimeDatabaseOptions { BaseAddress = server.BaseAddress, TokenSource = new AdminToken(server.AdminKey) });
            await admin.GetReference("settings").SetRawJsonValueAsync("""{"show_first_ad_android":true,"show_second_ad_android":true}""");
        }

        var (code, output) = DesktopProgram.Run(folder, $$"""
            tap anonymousLoginButton
            {{DesktopProgram.YoungPupilAnswersTheAgeQuestion}}
            expect "Sınıfını seç"
            expect "Reklam"
            # The settings' stream and the interstitial's load come in beside the banner.
            wait 1.5
            screenshot menu.png
            # The trial test first: its zoom hint (once per run) is then no longer due when the topic's test starts
            # behind the starting advertisement; its own finish already brings an advertisement.
            tap "Deneme testi"
            tap alertButton
            expect "Soru : 1/8"
            tap finishButton
            tap infoFinish
            tap closeAd
            tap menuButton
            expect "Sınıfını seç"
            wait 0.5
            tap "{{Topic.ClassName}}"
            expect "{{Topic.ClassName}} Dersleri"
            tap "{{Topic.LessonName}}"
            expect "{{Topic.Name}}"
            # The list springs into place when shown; a press on moving rows is a drag.
            wait 2
            tap "{{Topic.Name}}"
            # The interstitial follows 1.25 s after the pick, over a test that starts behind it.
            wait 1.6
            screenshot interstitial-start.png
            tap closeAd
            expect "{{Topic.FirstCounter}}"
            wait 0.3
            screenshot question.png
            key 1
            tap finishButton
            tap infoFinish
            # The results come 1.8 s after the finish; the finishing advertisement stays over them until closed.
            wait 2.2
            screenshot interstitial-finish.png
            tap closeAd
            expect "Cevapları incele"
            wait 0.3
            screenshot results.png
            quit
            """);

        Assert.True(code == 0, output);
        Assert.Contains("script: all steps passed", output, StringComparison.Ordinal);
        Assert.Equal(3, Count(output, "OnInterstitialAdClosed event received"));
        Assert.DoesNotContain("Failed to load", output, StringComparison.Ordinal);

        // Under the menu: the banner's white face at the very bottom, the strip of background above it.
        using (var menu = SKBitmap.Decode(Path.Combine(folder, "menu.png")))
        {
            AssertBannerBelowStrip(menu);
        }

        // Both interstitials darken the whole window, the banner included, around their card.
        foreach (var name in new[] { "interstitial-start.png", "interstitial-finish.png" })
        {
            using var shot = SKBitmap.Decode(Path.Combine(folder, name));
            Assert.True(Dimmed(shot.At(8, 8)), $"{name}: the backdrop is {shot.At(8, 8)}");
            Assert.True(Dimmed(shot.At(8, 950)), $"{name}: the banner under the backdrop is {shot.At(8, 950)}");
            Assert.True(Pixels.Near(shot.At(270, 600), "#FFFFFF", 4), $"{name}: the advertisement's card is {shot.At(270, 600)}");
        }

        // The test's bottom bar, with its primary "Bitir", ends where the banner begins: nothing of it is under the
        // banner, and no empty band of background lies between them.
        using (var question = SKBitmap.Decode(Path.Combine(folder, "question.png")))
        {
            var stripTop = AssertBannerBelowStrip(question);
            Assert.True(Enumerable.Range(stripTop - 12, 10).All(y => Pixels.Near(question.At(4, y), "#FFFFFF", 4)), "a band of background lies between the bottom bar and the banner");
            var finish = Enumerable.Range(600, 360).Where(y => Pixels.Near(question.At(270, y), Accent, 24)).ToList();
            Assert.NotEmpty(finish);
            Assert.True(finish.Max() < stripTop, $"the finish button reaches down to {finish.Max()}, the strip begins at {stripTop}");
        }

        using (var results = SKBitmap.Decode(Path.Combine(folder, "results.png")))
        {
            AssertBannerBelowStrip(results);
        }
    }

    /// <summary>
    /// Up from the bottom at the left edge: the banner's white face, up to its top border; returns where the banner
    /// begins, which is where the screen's content ends.
    /// </summary>
    private static int AssertBannerBelowStrip(SKBitmap shot)
    {
        Assert.True(Pixels.Near(shot.At(4, 940), "#FFFFFF", 4), $"the banner's face is {shot.At(4, 940)}");
        var y = 940;
        while (y > 0 && Pixels.Near(shot.At(4, y), "#FFFFFF", 4))
        {
            y--;
        }

        Assert.InRange(y, 890, 914);
        return y;
    }

    /// <summary>The backdrop's dark blue over whatever is behind it, the white of the bars and the banner included.</summary>
    private static bool Dimmed(SKColor pixel) => pixel.Red <= 0x50 && pixel.Green <= 0x50 && pixel.Blue <= 0x58 && pixel.Blue >= pixel.Red;

    private static int Count(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    private sealed class AdminToken(string key) : IDatabaseTokenSource
    {
        public Task<string?> GetTokenAsync(bool forceRefresh, CancellationToken cancellationToken) => Task.FromResult<string?>(key);
    }
}
