using Orvanta.Scripts.Database;
using Pekora.Platform.Json;

namespace Orvanta.Scripts.Game;

/// <summary>Only there so the serializer can read a stored answers text; nothing keeps it.</summary>
public sealed class AnswerWrapper
{
    public List<Answer> answers = [];
}

/// <summary>Turns stored question records into playable questions.</summary>
public static class QuestionEntryExtensions
{
    private const string AnswersPrefix = "{\"answers\": ";
    private const string AnswersSuffix = "}";

    private static readonly IJsonObjectSerializer Json = ContentJsonContext.CreateSerializer();

    /// <summary>
    /// A new question from the record: its answers read from the stored text, its pictures from the separated
    /// links and then the single link, kept as stored (untrimmed, repeats kept).
    /// </summary>
    /// <exception cref="JsonReadException">The answers text is missing or not a JSON array of answers.</exception>
    public static Question ToQuestion(this QuestionEntry entry)
    {
        var text = entry.answers ?? string.Empty;
        var wrapper = Json.FromJson<AnswerWrapper>(AnswersPrefix + text + AnswersSuffix);
        // The serializer reads a null member as an empty list: "null" or a lone object would pass as a question
        // without answers instead of failing as the bad record it is.
        if (!text.AsSpan().TrimStart().StartsWith("[") || wrapper?.answers is not { } answers || answers.Any(a => a is null))
        {
            throw new JsonReadException(typeof(AnswerWrapper), "the answers text is not an array of answers");
        }

        List<QuestionImage> images = [];
        if (!string.IsNullOrEmpty(entry.image_urls))
        {
            foreach (var piece in entry.image_urls.Split('|'))
            {
                if (piece.Length > 0)
                {
                    images.Add(new QuestionImage { link = piece });
                }
            }
        }

        if (!string.IsNullOrEmpty(entry.image_url))
        {
            images.Add(new QuestionImage { link = entry.image_url });
        }

        return new Question
        {
            title = entry.title,
            answers = answers,
            images = images,
            score = entry.score,
            difficulty = entry.difficulty,
            explanation = entry.explanation ?? string.Empty,
        };
    }
}
