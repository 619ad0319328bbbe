using System.Globalization;
using Pekora.SampleArt.Authoring;

namespace Pekora.SampleArt.Checking;

/// <summary>
/// The rules the catalogue is held to beyond what the seed needs to load: right keys, fair choices, pictures that
/// do not give the answer away, clean Turkish, an explanation on every question, the programme's units and the
/// catalogue's size. `check` prints the findings and the Content tests fail on them.
/// </summary>
public static class CatalogueChecks
{
    /// <summary>Questions a topic holds, at least and at most; the generator refuses a topic outside them.</summary>
    public const int TopicMinimum = 12;
    public const int TopicMaximum = 25;
    public const int CatalogueMinimum = 3000;
    public const int ExplanationMaximum = 400;

    /// <summary>Share of the catalogue's questions with a picture, at least.</summary>
    public const double PictureShare = 0.10;

    /// <summary>Share of one answer position in a file, at most.</summary>
    public const double PositionShare = 0.35;

    /// <summary>Share of a lesson's questions with a clearly longest choice (≥ 1.3 × the next) where that choice is the key, at most.</summary>
    public const double LongestShare = 0.30;

    public const double LongestFactor = 1.3;

    /// <summary>Below this many questions with a clearly longest choice a lesson's share says nothing yet.</summary>
    public const int LongestSample = 10;

    /// <summary>The lessons each class must have, by the name the lesson files use, and the classes that teach them.</summary>
    public static readonly IReadOnlyList<(string Lesson, int From, int To)> Lessons =
    [
        ("Türkçe", 1, 8),
        ("Matematik", 1, 8),
        ("Hayat Bilgisi", 1, 3),
        ("Fen Bilimleri", 3, 8),
        ("Sosyal Bilgiler", 4, 7),
        ("İngilizce", 2, 8),
        ("T.C. İnkılap Tarihi ve Atatürkçülük", 8, 8),
        ("Din Kültürü ve Ahlak Bilgisi", 4, 8),
    ];

    private static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");

    /// <summary>Every finding over <paramref name="sources"/>; <paramref name="whole"/> adds the rules of a whole catalogue (lessons present, size, picture share).</summary>
    public static IReadOnlyList<Finding> Run(ContentSources sources, bool whole = true)
    {
        ArgumentNullException.ThrowIfNull(sources);
        var findings = new List<Finding>();
        var names = KnownNames(sources);
        foreach (var (file, lesson) in sources.Lessons)
        {
            var positions = new List<int>();
            foreach (var (unit, topic, number, question) in Questions(lesson))
            {
                Question(findings.Add, new Place(file, unit.Name, topic.Name, number, question.Question), question, topic, names);
                positions.Add(question.Answer);
            }
            foreach (var group in positions.GroupBy(p => p).Where(g => g.Count() > PositionShare * positions.Count))
            {
                findings.Add(new Finding("cevap yeri", file,
                    $"doğru cevap {positions.Count} sorunun {group.Count()} tanesinde {(char)('A' + group.Key)} şıkkında (%{Percent(group.Count(), positions.Count)}); bir şık en çok %{PositionShare * 100:0} olur"));
            }
        }
        foreach (var lesson in sources.Lessons.GroupBy(l => l.Lesson.Lesson, StringComparer.Ordinal))
        {
            var clear = lesson.SelectMany(l => Questions(l.Lesson)).Select(q => ClearlyLongest(q.Question.Choices)).Where(i => i is not null).ToList();
            var keyed = lesson.SelectMany(l => Questions(l.Lesson)).Count(q => ClearlyLongest(q.Question.Choices) == q.Question.Answer);
            if (clear.Count >= LongestSample && keyed > LongestShare * clear.Count)
            {
                findings.Add(new Finding("en uzun şık", ContentSources.Folder,
                    $"{lesson.Key} ({lesson.Count()} dosya): açıkça en uzun şık {clear.Count} sorunun {keyed} tanesinde doğru cevap (%{Percent(keyed, clear.Count)}); en çok %{LongestShare * 100:0} olur"));
            }
        }
        findings.AddRange(Programme(sources, whole));
        if (whole)
        {
            var all = sources.Lessons.SelectMany(l => Questions(l.Lesson)).ToList();
            if (all.Count < CatalogueMinimum)
            {
                findings.Add(new Finding("katalog", ContentSources.Folder, $"{all.Count} soru; katalogda en az {CatalogueMinimum} soru olur"));
            }
            var pictures = all.Count(q => q.Question.Picture is not null);
            if (pictures < PictureShare * all.Count)
            {
                findings.Add(new Finding("katalog", ContentSources.Folder, $"{pictures} soruda resim var (%{Percent(pictures, all.Count)}); en az %{PictureShare * 100:0} olur"));
            }
        }
        return findings;
    }

    /// <summary>The index of the choice at least <see cref="LongestFactor"/> times as long as every other, or null.</summary>
    public static int? ClearlyLongest(IReadOnlyList<string> choices)
    {
        ArgumentNullException.ThrowIfNull(choices);
        if (choices.Count < 2)
        {
            return null;
        }
        var order = choices.Select((c, i) => (Length: c.Trim().Length, Index: i)).OrderByDescending(c => c.Length).ToList();
        return order[0].Length >= LongestFactor * order[1].Length ? order[0].Index : null;
    }

    internal static IEnumerable<(UnitSource Unit, TopicSource Topic, int Number, QuestionSource Question)> Questions(LessonSource lesson) =>
        from unit in lesson.Units
        from topic in unit.Topics
        from q in topic.Questions.Select((question, i) => (question, i))
        select (unit, topic, q.i + 1, q.question);

    private sealed record Place(string File, string Unit, string Topic, int Number, string Text)
    {
        public Finding Say(string rule, string message) => new(rule, File, message, Unit, Topic, Number, Text);
    }

    private static void Question(Action<Finding> add, Place at, QuestionSource q, TopicSource topic, IReadOnlySet<string> names)
    {
        var choices = q.Choices;
        if (q.Answer < 0 || q.Answer >= choices.Count)
        {
            add(at.Say("cevap", $"cevap {q.Answer} bir şıkkın sırası değil (0 ile {choices.Count - 1} arası)"));
            return;
        }
        if (choices.Any(string.IsNullOrWhiteSpace))
        {
            add(at.Say("şıklar", "boş şık var"));
        }
        foreach (var pair in Pairs(choices.Count).Where(p => Same(choices[p.A], choices[p.B])))
        {
            add(at.Say("şıklar", $"\"{choices[pair.A]}\" iki kez yazılmış"));
        }
        if (!topic.WrittenForm)
        {
            foreach (var (a, b) in Pairs(choices.Count))
            {
                if (!Same(choices[a], choices[b]) && Arithmetic.TryNumber(choices[a], out var x, out var ux) && Arithmetic.TryNumber(choices[b], out var y, out var uy)
                    && ux == uy && Arithmetic.Same(x, y))
                {
                    add(at.Say("eş değer", $"\"{choices[a]}\" ile \"{choices[b]}\" aynı değer; yazılış öğretiliyorsa konuya \"writtenForm\": true yazılır"));
                }
            }
        }
        Recompute(add, at, q);
        PictureGivesAway(add, at, q);
        Writing(add, at, q, names);
    }

    private static void Recompute(Action<Finding> add, Place at, QuestionSource q)
    {
        var key = q.Choices[q.Answer];
        var text = Working.FromText(q.Question);
        var picture = q.Picture is { } p ? Working.FromPicture(q.Question, p) : null;
        // A picture with a question about it is read from the picture; the arithmetic alone otherwise.
        var result = picture ?? (q.Picture is null || q.Picture.NumberLine is not null || q.Picture.Fraction is not null || q.Picture.FractionBar is not null ? text : null);
        if (result is null)
        {
            if (q.Picture?.Angle is { } angle && KindAsked(key) is { } kind && kind != Working.AngleKind(angle.Degrees))
            {
                add(at.Say("hesap", $"{angle.Degrees}° {Working.AngleKind(angle.Degrees)} açıdır; cevap \"{key}\""));
            }
            return;
        }
        if (!Working.TryKey(key, result.Source, out var value))
        {
            return;
        }
        // Numbers of one value are the equal-value rule's (or the written form's); two ways to say one time are two right answers.
        var right = Enumerable.Range(0, q.Choices.Count)
            .Where(i => i != q.Answer && Working.TryKey(q.Choices[i], result.Source, out var other) && result.Accepts(other)
                && (result.Source == "saat" || !Arithmetic.Same(other, value)))
            .Select(i => $"\"{q.Choices[i]}\"").ToList();
        if (!result.Accepts(value))
        {
            var worked = result.Solves is null ? $"{result.Source} {Show(result)}" : "denklemin çözümü bu değil";
            add(at.Say("hesap", $"{worked}; cevap \"{key}\"" + (right.Count > 0 ? $", doğrusu {string.Join(", ", right)}" : "")));
        }
        else if (right.Count > 0)
        {
            add(at.Say("hesap", $"{string.Join(", ", right)} de doğru ({result.Source})"));
        }
    }

    private static string Show(Working.Result result) => result.Source == "saat"
        ? $"{(int)result.Value / 60}:{(int)result.Value % 60:D2}"
        : Working.Show(result.Value);

    private static string? KindAsked(string key)
    {
        var lower = key.ToLower(Turkish);
        return lower.Contains("açı", StringComparison.Ordinal)
            ? new[] { "dar", "dik", "geniş", "doğru", "tam", "yansı" }.FirstOrDefault(k => lower.StartsWith(k, StringComparison.Ordinal))
            : null;
    }

    // A picture that marks the result: the number line's "?" on the answer of an operation, a strip shaded at the sum asked, a labelled angle whose measure is asked.
    private static void PictureGivesAway(Action<Finding> add, Place at, QuestionSource q)
    {
        if (q.Picture is not { } picture)
        {
            return;
        }
        var lower = q.Question.ToLower(Turkish);
        var key = q.Choices[q.Answer];
        var keyValue = Arithmetic.TryNumber(key, out var v, out _) ? v : double.NaN;
        var asked = Working.FromText(q.Question)?.Value ?? double.NaN;
        if (picture.NumberLine is { } line && Working.FromPicture(q.Question, picture) is null
            && (Arithmetic.Same(asked, line.Mark) || Arithmetic.Same(keyValue, line.Mark)))
        {
            add(at.Say("resim cevabı gösteriyor", $"sayı doğrusu cevabı ({line.Mark}) işaretliyor"));
        }
        if ((picture.Fraction ?? picture.FractionBar) is { } fraction && Working.FromPicture(q.Question, picture) is null && !lower.Contains("denk", StringComparison.Ordinal))
        {
            var (filled, total) = PictureSource.Parts(fraction);
            var shown = filled / (double)total;
            if (Arithmetic.Same(asked, shown) || Arithmetic.Same(keyValue, shown))
            {
                add(at.Say("resim cevabı gösteriyor", $"resim cevabı ({fraction}) boyalı gösteriyor"));
            }
        }
        if (picture.Angle is { Labelled: true } angle && Arithmetic.Same(keyValue, angle.Degrees))
        {
            add(at.Say("resim cevabı gösteriyor", $"açının ölçüsü ({angle.Degrees}°) resimde yazılı"));
        }
        if (picture.Thermometer is { } degrees && Working.FromPicture(q.Question, picture) is null && Working.HasDigits(q.Question) && Arithmetic.Same(keyValue, degrees))
        {
            add(at.Say("resim cevabı gösteriyor", $"termometre cevabı ({degrees} °C) gösteriyor"));
        }
    }

    private static void Writing(Action<Finding> add, Place at, QuestionSource q, IReadOnlySet<string> names)
    {
        if (!TurkishText.EndsWell(q.Question))
        {
            add(at.Say("yazım", "soru \"?\", \":\" ya da \"…\" ile biter"));
        }
        // The wrong choices of a spelling question are misspelt on purpose; the key is held to the rules.
        var texts = new[] { q.Question, q.Explanation ?? "", q.Choices[q.Answer] };
        foreach (var text in texts)
        {
            if (TurkishText.DoubledWord(text) is { } doubled)
            {
                add(at.Say("yazım", $"\"{doubled} {doubled}\": kelime iki kez yazılmış"));
            }
            foreach (var word in TurkishText.MissingApostrophes(text, names).Distinct(StringComparer.Ordinal))
            {
                add(at.Say("yazım", $"\"{word}\": özel isme gelen ek kesme işaretiyle ayrılır"));
            }
        }
        if (string.IsNullOrWhiteSpace(q.Explanation))
        {
            add(at.Say("açıklama", "açıklama yok"));
        }
        else if (q.Explanation.Length > ExplanationMaximum)
        {
            add(at.Say("açıklama", $"açıklama {q.Explanation.Length} karakter; en çok {ExplanationMaximum}"));
        }
    }

    private static IEnumerable<Finding> Programme(ContentSources sources, bool whole)
    {
        // (class, lesson) → the units and the file that gave them; a class given twice for a lesson is an error.
        var lists = new Dictionary<(int Class, string Lesson), (string File, IReadOnlyList<string> Units)>();
        foreach (var (file, programme) in sources.Programmes)
        {
            foreach (var (grade, units) in programme.Classes)
            {
                if (!int.TryParse(grade, CultureInfo.InvariantCulture, out var n) || n is < 1 or > 8)
                {
                    yield return new Finding("program", file, $"\"{grade}\" bir sınıf değil (1 ile 8 arası)");
                    continue;
                }
                if (lists.TryGetValue((n, programme.Lesson), out var earlier))
                {
                    yield return new Finding("program", file, $"{n}. sınıf {programme.Lesson} {earlier.File} dosyasında da var");
                    continue;
                }
                lists[(n, programme.Lesson)] = (file, units);
            }
        }
        var files = sources.Lessons.ToDictionary(l => (l.Lesson.Class, l.Lesson.Lesson), l => l);
        if (whole)
        {
            foreach (var (lesson, from, to) in Lessons)
            {
                for (var n = from; n <= to; n++)
                {
                    if (!files.ContainsKey((n, lesson)))
                    {
                        yield return new Finding("program", ContentSources.Folder, $"{n}. sınıf {lesson} dersi yok");
                    }
                    if (!lists.ContainsKey((n, lesson)))
                    {
                        yield return new Finding("program", ContentSources.Folder + "/" + ContentSources.ProgrammeFolder, $"{n}. sınıf {lesson} için ünite listesi yok");
                    }
                }
            }
        }
        foreach (var ((grade, lesson), (programmeFile, units)) in lists.OrderBy(l => l.Key.Class).ThenBy(l => l.Key.Lesson, StringComparer.Ordinal))
        {
            if (!files.TryGetValue((grade, lesson), out var source))
            {
                yield return new Finding("program", programmeFile, $"{grade}. sınıf {lesson} dersinin dosyası yok");
                continue;
            }
            var written = source.Lesson.Units.Select(u => u.Name).ToList();
            foreach (var missing in units.Where(u => !written.Contains(u, StringComparer.Ordinal)))
            {
                yield return new Finding("program", source.File, $"programdaki \"{missing}\" ünitesi yok");
            }
            foreach (var extra in written.Where(u => !units.Contains(u, StringComparer.Ordinal)))
            {
                yield return new Finding("program", source.File, $"\"{extra}\" ünitesi {programmeFile} listesinde yok");
            }
            var common = written.Where(u => units.Contains(u, StringComparer.Ordinal)).ToList();
            if (!common.SequenceEqual(units.Where(u => common.Contains(u, StringComparer.Ordinal)), StringComparer.Ordinal))
            {
                yield return new Finding("program", source.File, $"üniteler programın sırasında değil: {string.Join(", ", units)}");
            }
        }
    }

    // Proper nouns the catalogue writes with an apostrophe somewhere, so the same name without one stands out elsewhere.
    private static HashSet<string> KnownNames(ContentSources sources) =>
        sources.Lessons.SelectMany(l => Questions(l.Lesson))
            .SelectMany(q => new[] { q.Question.Question, q.Question.Explanation ?? "", q.Question.Choices.ElementAtOrDefault(q.Question.Answer) ?? "" })
            .SelectMany(TurkishText.ApostrophedNames).ToHashSet(StringComparer.Ordinal);

    // Choices that differ only in spacing are one choice; case is kept apart, as spelling questions turn on it.
    private static bool Same(string a, string b) => string.Equals(Plain(a), Plain(b), StringComparison.Ordinal);

    private static string Plain(string text) => string.Join(' ', text.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    private static IEnumerable<(int A, int B)> Pairs(int n) =>
        from a in Enumerable.Range(0, n) from b in Enumerable.Range(a + 1, n - a - 1) select (a, b);

    private static string Percent(int part, int whole) => whole == 0 ? "0" : (100.0 * part / whole).ToString("0", CultureInfo.InvariantCulture);
}
