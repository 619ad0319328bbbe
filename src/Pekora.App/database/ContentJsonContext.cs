using System.Text.Json.Serialization;
using Pekora.Platform.Json;

namespace Orvanta.Scripts.Database;

/// <summary>
/// Generated JSON metadata for the records the cache reads at start-up and writes back, so the synchronous
/// load of the whole catalogue does not pay for reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(BaseEntryWrapper))]
[JsonSerializable(typeof(LessonEntryWrapper))]
[JsonSerializable(typeof(UnitEntryWrapper))]
[JsonSerializable(typeof(TopicEntryWrapper))]
[JsonSerializable(typeof(QuestionsEntryWrapper))]
[JsonSerializable(typeof(QuestionCountsEntry))]
[JsonSerializable(typeof(BannerEntry))]
[JsonSerializable(typeof(UserEntry))]
[JsonSerializable(typeof(LeaderBoardEntry))]
[JsonSerializable(typeof(Orvanta.Scripts.Game.AnswerWrapper))]
public sealed partial class ContentJsonContext : JsonSerializerContext
{
    /// <summary>The application's JSON object serializer: these records generated, any other record by reflection.</summary>
    public static IJsonObjectSerializer CreateSerializer() => new JsonObjectSerializer(Default);
}
