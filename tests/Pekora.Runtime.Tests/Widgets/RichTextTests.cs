using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Tests.Widgets;

public class RichTextTests
{
    private const TextStyleFlags B = TextStyleFlags.Bold;
    private const TextStyleFlags I = TextStyleFlags.Italic;
    private const TextStyleFlags N = TextStyleFlags.None;

    public static TheoryData<string, TextRun[]> Cases => new()
    {
        { "düz metin", [new("düz metin", N, null)] },
        { "<b>kalın <i>ikisi</i></b> düz", [new("kalın ", B, null), new("ikisi", B | I, null), new(" düz", N, null)] },
        { "<i><b>Yükümlülük:</b> Pekora</i>", [new("Yükümlülük:", I | B, null), new(" Pekora", I, null)] },
        { "<b>kapanmamış", [new("<b>kapanmamış", N, null)] },
        { "yalnız </i> kapanış", [new("yalnız </i> kapanış", N, null)] },
        { "a < b ve <u>altı</u>", [new("a < b ve <u>altı</u>", N, null)] },
        { "satır<br>iki\nüç", [new("satır\niki\nüç", N, null)] },
        {
            "Bkz. <a href=\"https://pekora.example/gizlilik\">gizlilik <b>ilkesi</b></a>.",
            [new("Bkz. ", N, null), new("gizlilik ", N, "https://pekora.example/gizlilik"), new("ilkesi", B, "https://pekora.example/gizlilik"), new(".", N, null)]
        },
        { "<a href='mailto:destek@pekora.example'>yaz</a>", [new("yaz", N, "mailto:destek@pekora.example")] },
        { "<a>adres yok</a>", [new("<a>adres yok</a>", N, null)] },
        { "<b><i>çapraz</b> sonra</i>", [new("<i>çapraz", B, null), new(" sonra</i>", N, null)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tags_that_pair_up_take_effect_and_anything_else_is_shown_as_written(string value, TextRun[] expected) =>
        Assert.Equal(expected, RichTextParser.Parse(value));

    [Fact]
    public void A_link_in_a_text_opens_its_address_when_clicked_and_only_there()
    {
        var tree = new WidgetTree();
        var text = WidgetTree.Child(tree.Root(), "consent", 0, 0, 400, 100).AddComponent<Text>();
        text.RichText = true;
        text.FontSize = 20;
        text.VerticalAlign = TextAlign.Start;
        text.Value = "Oku: <a href=\"https://pekora.example/kvkk\">KVKK</a> metni";
        tree.Frame();

        // Each character is 10 px wide: "Oku: " is 50 px, the link 40 px.
        tree.Click(20, 10);
        tree.Click(70, 10);
        Assert.Equal(["https://pekora.example/kvkk"], tree.Headless.Urls.Opened);
        Assert.Equal("Oku: KVKK metni", text.DisplayText);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://")]
    [InlineData("--help")]
    public void Only_web_and_mail_addresses_are_handed_to_the_system(string address)
    {
        var tree = new WidgetTree();
        Assert.False(tree.Headless.Urls.Open(address));
        Assert.Empty(tree.Headless.Urls.Opened);
        Assert.Contains(tree.Headless.Log.Entries, e => e.Level == Logging.LogLevelKind.Warning && !e.Message.Contains("passwd", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, EllipsisPosition.End, "Matematik > Sayılar > Kesirler", "Matematik > Sayıl…")]
    [InlineData(false, EllipsisPosition.Middle, "Matematik > Sayılar > Kesirler", "Matematik…Kesirler")]
    [InlineData(true, EllipsisPosition.End, "bir iki üç dört", "bir iki üç dört")]
    [InlineData(false, EllipsisPosition.End, "Zeynep Özdemir Karaca", "Zeynep Özdemir Ka…")]
    [InlineData(false, EllipsisPosition.WordEnd, "Zeynep Özdemir Karaca", "Zeynep Özdemir…")]
    [InlineData(false, EllipsisPosition.WordEnd, "Abdurrahmangazihanoğlu", "Abdurrahmangaziha…")]
    [InlineData(true, EllipsisPosition.WordEnd, "Zeynep Özdemir Karaca", "Zeynep Özdemir Karaca")]
    public void A_one_line_label_is_cut_with_an_ellipsis_where_asked(bool wide, EllipsisPosition at, string value, string shown)
    {
        var block = TextLayouter.Layout(
            new TextLayoutRequest([new TextRun(value, N, null)], 20, wide ? 1000 : 180, Wrap: false, Ellipsis: true, at, TextAlign.Start),
            ApproximateTextMeasurer.Instance);
        Assert.Equal(shown, Assert.Single(Assert.Single(block.Lines).Spans).Text);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_keeps_words_whole_and_honours_line_breaks()
    {
        var block = TextLayouter.Layout(
            new TextLayoutRequest(RichTextParser.Parse("Doğru <b>cevabı</b> seçiniz\nlütfen"), 10, 55, Wrap: true, Ellipsis: false, EllipsisPosition.End, TextAlign.Start),
            ApproximateTextMeasurer.Instance);
        var lines = block.Lines.Select(l => string.Concat(l.Spans.Select(s => s.Text))).ToArray();
        Assert.Equal(["Doğru", "cevabı", "seçiniz", "lütfen"], lines);
        Assert.Equal(4 * TextMetrics.LineHeight(10), block.Height);
    }
}
