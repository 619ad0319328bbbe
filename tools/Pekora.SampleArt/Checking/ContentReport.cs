using System.Globalization;
using System.Text;
using Pekora.SampleArt.Authoring;

namespace Pekora.SampleArt.Checking;

/// <summary>
/// The catalogue in figures: questions per class, lesson, unit and topic; the spread of questions per topic; the
/// share with a picture; where the keys stand; how often the clearly longest choice is the key, per lesson.
/// </summary>
public static class ContentReport
{
    private static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");

    public static string Write(ContentSources sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        var text = new StringBuilder();
        var lessons = sources.Lessons.Select(l => l.Lesson).OrderBy(l => l.Class).ThenBy(l => l.Order).ToList();
        var questions = lessons.SelectMany(CatalogueChecks.Questions).ToList();
        foreach (var grade in lessons.GroupBy(l => l.Class))
        {
            Line(text, 0, $"{grade.Key}. Sınıf", grade.SelectMany(CatalogueChecks.Questions).Count(), $"{grade.Count()} ders");
            foreach (var lesson in grade)
            {
                Line(text, 1, lesson.Lesson, CatalogueChecks.Questions(lesson).Count(), $"{lesson.Units.Count} ünite");
                foreach (var unit in lesson.Units)
                {
                    Line(text, 2, unit.Name, unit.Topics.Sum(t => t.Questions.Count), $"{unit.Topics.Count} konu");
                    foreach (var topic in unit.Topics)
                    {
                        var outcomes = topic.Outcomes.Count > 0 ? string.Join(", ", topic.Outcomes) : "kazanım kodu yok";
                        Line(text, 3, topic.Name, topic.Questions.Count, outcomes);
                    }
                }
            }
        }
        text.AppendLine();
        var perTopic = lessons.SelectMany(l => l.Units).SelectMany(u => u.Topics).Select(t => t.Questions.Count).Order().ToList();
        text.AppendLine(Invariant($"Toplam: {lessons.Count} ders, {lessons.Sum(l => l.Units.Count)} ünite, {perTopic.Count} konu, {questions.Count} soru"));
        if (perTopic.Count > 0)
        {
            text.AppendLine(Invariant($"Konu başına soru: en az {perTopic[0]}, ortanca {Median(perTopic)}, en çok {perTopic[^1]}"));
        }
        var pictures = questions.Count(q => q.Question.Picture is not null);
        text.AppendLine(Invariant($"Resimli soru: {pictures} ({Share(pictures, questions.Count)})"));
        var positions = questions.GroupBy(q => q.Question.Answer).OrderBy(g => g.Key)
            .Select(g => Invariant($"{(char)('A' + g.Key)} {g.Count()} ({Share(g.Count(), questions.Count)})"));
        text.AppendLine("Doğru cevabın yeri: " + string.Join(", ", positions));
        text.AppendLine(Invariant($"Açıkça en uzun şık (≥ {CatalogueChecks.LongestFactor} × sonraki) doğru cevap olan sorular, ders başına:"));
        foreach (var lesson in lessons.GroupBy(l => l.Lesson, StringComparer.Ordinal))
        {
            var all = lesson.SelectMany(CatalogueChecks.Questions).ToList();
            var clear = all.Count(q => CatalogueChecks.ClearlyLongest(q.Question.Choices) is not null);
            var keyed = all.Count(q => CatalogueChecks.ClearlyLongest(q.Question.Choices) == q.Question.Answer);
            text.AppendLine(Invariant($"  {lesson.Key}: {keyed} / {clear} ({Share(keyed, clear)}), {all.Count} sorudan"));
        }
        return text.ToString();
    }

    private static void Line(StringBuilder text, int depth, string name, int questions, string detail) =>
        text.Append(' ', depth * 2).AppendLine(Invariant($"{name}: {questions} soru, {detail}"));

    private static string Median(List<int> sorted) =>
        (sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2.0).ToString("0.#", Turkish);

    private static string Share(int part, int whole) => whole == 0 ? "%0" : "%" + (100.0 * part / whole).ToString("0.#", Turkish);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
