using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pekora.Server.Ads;

/// <summary>What a request allows: from the ad request's extras and the app's request configuration.</summary>
internal readonly record struct AdAudience(bool DesignedForFamilies, string? MaxRating);

/// <summary>
/// The creatives on offer: the operator's <c>ads/creatives.json</c> in the data folder when it exists, else the
/// built-in ones. The file is read again when it changes, so an operator (or a test) can switch loads off while
/// the server runs; a broken file is logged and the last good set stays in use.
/// </summary>
internal sealed partial class AdCatalog(ServerOptions options, ILogger<AdCatalog> logger)
{
    private static readonly string[] Ratings = ["G", "PG", "T", "MA"];
    private static readonly AdSettingsFile Defaults = new() { Creatives = AdDefaults.Creatives };

    private readonly Lock gate = new();
    private readonly Dictionary<string, int> turns = [];
    private AdSettingsFile current = Defaults;
    private (DateTime Written, long Length)? loadedStamp;

    /// <summary>The operator's file.</summary>
    public string FilePath => Path.Combine(PictureFolder, "creatives.json");

    /// <summary>Where an operator puts the pictures the file names; the built-in pictures are the fallback.</summary>
    public string PictureFolder => Path.Combine(options.DataDirectory, "ads");

    public bool FailLoads => Settings().FailLoads;

    /// <summary>The next creative of <paramref name="format"/> the audience may see, in turn; null when there is none.</summary>
    public AdCreative? Next(string format, AdAudience audience)
    {
        var allowed = Settings().Creatives!.Where(c => c.Format == format && Allows(audience, c)).ToArray();
        if (allowed.Length == 0)
        {
            return null;
        }

        lock (gate)
        {
            // Rotation is per server, never per requester: nothing about who asks is kept.
            var turn = turns.GetValueOrDefault(format);
            turns[format] = turn + 1;
            return allowed[turn % allowed.Length];
        }
    }

    public AdCreative? Find(string id) => Settings().Creatives!.FirstOrDefault(c => c.Id == id);

    public static bool IsRating(string? value) => value is not null && Ratings.Contains(value, StringComparer.Ordinal);

    private static bool Allows(AdAudience audience, AdCreative creative)
    {
        if (audience.DesignedForFamilies && !creative.FamilySafe)
        {
            return false;
        }

        return audience.MaxRating is null || Array.IndexOf(Ratings, creative.Rating) <= Array.IndexOf(Ratings, audience.MaxRating);
    }

    private AdSettingsFile Settings()
    {
        var file = new FileInfo(FilePath);
        (DateTime, long)? stamp = file.Exists ? (file.LastWriteTimeUtc, file.Length) : null;
        lock (gate)
        {
            if (stamp == loadedStamp)
            {
                return current;
            }

            loadedStamp = stamp;
            if (stamp is null)
            {
                current = Defaults;
                return current;
            }

            try
            {
                var read = JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), AdJson.Default.AdSettingsFile)
                    ?? throw new InvalidDataException("the file holds no settings");
                var creatives = read.Creatives ?? AdDefaults.Creatives;
                Validate(creatives);
                current = read with { Creatives = creatives };
                logger.LogInformation("House advertisements: {Count} creatives from ads/creatives.json, loads {State}", creatives.Length, read.FailLoads ? "switched off" : "on");
            }
            catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                logger.LogError("ads/creatives.json is not used, the previous creatives stay: {Reason}", ex.Message);
            }

            return current;
        }
    }

    private static void Validate(AdCreative[] creatives)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in creatives)
        {
            string? fault = null;
            if (!SafeId().IsMatch(c.Id ?? string.Empty) || !ids.Add(c.Id!))
            {
                fault = "an id must be unique, of a-z, 0-9 and '-'";
            }
            else if (!AdFormats.All.Contains(c.Format, StringComparer.Ordinal))
            {
                fault = $"the format must be one of {string.Join(", ", AdFormats.All)}";
            }
            else if (string.IsNullOrWhiteSpace(c.Title) || c.Title.Length > 120)
            {
                fault = "the title must have 1 to 120 characters";
            }
            else if (!AdEndpoints.IsPictureName(c.Image))
            {
                fault = "the image must be a plain .png or .jpg file name";
            }
            else if (c.Target is not null && !IsLocalPath(c.Target))
            {
                fault = "the target must be a path on this server, starting with a single '/'";
            }
            else if (!IsRating(c.Rating))
            {
                fault = "the rating must be G, PG, T or MA";
            }

            if (fault is not null)
            {
                throw new InvalidDataException($"creative '{c.Id}': {fault}");
            }
        }
    }

    /// <summary>Only this server's own pages: "/x", never "//host" (another server) nor a backslash.</summary>
    private static bool IsLocalPath(string target) =>
        target.Length is > 1 and <= 256 && target[0] == '/' && target[1] != '/' && !target.Contains('\\', StringComparison.Ordinal)
        && !target.Any(char.IsControl);

    [GeneratedRegex("^[a-z0-9-]{1,48}$")]
    private static partial Regex SafeId();
}
