using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pekora.Server.Content;

public static partial class ContentValidator
{
    private sealed partial class Run
    {
        private void Questions(string at, JsonNode? questions)
        {
            var any = false;
            foreach (var (key, record) in ContentCounts.Members(questions))
            {
                any = true;
                var questionAt = at + "/" + key;
                if (Id(questionAt, key) && Record(questionAt, record) is { } question)
                {
                    Question(questionAt, question);
                }
            }
            if (!any)
            {
                Add(at, "the topic has no questions");
            }
        }

        private void Question(string at, JsonObject question)
        {
            Text(at, question, "title", required: true);
            if (Text(at, question, "answers", required: true) is { Length: > 0 } answers)
            {
                Answers(at + "/answers", answers);
            }
            if (question["score"] is { } score && (score.GetValueKind() != JsonValueKind.Number || !score.AsValue().TryGetValue<int>(out _)))
            {
                Add(at + "/score", "must be a whole number");
            }
            Text(at, question, "difficulty", required: false);
            // Shown in the review under the answers; catalogues from before it have none.
            Text(at, question, "explanation", required: false);
            foreach (var (field, link) in ContentDocument.PictureLinks(question))
            {
                Picture(at + "/" + field, link);
            }
            if (question["image_urls"] is { } urls && urls.GetValueKind() != JsonValueKind.String)
            {
                Add(at + "/image_urls", "must be text: links joined by \"||\"");
            }
            if (question["image_url"] is { } url && url.GetValueKind() != JsonValueKind.String)
            {
                Add(at + "/image_url", "must be text");
            }
        }

        /// <summary>A topic's learning outcome codes ("M.8.1.1.1"), optional: a list of non-empty texts (an empty one stores as none).</summary>
        private void Outcomes(string at, JsonNode? outcomes)
        {
            if (outcomes is null)
            {
                return;
            }
            if (outcomes is not JsonArray codes)
            {
                Add(at, "must be a list of outcome codes (texts), or left out");
                return;
            }
            for (var i = 0; i < codes.Count; i++)
            {
                if (codes[i] is not { } code || code.GetValueKind() != JsonValueKind.String || string.IsNullOrWhiteSpace(code.GetValue<string>()))
                {
                    Add($"{at}[{i}]", "must be a non-empty text");
                }
            }
        }

        /// <summary>The answers text is what the app parses: a JSON array of {"choice": text, "isCorrect": bool}.</summary>
        private void Answers(string at, string text)
        {
            JsonNode? parsed;
            try
            {
                // A key given twice would throw at the first look-up below instead of being reported.
                parsed = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false });
            }
            catch (JsonException e)
            {
                Add(at, "is not valid JSON: " + e.Message);
                return;
            }
            if (parsed is not JsonArray choices)
            {
                Add(at, "must be a JSON array of {\"choice\": text, \"isCorrect\": true or false}");
                return;
            }
            var correct = 0;
            var texts = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < choices.Count; i++)
            {
                var choiceAt = $"{at}[{i}]";
                if (choices[i] is not JsonObject choice)
                {
                    Add(choiceAt, "must be an object {\"choice\": text, \"isCorrect\": true or false}");
                    continue;
                }
                if (choice["choice"] is not { } label || label.GetValueKind() != JsonValueKind.String || string.IsNullOrWhiteSpace(label.GetValue<string>()))
                {
                    Add(choiceAt + ".choice", "must be a non-empty text");
                }
                else if (!texts.Add(label.GetValue<string>().Trim()))
                {
                    Add(choiceAt + ".choice", $"'{label.GetValue<string>()}' appears twice");
                }
                switch (choice["isCorrect"]?.GetValueKind())
                {
                    case JsonValueKind.True:
                        correct++;
                        break;
                    case JsonValueKind.False:
                        break;
                    default:
                        Add(choiceAt + ".isCorrect", "must be true or false");
                        break;
                }
            }
            if (choices.Count < 2)
            {
                Add(at, $"has {choices.Count} choice(s); a question needs at least two");
            }
            if (correct != 1)
            {
                Add(at, $"has {correct} correct choices; exactly one must be correct");
            }
        }

        private void Picture(string at, string link)
        {
            if (ContentDocument.MediaName(link) is not { } name)
            {
                Add(at, $"'{link}' is not a picture of this server; links are written as media/NAME.png");
            }
            else if (!pictureExists(name))
            {
                Add(at, $"'{link}': there is no picture '{name}' in the server's media");
            }
        }
    }
}
