namespace Orvanta.Scripts.Database;

/// <summary>
/// Records as key/value maps for writes to the database: the keys are exactly the field names, the values keep
/// their declared types (text, 32- or 64-bit integer, boolean). An absent text is written as empty text.
/// </summary>
public static class EntryDictionaries
{
    public static Dictionary<string, object> ToDictionary(this BaseEntry entry) => new()
    {
        ["id"] = entry.id ?? "",
        ["name"] = entry.name ?? "",
    };

    public static Dictionary<string, object> ToDictionary(this QuestionEntry entry) => new()
    {
        ["title"] = entry.title ?? "",
        ["answers"] = entry.answers ?? "",
        ["score"] = entry.score,
        ["difficulty"] = entry.difficulty ?? "",
        ["image_url"] = entry.image_url ?? "",
        ["image_urls"] = entry.image_urls ?? "",
        ["explanation"] = entry.explanation ?? "",
    };

    public static Dictionary<string, object> ToDictionary(this BannerEntry entry) => new()
    {
        ["title"] = entry.title ?? "",
        ["description"] = entry.description ?? "",
        ["image_url"] = entry.image_url ?? "",
        ["android_url"] = entry.android_url ?? "",
        ["ios_url"] = entry.ios_url ?? "",
        ["show_banner"] = entry.show_banner,
    };

    public static Dictionary<string, object> ToDictionary(this UserEntry entry) => new()
    {
        ["display_name"] = entry.display_name ?? "",
        ["email"] = entry.email ?? "",
        ["photo_url"] = entry.photo_url ?? "",
        ["phone_number"] = entry.phone_number ?? "",
        ["providers"] = entry.providers ?? "",
        ["created_at"] = entry.created_at,
    };

    public static Dictionary<string, object> ToDictionary(this LeaderBoardEntry entry) => new()
    {
        ["uid"] = entry.uid ?? "",
        ["display_name"] = entry.display_name ?? "",
        ["score"] = entry.score,
        ["leaderboard_name"] = entry.leaderboard_name ?? "",
        ["created_time"] = entry.created_time ?? "",
    };
}
