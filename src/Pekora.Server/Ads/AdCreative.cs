using System.Text.Json.Serialization;

namespace Pekora.Server.Ads;

/// <summary>The three formats a house advertisement is made for.</summary>
internal static class AdFormats
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string AppOpen = "app_open";

    public static readonly string[] All = [Banner, Interstitial, AppOpen];
}

/// <summary>
/// One house advertisement as an operator writes it in <c>ads/creatives.json</c>: a picture, a Turkish title and
/// the page on this server it leads to. <see cref="Target"/> defaults to the creative's own page,
/// <c>/ads/page/ID</c>, built from <see cref="PageTitle"/> and <see cref="PageText"/>.
/// </summary>
internal sealed record AdCreative
{
    public required string Id { get; init; }

    public required string Format { get; init; }

    public required string Title { get; init; }

    /// <summary>A picture file name, served from the data folder's <c>ads/</c> or the built-in pictures.</summary>
    public required string Image { get; init; }

    /// <summary>A path on this server; null for the creative's own page.</summary>
    public string? Target { get; init; }

    [JsonPropertyName("page_title")]
    public string? PageTitle { get; init; }

    [JsonPropertyName("page_text")]
    public string? PageText { get; init; }

    // The two below have setters, not init: the generated reader passes every init property to the object
    // initializer, absent ones as null and false, which would replace these defaults; setters run only for
    // the fields the file holds.

    /// <summary>The content rating, G (general audiences) to MA; requests cap it. G when left out.</summary>
    public string Rating { get; set; } = "G";

    /// <summary>Made for children: the only creatives served to requests designed for families. True when left out.</summary>
    [JsonPropertyName("family_safe")]
    public bool FamilySafe { get; set; } = true;

    [JsonIgnore]
    public string TargetPath => Target ?? "/ads/page/" + Id;
}

/// <summary>The operator's file: the creatives (the built-in ones when absent) and the switch that fails every load.</summary>
internal sealed record AdSettingsFile
{
    [JsonPropertyName("fail_loads")]
    public bool FailLoads { get; init; }

    public AdCreative[]? Creatives { get; init; }
}

/// <summary>What a load returns: the creative without its page text, with addresses relative to the server.</summary>
internal sealed record AdResponse(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("format")] string Format,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("image")] string Image,
    [property: JsonPropertyName("target")] string Target);

internal sealed record AdErrorResponse([property: JsonPropertyName("error")] string Error);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AdSettingsFile))]
[JsonSerializable(typeof(AdResponse))]
[JsonSerializable(typeof(AdErrorResponse))]
internal sealed partial class AdJson : JsonSerializerContext;
