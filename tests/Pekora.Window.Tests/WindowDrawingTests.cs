/*
 * Draws small scenes in a real window and checks the captured pixels, along with counts of fonts,
 * text layouts, textures and frames. A drawing test opens a WindowSession, builds objects under
 * its root and takes a Screenshot, which runs one frame itself; a later change to the scene shows
 * only in a picture taken after it. Pixels.At and CountNear read that picture in canvas units, so
 * the coordinates match those given to Place. Where nothing should be drawn, the expected colour
 * is #F4F6FB, the root's background. The two font tests use a FontLibrary directly and read no
 * pixels.
 */
using System.Numerics;
using Pekora.Runtime.Widgets;
using Pekora.Window.Drawing;
using Pekora.Platform.Web;
using SkiaSharp;
using Color = Pekora.Runtime.Widgets.Color;
using Image = Pekora.Runtime.Widgets.Image;

namespace Pekora.Window.Tests;

[Collection("Window")]
public class WindowDrawingTests
{
    /// <summary>
    /// Each letter is one UTF-16 char, so a foreach over the string yields whole letters. The
    /// wrapped text test draws the same string.
    /// </summary>
    private const string Turkish = "çğıİöşüÇĞÖŞÜâîû";

    [Fact]
    public void Every_Turkish_letter_has_its_own_glyph_in_every_face()
    {
        using var session = new WindowSession();
        var fonts = new FontLibrary();
        // Bold and italic are flags, so their combination is a fourth face to check beside the
        // plain, bold and italic ones.
        foreach (var style in new[] { TextStyleFlags.None, TextStyleFlags.Bold, TextStyleFlags.Italic, TextStyleFlags.Bold | TextStyleFlags.Italic })
        {
            var font = fonts.Get(style, 20);
            foreach (var letter in Turkish)
            {
                Assert.True(font.HasGlyph(letter), $"'{letter}' has no glyph of its own in {style}");
            }
        }

        // Frees the fonts while the window is still open; the session's using closes it only when
        // the method ends.
        fonts.Dispose();
    }

    [Fact]
    public void Large_type_holds_only_the_characters_shown_and_grows_for_new_ones_with_the_same_advances()
    {
        using var session = new WindowSession();
        using var fonts = new FontLibrary();
        var mark = fonts.Get(TextStyleFlags.Bold, 77, "Pekora");
        // The six distinct letters of "Pekora" plus a "?" that was not asked for, sorted by code:
        // "?" is 63, "P" 80, and the small letters follow from 97.
        Assert.Equal("?Paekor", string.Concat(mark.Codepoints.Order().Select(c => (char)c)));

        // Same style and size, but İ, ğ, n, l, i and the space are new, so the library must hand
        // out another font object instead of changing the one already held.
        var grown = fonts.Get(TextStyleFlags.Bold, 77, "İğneli Pekora");
        Assert.NotSame(mark, grown);
        Assert.True(grown.Covers("İğneli Pekora") && !mark.Covers("İğ"));
        // "Pek" is a subset of what the grown font covers, so a request for fewer characters
        // neither shrinks nor replaces it.
        Assert.Same(grown, fonts.Get(TextStyleFlags.Bold, 77, "Pek"));
        // The grown font took the first one's place in the count, though the test still holds and
        // measures the first below.
        Assert.Equal(1, fonts.LoadedCount);

        // Measured as a face of every character measures: growing changes no width already laid out.
        using var full = LoadedFont.Rasterise(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans-Bold.ttf")), 77, Codepoints.All, "bold");
        Assert.Equal(full.Measure("İğneli Pekora"), grown.Measure("İğneli Pekora"));
        Assert.Equal(full.Measure("Pekora"), mark.Measure("Pekora"));
        // Comes last because the replaced font is measured just above.
        fonts.FreeRetired();
    }

    [Fact]
    public void A_thin_border_shows_on_every_edge_of_a_card_in_a_scaled_down_window()
    {
        using var session = new WindowSession();
        var card = session.Root.CreateChild("card");
        // The start screen's error card: at the test window's scale its 1.5-px edges fall between pixel centres.
        card.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(24, 864), new Vector2(492, 72));
        var image = card.AddComponent<Image>();
        image.Color = Color.FromHex("#FFFFFF");
        image.CornerRadius = 12;
        image.BorderColor = Color.FromHex("#E04F5F");
        image.BorderWidth = 1.5f;
        session.Frames(2);

        var shot = session.Screenshot();
        Assert.True(shot.Scale() < 1, "the test window is meant to be scaled down");
        // The border colour has red 145 above green and 129 above blue, while white has no
        // difference. Blended over white, a pixel passes from about a third of border coverage: 48
        // / 145 is 0.33 and 40 / 129 is 0.31.
        static bool Reddish(SKColor p) => p.Red - p.Green >= 48 && p.Red - p.Blue >= 40;
        // Across each edge's middle, a little either side of it: the band is there, at least one pixel wide.
        Assert.Contains(Enumerable.Range(-4, 9).Select(d => shot.At(270, 864 + d)), Reddish);
        // The card spans x 24 to 516 and y 864 to 936, so 936 is its bottom edge. Samples at x 270
        // and y 900 lie mid-edge, clear of the 12-unit rounded corners.
        Assert.Contains(Enumerable.Range(-4, 9).Select(d => shot.At(270, 936 + d)), Reddish);
        Assert.Contains(Enumerable.Range(-4, 9).Select(d => shot.At(24 + d, 900)), Reddish);
        Assert.Contains(Enumerable.Range(-4, 9).Select(d => shot.At(516 + d, 900)), Reddish);
    }

    [Fact]
    public void Text_is_drawn_in_its_colour_and_a_wrapped_question_fills_its_card()
    {
        using var session = new WindowSession();
        var card = session.Root.CreateChild("card");
        card.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(500, 200));
        var text = card.AddComponent<Text>();
        text.FontSize = 40;
        text.VerticalAlign = TextAlign.Start;
        text.Color = Color.FromHex("#E04F5F");
        text.Value = "Şşİığ " + Turkish + " çok uzun bir Türkçe soru metni";
        session.Frames(2);

        var shot = session.Screenshot();
        // Counted in window pixels, so the thresholds shrink with the square of the window's scale.
        var area = shot.Scale() * shot.Scale();
        // A tolerance of 48 per channel also counts glyph edge pixels partly blended with the
        // background. At a scale of 0.4 the area factor is 0.16, so the 2000 below becomes 320
        // pixels.
        var red = shot.CountNear(20, 20, 500, 200, "#E04F5F", 48);
        // The text starts at the card's top, y 20, so rows more than one line height below that
        // can hold ink only if the text wrapped.
        var belowFirstLine = shot.CountNear(20, 20, 500, 200, "#E04F5F", 48, y => y > 20 + TextMetrics.LineHeight(40));

        Assert.True(red > 2000 * area, $"only {red} pixels in the text colour");
        Assert.True(belowFirstLine > 500 * area, "the text did not wrap onto a second line");
        // A line of 40 px type was laid out once, not once a frame.
        var count = text.LayoutCount;
        session.Frames(5);
        Assert.Equal(count, text.LayoutCount);
    }

    [Fact]
    public void A_scene_laid_out_on_a_worker_while_the_window_opens_is_drawn_by_its_first_frame_as_laid_out()
    {
        // Assigned by the scene callback on the worker. The session's constructor waits for that
        // worker, so the variable is set once the constructor returns.
        Text text = null!;
        using var session = new WindowSession(root =>
        {
            var card = root.CreateChild("card");
            card.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(500, 200));
            text = card.AddComponent<Text>();
            text.FontSize = 77;
            text.Style = FontStyle.Bold;
            text.Color = Color.FromHex("#E04F5F");
            text.Value = "Pekora İğ";
        });
        // Rasterised and laid out before the window took the host: the first frame only uploads and draws.
        var fonts = session.Window.LoadedFonts;
        var layouts = text.LayoutCount;
        Assert.True(fonts > 0 && layouts > 0, $"{fonts} fonts and {layouts} layouts before the window");

        // This runs the session's first frame. The counts taken above must be unchanged after it,
        // which shows that drawing neither loaded another font nor laid the text out again.
        var shot = session.Screenshot();
        Assert.Equal(1, session.Window.DrawnFrames);
        Assert.Equal(fonts, session.Window.LoadedFonts);
        Assert.Equal(layouts, text.LayoutCount);
        var red = shot.CountNear(20, 20, 500, 200, "#E04F5F", 48);
        Assert.True(red > 1500 * shot.Scale() * shot.Scale(), $"only {red} pixels in the text colour");
    }

    [Fact]
    public void A_modal_overlay_in_a_smaller_panel_dims_the_whole_canvas()
    {
        using var session = new WindowSession();
        // The test's dialogs sit in the panel above the banner's strip, as here in the top half.
        var panel = session.Root.CreateChild("upperPanel");
        // The panel ends at y 480. Of the points sampled below, y 240 lies inside it and y 800
        // outside, where a plain child filling the panel would not reach.
        panel.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(540, 480));
        var overlay = panel.CreateChild("dialog");
        overlay.AddComponent<RectTransform>().Fill();
        overlay.AddComponent<Image>().Color = Color.FromHex("#1D2433");
        overlay.AddComponent<Pekora.Runtime.Input.ModalOverlay>();
        session.Frames(15);

        var shot = session.Screenshot();
        Assert.True(Pixels.Near(shot.At(270, 240), "#1D2433", 16), $"inside the panel is {shot.At(270, 240)}");
        Assert.True(Pixels.Near(shot.At(270, 800), "#1D2433", 16), $"below the panel is {shot.At(270, 800)}");

        overlay.SetActive(false);
        // A new picture is needed, as the earlier one still holds the dimmed frame. The point must
        // return to the root's background within the default tolerance of 6.
        Assert.True(Pixels.Near(session.Screenshot().At(270, 800), "#F4F6FB"), "a closed overlay still dims the canvas");
    }

    [Fact]
    public void A_decoded_picture_is_drawn_as_a_texture_that_is_freed_when_released()
    {
        using var session = new WindowSession();
        using var bitmap = new SKBitmap(64, 32);
        bitmap.Erase(new SKColor(0x1F, 0xA3, 0x6A));
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        // Goes through PNG bytes so that the pixels come from the program's decoder and not
        // straight from the bitmap.
        var pixels = new SkiaPictureDecoder().Decode(png.ToArray());
        var obj = session.Root.CreateChild("picture");
        // The 64 × 32 picture is 2:1, so in this 200 × 200 box it covers y 150 to 250: y 200 is
        // its centre and y 130 is empty box.
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        var image = obj.AddComponent<Image>();
        image.Sprite = new Sprite(pixels);
        image.PreserveAspect = true;
        image.CornerRadius = 12;

        var shot = session.Screenshot();
        Assert.Equal(1, session.Window.LiveTextures);
        Assert.True(Pixels.Near(shot.At(200, 200), "#1FA36A"), $"centre is {shot.At(200, 200)}");
        // Uploaded once: the memory copy is gone, the picture keeps drawing from its texture.
        Assert.False(pixels.HasPixels);
        Assert.True(Pixels.Near(session.Screenshot().At(200, 200), "#1FA36A"));
        // Fitted with its aspect kept: 200 × 100 in the middle, background above it.
        Assert.True(Pixels.Near(shot.At(200, 130), "#F4F6FB"), $"above the fitted picture is {shot.At(200, 130)}");

        // The texture count is read only after further frames have run, not straight after the
        // release.
        image.Sprite.Release();
        session.Frames(2);
        Assert.Equal(0, session.Window.LiveTextures);
    }

    [Fact]
    public void A_hidden_panel_is_not_drawn_and_a_scroll_view_clips_its_content()
    {
        using var session = new WindowSession();
        var hidden = session.Root.CreateChild("hidden");
        hidden.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(100, 100));
        hidden.AddComponent<Panel>().Color = Color.FromHex("#E04F5F");
        // Hidden before any frame runs, so the point at (50, 50), inside its square, must show the
        // root's background.
        hidden.SetActive(false);

        var viewport = session.Root.CreateChild("viewport");
        viewport.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 300), new Vector2(200, 100));
        var scroll = viewport.AddComponent<ScrollView>();
        var content = viewport.CreateChild("content");
        // The content is 400 high in a viewport 100 high, covering y 300 to 400. Unclipped it
        // would reach y 700, so y 450 tells clipping from no clipping, while y 350 proves the
        // content is drawn.
        scroll.Content = content.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 400));
        content.AddComponent<Panel>().Color = Color.FromHex("#3D7BFF");

        var shot = session.Screenshot();
        Assert.True(Pixels.Near(shot.At(50, 50), "#F4F6FB"));
        Assert.True(Pixels.Near(shot.At(300, 350), "#3D7BFF"));
        Assert.True(Pixels.Near(shot.At(300, 450), "#F4F6FB"), "content outside the viewport was drawn");
    }
}
