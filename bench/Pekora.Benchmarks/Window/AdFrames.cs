/*
 * Compares the frame times of a busy screen carrying a banner ad with a direct drawing of the same
 * primitives, then counts the frames an interstitial needs to appear. RunAsync starts an embedded
 * server for the ads, builds the screen, waits for the ads and passes both loops to
 * WindowFrames.Measure on one window. The screen must be recorded after the banner is up, or the
 * bare loop would lack the banner's primitives. Results go to the console.
 */
using System.Diagnostics;
using System.Globalization;
using Orvanta.Scripts.Ads;
using Pekora.Platform.Ads;
using Pekora.Platform.Web;
using Pekora.Runtime.Core;
using Pekora.Runtime.Timing;
using Pekora.Server;
using Pekora.Window;

namespace Pekora.Benchmarks.Window;

/// <summary>
/// The busiest test screen with the house banner shown (the embedded server's ads) against a bare Raylib loop of
/// the same primitives, in one run on one window; then the frames from <c>ShowInterstitialAds</c> with a loaded
/// interstitial until its overlay is drawn.
/// </summary>
internal static class AdFrames
{
    public static async Task<int> RunAsync(string[] args)
    {
        // A missing or non-numeric first argument gives 2,000 frames; the number applies to each
        // of the two loops, so 500 means 500 bare and 500 full frames.
        var frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var count) ? count : 2000;
        var data = Directory.CreateTempSubdirectory("pekora-bench-ads-").FullName;
        var server = await PekoraServer.StartEmbeddedAsync(Path.Combine(data, "server"));
        try
        {
            using var http = new HttpClient();
            var host = new Host(new RealClock());
            using var window = new WindowBackend(host, new WindowOptions { FrameRate = -1, Title = "Pekora ad frame benchmark" });
            var controller = BusyScreen.Build(host, data);
            host.Services.Add<IAdsSdk>(new HouseAdsSdk(host, new HouseAdClient(http, server.BaseAddress, new SkiaPictureDecoder())));
            var ads = host.CreateObject("adDisplayer").AddComponent<AdDisplayer>();
            window.RunFrame();
            controller.PlayGame();
            var wait = Stopwatch.StartNew();
            // Loading only moves on while frames run, so the wait steps the window. It ends after
            // 20 seconds even if an ad has not arrived, and the line printed below then shows
            // whether the banner is there.
            while (!(ads.IsBannerAdLoaded && ads.IsInterstitialAdLoaded && host.Roots.Any(r => r.Name == "adBanner")) && wait.Elapsed < TimeSpan.FromSeconds(20))
            {
                window.RunFrame();
            }

            for (var i = 0; i < 60; i++)
            {
                window.RunFrame();
            }

            var bare = BareScene.Record(host, window.Fonts, window.Measurer, window.Textures);
            // Read once, so the bare loop draws with the offset and scale in force when the screen
            // was recorded.
            var view = window.CurrentView;
            Console.WriteLine($"screen with banner: {bare.Count} primitives, banner {(host.Roots.Any(r => r.Name == "adBanner") ? "shown" : "MISSING")}");
            var bareTimes = WindowFrames.Measure(frames, () => bare.Draw(view.OffsetX, view.OffsetY, view.Scale, view.PixelWidth, view.PixelHeight), out var bareAlloc);
            var toolkitTimes = WindowFrames.Measure(frames, window.RunFrame, out var toolkitAlloc);
            WindowFrames.Report("bare raylib loop", bareTimes, bareAlloc, Process.GetCurrentProcess().PeakWorkingSet64);
            WindowFrames.Report("screen + banner", toolkitTimes, toolkitAlloc, Process.GetCurrentProcess().PeakWorkingSet64);
            // A bare p99 of 2.0 ms against 2.4 ms for the full screen prints 1.20, which is within
            // the target.
            Console.WriteLine(FormattableString.Invariant(
                $"p99 ratio screen with banner / bare: {WindowFrames.Percentile(toolkitTimes, 0.99) / WindowFrames.Percentile(bareTimes, 0.99):0.00} (target ≤ 1.25)"));

            // The request waits 1.25 s by design; what counts is the frames after that wait until the overlay is drawn.
            ads.ShowInterstitialAds(() => { });
            var asked = host.Clock.Time;
            var shownFrames = 0;
            double? dueAt = null;
            // Gives up after five seconds of host time, so an interstitial that never shows can't
            // hang the run.
            while (!host.Roots.Any(r => r.Name == "interstitialAd") && host.Clock.Time - asked < 5)
            {
                window.RunFrame();
                // The frame that first reaches 1.25 s is itself counted, because dueAt is set
                // before the check below. An overlay present after that frame therefore gives 1,
                // and one that came earlier gives 0.
                if (dueAt is null && host.Clock.Time - asked >= 1.25)
                {
                    dueAt = host.Clock.Time;
                }

                if (dueAt is not null)
                {
                    shownFrames++;
                }
            }

            Console.WriteLine(FormattableString.Invariant(
                $"interstitial: asked at {asked:0.000} s, drawn in the frame at {host.Clock.Time:0.000} s; frames after the 1.25 s wait: {shownFrames} (target 1)"));
            host.Shutdown();
            return 0;
        }
        finally
        {
            // Runs on failure too; the server stops before the folder is deleted because its data
            // lies inside it.
            await server.DisposeAsync();
            Directory.Delete(data, recursive: true);
        }
    }
}
