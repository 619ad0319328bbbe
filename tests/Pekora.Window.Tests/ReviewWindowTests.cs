using SkiaSharp;

namespace Pekora.Window.Tests;

/// <summary>
/// The review's explanation in the real window: the trial test's longest explanation (400 characters) and a picture
/// question's, at 540 × 960, 1280 × 720 and 400 × 700, each audited and photographed; the page key scrolls it.
/// </summary>
[Collection("Window")]
public sealed class ReviewWindowTests : IDisposable
{
    private readonly ShotFolder shots = new("pekora-review-window-", "review-");

    public void Dispose() => shots.Dispose();

    [Fact]
    public void The_longest_explanation_fits_the_review_at_every_window_shape_and_scrolls_by_key()
    {
        var script = $"""
            expect "Misafir olarak devam et"
            tap anonymousLoginButton
            expect "Kaç yaşındasın?"
            {DesktopProgram.YoungPupilAnswersTheAgeQuestion}
            wait 0.5
            tap "Deneme testi"
            expect "Soru : 1/8"
            tap alertButton
            key 2
            tap finishButton
            expect "Testi bitir"
            tap infoFinish
            expect "Cevapları incele"
            tap reviewButton
            expect "İnceleme"
            key Right
            key Right
            key Right
            key Right
            expect "Soru : 5/8"
            expect "Açıklama"
            wait 0.4
            layout 14
            screenshot default-long.png
            key PageDown
            wait 0.4
            screenshot default-long-scrolled.png
            key Right
            key Right
            key Right
            expect "Soru : 8/8"
            wait 1
            layout 14
            screenshot default-pictures.png
            resize 1280x720
            wait 0.4
            layout 14
            screenshot wide-pictures.png
            key Left
            key Left
            key Left
            expect "Soru : 5/8"
            wait 0.4
            layout 14
            screenshot wide-long.png
            resize 400x700
            wait 0.4
            layout
            screenshot small-long.png
            key Right
            key Right
            key Right
            expect "Soru : 8/8"
            wait 1
            layout
            screenshot small-pictures.png
            quit
            """;

        var (code, output) = DesktopProgram.Run(shots.Path, script);

        Assert.True(code == 0, output);
        Assert.Contains("script: all steps passed", output, StringComparison.Ordinal);
        // The page key scrolled the answers and the explanation under the question card (which ends at 324 on the
        // 540 × 960 window); the card and the bars stayed.
        using var before = SKBitmap.Decode(Path.Combine(shots.Path, "default-long.png"));
        using var after = SKBitmap.Decode(Path.Combine(shots.Path, "default-long-scrolled.png"));
        // Where the answers and the explanation fit above the bottom bar there is nothing to scroll: the row just
        // above the bar (at 825 on the 540 × 960 window) is then the page's background from edge to edge.
        var fits = Enumerable.Range(2, before.Width - 4).All(x => before.At(x, 825) == before.At(1, 825));
        Assert.True(fits || Differing(before, after, 0, 330, 390) > 2000, "the answers and the explanation neither fit nor scrolled");
        Assert.True(Differing(before, after, 0, 0, 324) < 50, "the question card moved");
        Assert.True(Differing(before, after, 0, 728) < 50, "the bottom bar moved");
    }

    private static int Differing(SKBitmap a, SKBitmap b, int x, int y, int? height = null)
    {
        var count = 0;
        for (var row = y; row < Math.Min(a.Height, y + (height ?? a.Height)); row++)
        {
            for (var column = x; column < a.Width; column++)
            {
                if (a.GetPixel(column, row) != b.GetPixel(column, row))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
