using System.Text.Json.Nodes;

namespace Pekora.Content.Tests;

/// <summary>A small clean content document: two classes, one lesson, unit and topic each, two questions, one picture.</summary>
internal static class ContentFixture
{
    public const string Answers = """[{"choice":"a","isCorrect":false},{"choice":"b","isCorrect":true},{"choice":"c","isCorrect":false}]""";

    public static JsonObject Clean() => (JsonObject)JsonNode.Parse($$"""
        {
          "classes": { "sinif-1": { "name": "1. Sınıf" }, "sinif-2": { "name": "2. Sınıf" } },
          "lessons": { "sinif-1": { "s1-1-turkce": { "name": "Türkçe" } }, "sinif-2": { "s2-1-turkce": { "name": "Türkçe" } } },
          "units": {
            "sinif-1": { "s1-1-turkce": { "u1": { "name": "Harfler" } } },
            "sinif-2": { "s2-1-turkce": { "u2": { "name": "Kelimeler" } } }
          },
          "unit-ids": {
            "u1": { "class_id": "sinif-1", "lesson_id": "s1-1-turkce", "name": "Harfler" },
            "u2": { "class_id": "sinif-2", "lesson_id": "s2-1-turkce", "name": "Kelimeler" }
          },
          "topics": {
            "u1": { "t1": { "name": "Sesler", "unit_id": "u1", "questions": {
              "q01": { "title": "Hangisi?", "answers": {{Quote(Answers)}}, "score": 10, "difficulty": "kolay", "image_url": "media/daire.png" },
              "q02": { "title": "Ya bu?", "answers": {{Quote(Answers)}}, "score": 20, "difficulty": "orta" } } } },
            "u2": { "t2": { "name": "Eş Anlam", "unit_id": "u2", "questions": {
              "q01": { "title": "Hangisi?", "answers": {{Quote(Answers)}}, "score": 10, "difficulty": "kolay" } } } }
          },
          "topic-ids": { "t1": { "name": "Sesler", "unit_id": "u1" }, "t2": { "name": "Eş Anlam", "unit_id": "u2" } },
          "counts": { "classes": { "sinif-1": { "questions_count": 99 } } }
        }
        """)!;

    public static JsonObject Question(JsonObject content, string unit = "u1", string topic = "t1", string key = "q01") =>
        (JsonObject)content["topics"]![unit]![topic]!["questions"]![key]!;

    private static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text);
}
