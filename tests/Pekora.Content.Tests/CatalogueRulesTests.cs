using Pekora.SampleArt.Authoring;
using Pekora.SampleArt.Catalogue;
using Pekora.SampleArt.Checking;

namespace Pekora.Content.Tests;

/// <summary>
/// The catalogue's rules: the whole catalogue keeps them, and each rule catches its fault on a small lesson and
/// lets sound items through.
/// </summary>
public sealed class CatalogueRulesTests
{
    private const string File = "content/sinif-5/2-matematik.json";

    [Fact]
    public void TheWholeCatalogueKeepsEveryRule()
    {
        var problems = Generator.Run(Repository.Root, null).Problems.Concat(CatalogueChecks.Run(ContentSources.Read(Repository.Root)).Select(f => f.ToString())).ToList();

        Assert.True(problems.Count == 0, $"{problems.Count} finding(s):\n" + string.Join('\n', problems.Take(200)));
    }

    public static TheoryData<string, string> Faults() => new()
    {
        { "equal-fractions", "eş değer" },
        { "percent-and-decimal", "eş değer" },
        { "repeated-choice", "şıklar" },
        { "empty-choice", "şıklar" },
        { "answer-outside", "cevap" },
        { "wrong-operation", "hesap" },
        { "wrong-fraction-sum", "hesap" },
        { "wrong-power-and-root", "hesap" },
        { "wrong-equation", "hesap" },
        { "wrong-unknown", "hesap" },
        { "two-solutions", "hesap" },
        { "wrong-share", "hesap" },
        { "wrong-conversion", "hesap" },
        { "wrong-remainder", "hesap" },
        { "wrong-clock", "hesap" },
        { "two-clock-answers", "hesap" },
        { "wrong-count", "hesap" },
        { "wrong-shading", "hesap" },
        { "wrong-number-line", "hesap" },
        { "wrong-ruler", "hesap" },
        { "wrong-money", "hesap" },
        { "wrong-thermometer", "hesap" },
        { "wrong-lever", "hesap" },
        { "wrong-angle-kind", "hesap" },
        { "strip-at-the-sum", "resim cevabı gösteriyor" },
        { "line-at-the-result", "resim cevabı gösteriyor" },
        { "line-at-the-answer", "resim cevabı gösteriyor" },
        { "labelled-angle-asked", "resim cevabı gösteriyor" },
        { "doubled-word", "yazım" },
        { "no-question-mark", "yazım" },
        { "listed-name-without-apostrophe", "yazım" },
        { "known-name-without-apostrophe", "yazım" },
        { "no-explanation", "açıklama" },
        { "long-explanation", "açıklama" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachRuleCatchesItsFaultAndSaysWhere(string fault, string rule)
    {
        var findings = CatalogueChecks.Run(Sources(Fixture(fault)), whole: false);

        var finding = Assert.Single(findings, f => f.Rule == rule);
        Assert.Equal((File, "Sayılar", "Toplama", 1), (finding.File, finding.Unit, finding.Topic, finding.Question));
        Assert.StartsWith($"{File}: Sayılar / Toplama / soru 1 \"", finding.ToString(), StringComparison.Ordinal);
    }

    public static TheoryData<string> SoundItems() =>
    [
        "plain", "distributive-reduplication", "derived-name", "written-form-topic", "comparison", "estimate", "clock-past",
        "clock-to", "clock-half", "clock-offset", "unshaded", "mixed-number", "grouped-thousands", "decimals", "root-and-power",
        "equivalent-picture", "scientific-forms", "quoted-reduplication", "equation", "english-names", "repeating-decimal", "unit-conversion", "institution", "name-of-its-own",
    ];

    [Theory]
    [MemberData(nameof(SoundItems))]
    public void SoundItemsPass(string item)
    {
        Assert.Empty(CatalogueChecks.Run(Sources(Fixture(item)), whole: false));
    }

    [Theory]
    [InlineData("positions", "cevap yeri", "doğru cevap 12 sorunun 12 tanesinde A şıkkında")]
    [InlineData("longest", "en uzun şık", "Matematik (1 dosya): açıkça en uzun şık 12 sorunun 12 tanesinde doğru cevap")]
    public void SpreadsAreCountedPerFileAndLesson(string fault, string rule, string message)
    {
        var finding = Assert.Single(CatalogueChecks.Run(Sources(Fixture(fault)), whole: false));

        Assert.Equal(rule, finding.Rule);
        Assert.Contains(message, finding.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "Sayılar", "Kesirler" }, "programdaki \"Kesirler\" ünitesi yok")]
    [InlineData(new string[0], "\"Sayılar\" ünitesi programme/matematik.json listesinde yok")]
    public void EveryUnitOfTheProgrammeIsInItsLessonFile(string[] units, string message)
    {
        var sources = Sources(Fixture("plain"), ("content/programme/matematik.json", Programme(("5", units))));

        var finding = Assert.Single(CatalogueChecks.Run(sources, whole: false));
        Assert.Equal(("program", File), (finding.Rule, finding.File));
        Assert.Equal(message, finding.Message.Replace("content/", "", StringComparison.Ordinal));
    }

    [Fact]
    public void UnitsFollowTheProgrammesOrderAndAClassIsListedOnce()
    {
        var lesson = Fixture("plain");
        lesson = lesson with { Units = [lesson.Units[0], lesson.Units[0] with { Name = "Kesirler" }] };
        var sources = Sources(lesson,
            ("content/programme/matematik.json", Programme(("5", ["Kesirler", "Sayılar"]))),
            ("content/programme/matematik-5-8.json", Programme(("5", ["Sayılar"]), ("6", ["Sayılar"]))));

        var messages = CatalogueChecks.Run(sources, whole: false).Select(f => f.Message).ToList();

        Assert.Contains("üniteler programın sırasında değil: Kesirler, Sayılar", messages);
        Assert.Contains("5. sınıf Matematik content/programme/matematik.json dosyasında da var", messages);
        Assert.Contains("6. sınıf Matematik dersinin dosyası yok", messages);
    }

    [Fact]
    public void AWholeCatalogueNeedsEveryLessonOfEveryClassItsSizeAndItsPictures()
    {
        var messages = CatalogueChecks.Run(Sources(Fixture("plain")), whole: true).Select(f => f.Message).ToList();

        Assert.Contains("1. sınıf Türkçe dersi yok", messages);
        Assert.Contains("4. sınıf Din Kültürü ve Ahlak Bilgisi dersi yok", messages);
        Assert.Contains("8. sınıf T.C. İnkılap Tarihi ve Atatürkçülük için ünite listesi yok", messages);
        Assert.DoesNotContain("3. sınıf Sosyal Bilgiler dersi yok", messages);
        Assert.Contains("12 soru; katalogda en az 3000 soru olur", messages);
        Assert.Contains("0 soruda resim var (%0); en az %10 olur", messages);
    }

    [Theory]
    [InlineData(11, true)]
    [InlineData(12, false)]
    [InlineData(25, false)]
    [InlineData(26, true)]
    public void TheGeneratorTakesTwelveToTwentyFiveQuestionsATopic(int count, bool refused)
    {
        var lesson = Fixture("plain");
        var questions = Enumerable.Range(0, count).Select(i => Sum(i, i % 4)).ToList();
        var builder = new CatalogueBuilder();

        builder.Add(File, lesson with { Units = [lesson.Units[0] with { Topics = [lesson.Units[0].Topics[0] with { Questions = questions }] }] });

        Assert.Equal(refused, builder.Problems.Any(p => p.Contains($"{count} questions; a topic has 12 to 25", StringComparison.Ordinal)));
    }

    private static ContentSources Sources(LessonSource lesson, params (string, ProgrammeSource)[] programmes) => new([(File, lesson)], programmes, []);

    private static ProgrammeSource Programme(params (string Class, string[] Units)[] classes) =>
        new() { Lesson = "Matematik", Classes = classes.ToDictionary(c => c.Class, c => (IReadOnlyList<string>)c.Units) };

    // "a + b kaç eder?" with the key at the given position among four near numbers.
    private static QuestionSource Sum(int i, int position)
    {
        var (a, b) = (i + 3, (2 * i) + 4);
        var wrong = new[] { a + b + 1, a + b - 1, a + b + 10 }.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        wrong.Insert(position, (a + b).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new QuestionSource
        {
            Question = $"{a} + {b} kaç eder?",
            Choices = wrong,
            Answer = position,
            Explanation = $"{a} ile {b} toplanır: {a + b}.",
        };
    }

    private static QuestionSource Q(string question, string[] choices, int answer, PictureSource? picture = null, string explanation = "Çözüm yolu kısaca anlatılır.") =>
        new() { Question = question, Choices = choices, Answer = answer, Picture = picture, Explanation = explanation };

    /// <summary>A clean class 5 lesson of one topic of twelve sums, the first question replaced by the item named.</summary>
    private static LessonSource Fixture(string item)
    {
        var questions = Enumerable.Range(0, 12).Select(i => Sum(i, i % 4)).ToList();
        var writtenForm = false;
        QuestionSource? first = item switch
        {
            "plain" => null,
            "equal-fractions" => Q("Hangisi 1/2'ye denk bir kesirdir?", ["3/6", "2/3", "4/6", "1/3"], 0),
            "percent-and-decimal" => Q("Hangisi %50'ye eşittir?", ["1/2", "5/100", "0,05", "1/5"], 0),
            "repeated-choice" => Q("Hangisi bir renktir?", ["Mavi", "Masa", "Mavi ", "Kalem"], 0),
            "empty-choice" => Q("Hangisi bir renktir?", ["Mavi", " ", "Masa", "Kalem"], 0),
            "answer-outside" => Q("Hangisi bir renktir?", ["Mavi", "Masa", "Kapı", "Kalem"], 4),
            "wrong-operation" => Q("48 + 12 ÷ 4 − 3 işleminin sonucu kaçtır?", ["12", "48", "45", "51"], 0),
            "wrong-fraction-sum" => Q("1/2 ÷ 1/4 işleminin sonucu kaçtır?", ["1/8", "2", "1/2", "4"], 0),
            "wrong-power-and-root" => Q("√49 + 2³ işleminin sonucu kaçtır?", ["13", "15", "17", "11"], 0),
            "wrong-equation" => Q("3x + 5 = 20 denkleminde x kaçtır?", ["15", "5", "25/3", "3"], 0),
            "wrong-unknown" => Q("12 ÷ ? = 4 işleminde ? yerine hangi sayı gelmelidir?", ["4", "3", "8", "48"], 0),
            "two-solutions" => Q("x² = 49 ise x hangisi olabilir?", ["7", "−7", "49", "24,5"], 0),
            "wrong-conversion" => Q("80 mm kaç santimetredir?", ["80", "8", "0,8", "800"], 0),
            "wrong-remainder" => Q("29 ÷ 4 işleminde kalan kaçtır?", ["7", "1", "3", "2"], 0),
            "wrong-share" => Q("80'in %25'i kaçtır?", ["25", "20", "40", "55"], 0),
            "wrong-clock" => Q("Saat kaçı gösteriyor?", ["Sekize çeyrek var", "Sekizi çeyrek geçiyor", "Dokuza çeyrek var", "Saat sekiz"], 0, new PictureSource { Clock = "8:15" }),
            "two-clock-answers" => Q("Saat kaçı gösteriyor?", ["Sekizi çeyrek geçiyor", "8.15", "Dokuza çeyrek var", "Saat sekiz"], 0, new PictureSource { Clock = "8:15" }),
            "wrong-count" => Q("Resimde kaç elma vardır?", ["6", "7", "8", "9"], 0, new PictureSource { Count = new CountPicture("elma", 7) }),
            "wrong-shading" => Q("Şeklin boyalı kısmı hangi kesri gösterir?", ["1/4", "3/4", "2/4", "4/3"], 0, new PictureSource { Fraction = "3/4" }),
            "wrong-number-line" => Q("Sayı doğrusunda soru işaretinin yerine hangi sayı gelmelidir?", ["8", "7", "6", "9"], 0, new PictureSource { NumberLine = new NumberLinePicture(0, 10, 7) }),
            "wrong-ruler" => Q("Kalemin boyu kaç santimetredir?", ["7", "7,5", "8", "6,5"], 0, new PictureSource { Ruler = new RulerPicture(0, 7.5m) }),
            "wrong-money" => Q("Resimdeki paralar toplam kaç kuruştur?", ["250", "275", "225", "300"], 0, new PictureSource { Money = new MoneyPicture("para-1", [100, 100, 50, 25]) }),
            "wrong-thermometer" => Q("Termometre kaç dereceyi gösteriyor?", ["5 °C", "−5 °C", "−4 °C", "4 °C"], 0, new PictureSource { Thermometer = -5 }),
            "wrong-lever" => Q("Kaldıracın dengede kalması için uygulanan kuvvet kaç N olmalıdır?", ["40 N", "10 N", "20 N", "5 N"], 0,
                new PictureSource { Lever = new LeverPicture("kaldirac-1", 2, 4, "20 N", "?") }),
            "wrong-angle-kind" => Q("Şekildeki açı hangi çeşit açıdır?", ["Dar açı", "Geniş açı", "Dik açı", "Doğru açı"], 0, new PictureSource { Angle = new AnglePicture(120) }),
            "strip-at-the-sum" => Q("2/7 + 3/7 işleminin sonucu kaçtır?", ["5/7", "5/14", "1/7", "6/7"], 0, new PictureSource { FractionBar = "5/7" }),
            "line-at-the-result" => Q("(−8) + (+5) işleminin sonucu kaçtır?", ["−3", "3", "−13", "13"], 0, new PictureSource { NumberLine = new NumberLinePicture(-10, 0, -3) }),
            "line-at-the-answer" => Q("Bir asansör zemin kattan 3 kat aşağı indi. Asansör hangi kattadır?", ["−3", "3", "−2", "0"], 0, new PictureSource { NumberLine = new NumberLinePicture(-5, 5, -3) }),
            "labelled-angle-asked" => Q("Şekildeki açının ölçüsü kaç derecedir?", ["120°", "60°", "90°", "150°"], 0, new PictureSource { Angle = new AnglePicture(120, Labelled: true) }),
            "doubled-word" => Q("Hücreden organizmaya doğru doğru sıralama hangisidir?", ["Hücre", "Doku", "Organ", "Sistem"], 0),
            "no-question-mark" => Q("Bir hafta kaç gündür.", ["7", "5", "6", "8"], 0),
            "listed-name-without-apostrophe" => Q("Türkiyenin başkenti neresidir?", ["Ankara", "İzmir", "Bursa", "Sivas"], 0),
            "known-name-without-apostrophe" => Q("Kaan'ın 3 kalemi var. Annesi Kaana 2 kalem daha aldı. Kaç kalemi oldu?", ["5", "6", "4", "1"], 0),
            "no-explanation" => Q("Hangisi bir renktir?", ["Mavi", "Masa", "Kapı", "Kalem"], 0, explanation: " "),
            "long-explanation" => Q("Hangisi bir renktir?", ["Mavi", "Masa", "Kapı", "Kalem"], 0, explanation: new string('a', 401)),
            "distributive-reduplication" => Q("Sayı doğrusu ikişer ikişer ilerliyor. Soru işaretinin yerine hangi sayı gelmelidir?", ["6", "5", "7", "8"], 0,
                new PictureSource { NumberLine = new NumberLinePicture(0, 10, 6, 2) }),
            "derived-name" => Q("Ankaralı Ece, İstanbul'a gitti. Ece hangi şehre gitti?", ["İstanbul", "Ankara", "İzmir", "Bursa"], 0,
                explanation: "Ece'nin gittiği şehir İstanbul'dur; Türkçede Ankaralı gibi yapım ekleri kesmeyle ayrılmaz."),
            "written-form-topic" => WrittenForm(Q("2/4 kesrinin en sade biçimi hangisidir?", ["1/2", "2/4", "4/8", "1/4"], 0)),
            "comparison" => Q("Hangisi 2 + 3 işleminin sonucundan büyüktür?", ["6", "5", "4", "3"], 0),
            "estimate" => Q("298 + 403 işleminin sonucu en yakın yüzlüğe yuvarlanırsa kaç olur?", ["700", "701", "600", "800"], 0),
            "clock-past" => Q("Saat kaçı gösteriyor?", ["Dokuzu çeyrek geçiyor", "Dokuza çeyrek var", "Saat dokuz", "Onu çeyrek geçiyor"], 0, new PictureSource { Clock = "9:15" }),
            "clock-to" => Q("Saat kaçı gösteriyor?", ["Bire on var", "Biri on geçiyor", "On ikiyi on geçiyor", "Saat bir"], 0, new PictureSource { Clock = "12:50" }),
            "clock-half" => Q("Saat kaçı gösteriyor?", ["Saat iki buçuk", "Saat üç buçuk", "Saat iki", "Saat üç"], 0, new PictureSource { Clock = "2:30" }),
            "clock-offset" => Q("Saatin gösterdiği zamandan 25 dakika sonra saat kaç olur?", ["3.45", "3.20", "4.45", "3.55"], 0, new PictureSource { Clock = "3:20" }),
            "unshaded" => Q("Şeridin boyanmamış kısmı hangi kesri gösterir?", ["4/7", "3/7", "7/4", "1/7"], 0, new PictureSource { FractionBar = "3/7" }),
            "mixed-number" => Q("2 tam 1/4 + 3/4 işleminin sonucu kaçtır?", ["3", "2 tam 3/4", "4", "2"], 0),
            "grouped-thousands" => Q("12 345 + 2 000 işleminin sonucu kaçtır?", ["14 345", "12 545", "32 345", "14 355"], 0),
            "decimals" => Q("0,5 × 0,2 işleminin sonucu kaçtır?", ["0,1", "1", "0,01", "10"], 0),
            "root-and-power" => Q("√49 + 2³ işleminin sonucu kaçtır?", ["15", "13", "17", "11"], 0),
            "equivalent-picture" => Q("Şekildeki kesre denk olan kesir hangisidir?", ["2/4", "1/3", "2/3", "3/4"], 0, new PictureSource { Fraction = "1/2" }),
            "scientific-forms" => Q("4 500 000 sayısının bilimsel gösterimi hangisidir?", ["4,5 × 10⁶", "45 × 10⁵", "0,45 × 10⁷", "4,5 × 10⁵"], 0),
            "quoted-reduplication" => Q("\"Okul okul gezdik.\" cümlesinde hangi söz tekrarlanmıştır?", ["Okul", "Gezmek", "Biz", "Hiçbiri"], 0),
            "equation" => Q("3x + 5 = 20 denkleminde x kaçtır?", ["5", "15", "25/3", "3"], 0),
            "institution" => Q("Türk Patent ve Marka Kurumu'nun değil, Türk Patent ve Marka Kurumunun temel görevi hangisidir?", ["Buluşları korumak", "Yol yapmak", "Vergi toplamak", "Okul açmak"], 0),
            "name-of-its-own" => Q("Kitap fuarı Mart'ta açıldı. Fuarda Martin adlı bir yazar vardı. Yazarın adı nedir?", ["Martin", "Mart", "Ayşe", "Ali"], 0),
            "repeating-decimal" => Q("2/9 rasyonel sayısının ondalık gösterimi hangisidir?", ["0,222…", "0,29", "2,9", "0,2"], 0),
            "unit-conversion" => Q("3 hektar kaç metrekaredir?", ["30 000", "3 000", "300", "300 000"], 0),
            "english-names" => Q("\"Tom is from London.\" Where is Tom from?", ["London", "Paris", "Rome", "Madrid"], 0),
            "positions" => null,
            "longest" => null,
            _ => throw new ArgumentException(item),
        };
        if (first is not null)
        {
            questions[0] = first;
        }
        if (item == "positions")
        {
            questions = [.. Enumerable.Range(0, 12).Select(i => Sum(i, 0))];
        }
        if (item == "longest")
        {
            questions = [.. Enumerable.Range(0, 12).Select(i => Q($"Hangisi {i + 1}. bir canlının özelliğidir?", ["Büyür, gelişir ve çoğalır", "Taş", "Su", "Kum"], 0))];
            questions = [.. questions.Select((q, i) => Rotate(q, i % 4))];
        }
        return new LessonSource
        {
            Class = 5,
            Lesson = "Matematik",
            Order = 2,
            Units = [new UnitSource { Name = "Sayılar", Topics = [new TopicSource { Name = "Toplama", WrittenForm = writtenForm, Questions = questions }] }],
        };

        QuestionSource WrittenForm(QuestionSource q)
        {
            writtenForm = true;
            return q;
        }
    }

    // The same question with its choices turned so the key stands at the given position.
    private static QuestionSource Rotate(QuestionSource q, int position)
    {
        var choices = q.Choices.ToList();
        var key = choices[q.Answer];
        choices.RemoveAt(q.Answer);
        choices.Insert(position, key);
        return q with { Choices = choices, Answer = position };
    }
}
