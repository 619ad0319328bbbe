using System.Text.Json.Nodes;
using Pekora.Server;
using Pekora.Server.Content;

namespace Pekora.Content.Tests;

/// <summary>The validation behind every content import: each kind of problem is refused and located.</summary>
public sealed class ContentImportTests
{
    public static TheoryData<string, string, string> Problems() => new()
    {
        { "answers-not-json", "topics/u1/t1/questions/q01/answers", "not valid JSON" },
        { "answers-key-twice", "topics/u1/t1/questions/q01/answers", "not valid JSON" },
        { "answers-not-array", "topics/u1/t1/questions/q01/answers", "JSON array" },
        { "one-choice", "topics/u1/t1/questions/q01/answers", "at least two" },
        { "two-correct", "topics/u1/t1/questions/q01/answers", "2 correct choices" },
        { "none-correct", "topics/u1/t1/questions/q01/answers", "0 correct choices" },
        { "empty-choice", "topics/u1/t1/questions/q01/answers[1].choice", "non-empty" },
        { "repeated-choice", "topics/u1/t1/questions/q01/answers[2].choice", "twice" },
        { "flag-not-boolean", "topics/u1/t1/questions/q01/answers[0].isCorrect", "true or false" },
        { "empty-title", "topics/u1/t1/questions/q01/title", "empty" },
        { "score-not-number", "topics/u1/t1/questions/q01/score", "whole number" },
        { "lesson-id-twice", "lessons/sinif-2/s1-1-turkce", "unique" },
        { "topic-id-twice", "topics/u2/t1", "unique" },
        { "lesson-without-class", "lessons/sinif-9", "no class" },
        { "unit-without-lesson", "units/sinif-2/s9-1-turkce", "no lesson" },
        { "topic-without-unit", "topics/u9", "no unit" },
        { "flat-unit-missing", "unit-ids/u2", "missing" },
        { "flat-unit-wrong-parent", "unit-ids/u2/lesson_id", "expected 's2-1-turkce'" },
        { "flat-topic-extra", "topic-ids/t9", "no topic" },
        { "flat-topic-renamed", "topic-ids/t2/name", "expected 'Eş Anlam'" },
        { "picture-not-on-server", "topics/u1/t1/questions/q01/image_url", "no picture 'yok.png'" },
        { "picture-absolute", "topics/u1/t1/questions/q02/image_urls", "media/NAME.png" },
        { "topic-without-questions", "topics/u2/t2/questions", "no questions" },
        { "unit-without-topics", "units/sinif-2/s2-1-turkce/u2", "no topics" },
        { "bad-id", "classes/a.b", "character" },
        { "unknown-member", "extra", "unknown member" },
        { "missing-member", "unit-ids", "missing" },
        { "explanation-not-text", "topics/u1/t1/questions/q01/explanation", "must be text" },
        { "outcomes-not-list", "topics/u1/t1/outcomes", "list of outcome codes" },
        { "outcome-empty", "topics/u1/t1/outcomes[1]", "non-empty text" },
        { "flat-outcomes-differ", "topic-ids/t1/outcomes", "differ from topics/u1/t1/outcomes" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void Each_kind_of_problem_is_refused_with_its_location(string problem, string location, string message)
    {
        var content = ContentFixture.Clean();
        Break(content, problem);

        var prepared = Prepare(content, out var problems);

        Assert.Null(prepared);
        Assert.Contains(problems, p => p.Location == location && p.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_clean_file_is_accepted_with_its_counts_recomputed()
    {
        var prepared = Prepare(ContentFixture.Clean(), out var problems);

        Assert.Empty(problems);
        var counts = JsonNode.Parse(prepared!.GetChild("counts").Serialize(indented: false))!;
        Assert.Equal(2, counts["classes"]!["sinif-1"]!["questions_count"]!.GetValue<int>());
        Assert.Equal(1, counts["lessons"]!["s2-1-turkce"]!["questions_count"]!.GetValue<int>());
        Assert.Equal(2, counts["units"]!["u1"]!["questions_count"]!.GetValue<int>());
        Assert.Equal(1, counts["topics"]!["t2"]!["questions_count"]!.GetValue<int>());
    }

    [Fact]
    public void Explanations_and_outcome_codes_are_stored_as_given_and_a_catalogue_without_them_still_imports()
    {
        var content = ContentFixture.Clean();
        var codes = new JsonArray("M.1.1.1.1", "M.1.1.1.2");
        content["topics"]!["u1"]!["t1"]!["outcomes"] = codes.DeepClone();
        content["topic-ids"]!["t1"]!["outcomes"] = codes.DeepClone();
        ContentFixture.Question(content)["explanation"] = "Daire köşesi olmayan bir şekildir.";

        var prepared = Prepare(content, out var problems);
        var older = Prepare(ContentFixture.Clean(), out var olderProblems);

        Assert.Empty(problems);
        Assert.Empty(olderProblems);
        Assert.NotNull(older);
        // Arrays are stored as children 0, 1, … and read back as the same list.
        foreach (var level in new[] { "topics", "topic-ids" })
        {
            Assert.True(JsonNode.DeepEquals(content[level], JsonNode.Parse(prepared!.GetChild(level).Serialize(indented: false))), level);
        }
    }

    [Fact]
    public void A_file_that_is_not_JSON_is_refused()
    {
        Assert.Null(ContentImport.Prepare("{ \"classes\": "u8.ToArray(), Options(), 0, out var problems, out _));
        Assert.Equal("v1", Assert.Single(problems).Location);
    }

    [Theory]
    [InlineData("\"difficulty\": \"kolay\"", "\"difficulty\": \"kolay\", \"difficulty\": \"zor\"")]
    [InlineData("\"name\": \"1. Sınıf\"", "\"name\": \"1. Sınıf\", \"name\": \"Bir\"")]
    public void AKeyGivenTwiceInAnObjectIsRefused(string once, string twice)
    {
        var text = ContentFixture.Clean().ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        Assert.Contains(once, text, StringComparison.Ordinal);
        var body = System.Text.Encoding.UTF8.GetBytes(text.Replace(once, twice, StringComparison.Ordinal));
        Assert.Null(ContentImport.Prepare(body, Options(), 0, out var problems, out _));
        Assert.Equal("v1", Assert.Single(problems).Location);
    }

    private static Pekora.Server.Database.Tree.Node? Prepare(JsonObject content, out IReadOnlyList<ContentProblem> problems) =>
        ContentImport.Prepare(System.Text.Encoding.UTF8.GetBytes(content.ToJsonString()), Options(), 0, out problems, out _);

    // A data folder that does not exist: only the server's built-in pictures are there.
    private static ServerOptions Options() => new() { DataDirectory = Path.Combine(Path.GetTempPath(), "pekora-content-none-" + Guid.NewGuid().ToString("N")) };

    internal static void Break(JsonObject content, string problem)
    {
        var question = ContentFixture.Question(content);
        switch (problem)
        {
            case "answers-not-json": question["answers"] = "[{\"choice\":"; break;
            case "answers-key-twice": question["answers"] = ContentFixture.Answers.Replace("\"choice\":\"a\"", "\"choice\":\"a\",\"choice\":\"d\"", StringComparison.Ordinal); break;
            case "answers-not-array": question["answers"] = "{\"choice\":\"a\",\"isCorrect\":true}"; break;
            case "one-choice": question["answers"] = "[{\"choice\":\"a\",\"isCorrect\":true}]"; break;
            case "two-correct": question["answers"] = ContentFixture.Answers.Replace("\"a\",\"isCorrect\":false", "\"a\",\"isCorrect\":true", StringComparison.Ordinal); break;
            case "none-correct": question["answers"] = ContentFixture.Answers.Replace("true", "false", StringComparison.Ordinal); break;
            case "empty-choice": question["answers"] = ContentFixture.Answers.Replace("\"b\"", "\" \"", StringComparison.Ordinal); break;
            case "repeated-choice": question["answers"] = ContentFixture.Answers.Replace("\"c\"", "\"a\"", StringComparison.Ordinal); break;
            case "flag-not-boolean": question["answers"] = ContentFixture.Answers.Replace("\"a\",\"isCorrect\":false", "\"a\",\"isCorrect\":\"no\"", StringComparison.Ordinal); break;
            case "empty-title": question["title"] = ""; break;
            case "score-not-number": question["score"] = "on"; break;
            case "lesson-id-twice": content["lessons"]!["sinif-2"]!["s1-1-turkce"] = new JsonObject { ["name"] = "Türkçe" }; break;
            case "topic-id-twice": content["topics"]!["u2"]!["t1"] = content["topics"]!["u1"]!["t1"]!.DeepClone(); break;
            case "lesson-without-class": content["lessons"]!["sinif-9"] = new JsonObject { ["s9-1-turkce"] = new JsonObject { ["name"] = "Türkçe" } }; break;
            case "unit-without-lesson": content["units"]!["sinif-2"]!["s9-1-turkce"] = new JsonObject(); break;
            case "topic-without-unit": content["topics"]!["u9"] = new JsonObject(); break;
            case "flat-unit-missing": ((JsonObject)content["unit-ids"]!).Remove("u2"); break;
            case "flat-unit-wrong-parent": content["unit-ids"]!["u2"]!["lesson_id"] = "s1-1-turkce"; break;
            case "flat-topic-extra": content["topic-ids"]!["t9"] = new JsonObject { ["name"] = "Yeni", ["unit_id"] = "u1" }; break;
            case "flat-topic-renamed": content["topic-ids"]!["t2"]!["name"] = "Zıt Anlam"; break;
            case "picture-not-on-server": question["image_url"] = "media/yok.png"; break;
            case "picture-absolute": ContentFixture.Question(content, key: "q02")["image_urls"] = "media/daire.png||/media/kare.png"; break;
            case "topic-without-questions": ((JsonObject)content["topics"]!["u2"]!["t2"]!).Remove("questions"); break;
            case "unit-without-topics": ((JsonObject)content["topics"]!).Remove("u2"); ((JsonObject)content["topic-ids"]!).Remove("t2"); break;
            case "bad-id": content["classes"]!["a.b"] = new JsonObject { ["name"] = "X" }; break;
            case "unknown-member": content["extra"] = 1; break;
            case "missing-member": content.Remove("unit-ids"); break;
            case "explanation-not-text": question["explanation"] = 3; break;
            case "outcomes-not-list": content["topics"]!["u1"]!["t1"]!["outcomes"] = "M.1.1.1.1"; break;
            case "outcome-empty": content["topics"]!["u1"]!["t1"]!["outcomes"] = new JsonArray("M.1.1.1.1", ""); break;
            case "flat-outcomes-differ": content["topics"]!["u1"]!["t1"]!["outcomes"] = new JsonArray("M.1.1.1.1"); break;
            default: throw new ArgumentException(problem);
        }
    }
}
