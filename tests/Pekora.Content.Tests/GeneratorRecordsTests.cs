using System.Text.Json.Nodes;
using Orvanta.Scripts.Database;
using Pekora.SampleArt.Authoring;
using Pekora.SampleArt.Catalogue;
using Pekora.Server.Content;

namespace Pekora.Content.Tests;

/// <summary>What the generator makes of a topic's outcome codes and a question's explanation: the seed's records and the app's built-in topics.</summary>
public sealed class GeneratorRecordsTests
{
    [Fact]
    public void OutcomeCodesAndExplanationsReachTheSeedAndTheBuiltInTopicsAndAreLeftOutWhereNoneAreGiven()
    {
        var questions = Enumerable.Range(1, 12).Select(i => new QuestionSource
        {
            Question = $"{i} + 1 kaç eder?",
            Choices = [$"{i + 1}", $"{i + 2}", $"{i + 3}", $"{i + 4}"],
            Answer = 0,
            Explanation = i == 1 ? "Bir sayıya 1 eklenince sonraki sayı bulunur." : null,
        }).ToList();
        var builder = new CatalogueBuilder();
        builder.Add("content/sinif-1/2-matematik.json", new LessonSource
        {
            Class = 1,
            Lesson = "Matematik",
            Order = 2,
            Units = [new UnitSource { Name = "Sayılar", Topics = [
                new TopicSource { Name = "Toplama", Outcomes = ["M.1.1.2.1", "M.1.1.2.2"], Questions = questions },
                new TopicSource { Name = "Sayma", Questions = questions }] }],
        });
        Assert.Empty(builder.Problems);
        var content = builder.Content;
        content["counts"] = ContentCounts.Compute(content);

        var nested = (JsonObject)content["topics"]!["s1-2-01-sayilar"]!;
        Assert.Equal(["M.1.1.2.1", "M.1.1.2.2"], nested["s1-2-01-01-toplama"]!["outcomes"]!.AsArray().Select(c => c!.GetValue<string>()));
        Assert.True(JsonNode.DeepEquals(nested["s1-2-01-01-toplama"]!["outcomes"], content["topic-ids"]!["s1-2-01-01-toplama"]!["outcomes"]));
        Assert.False(((JsonObject)nested["s1-2-01-02-sayma"]!).ContainsKey("outcomes"));
        var first = (JsonObject)nested["s1-2-01-01-toplama"]!["questions"]!["q01"]!;
        Assert.Equal("Bir sayıya 1 eklenince sonraki sayı bulunur.", first["explanation"]!.GetValue<string>());
        Assert.False(((JsonObject)nested["s1-2-01-01-toplama"]!["questions"]!["q02"]!).ContainsKey("explanation"));
        Assert.Empty(ContentValidator.Validate(content, _ => true));
        // An import of the generated file stores what an export gives back byte for byte.
        var file = ContentDocument.ToCanonicalJson(content);
        var stored = ContentImport.Prepare(file, new Pekora.Server.ServerOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "pekora-none-" + Guid.NewGuid().ToString("N")) }, 0, out var problems, out _);
        Assert.Empty(problems);
        Assert.Equal(file, stored!.Serialize(indented: true));

        var builtIn = BuiltInFiles.Build(content, (JsonObject)content["counts"]!);
        var topics = System.Text.Json.JsonSerializer.Deserialize(builtIn["Topics.json"], ContentJsonContext.Default.TopicEntryWrapper)!.entries;
        Assert.Equal([["M.1.1.2.1", "M.1.1.2.2"], []], topics.Select(t => t.outcomes));
    }
}
