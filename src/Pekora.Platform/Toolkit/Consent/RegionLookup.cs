using System.Globalization;

namespace Pekora.Platform.Toolkit.Consent;

/// <summary>
/// Whether the user is in the European Economic Area, judged from the system's time zone and, when the zone says
/// nothing, the locale's country. Deterministic: the same zone and locale always give the same answer; an
/// operator's setting ("eea" or "other") overrides both.
/// </summary>
public static class RegionLookup
{
    // The EU's members with Iceland, Liechtenstein and Norway.
    private static readonly HashSet<string> EeaCountries = new(StringComparer.OrdinalIgnoreCase)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO",
    };

    // The zones of those countries (IANA names, as Linux reports them).
    private static readonly HashSet<string> EeaZones = new(StringComparer.Ordinal)
    {
        "Europe/Vienna", "Europe/Brussels", "Europe/Sofia", "Europe/Zagreb", "Asia/Nicosia", "Asia/Famagusta",
        "Europe/Nicosia", "Europe/Prague", "Europe/Copenhagen", "Europe/Tallinn", "Europe/Helsinki",
        "Europe/Mariehamn", "Europe/Paris", "Europe/Berlin", "Europe/Busingen", "Europe/Athens", "Europe/Budapest",
        "Europe/Dublin", "Europe/Rome", "Europe/Riga", "Europe/Vilnius", "Europe/Luxembourg", "Europe/Malta",
        "Europe/Amsterdam", "Europe/Warsaw", "Europe/Lisbon", "Atlantic/Madeira", "Atlantic/Azores",
        "Europe/Bucharest", "Europe/Bratislava", "Europe/Ljubljana", "Europe/Madrid", "Africa/Ceuta",
        "Atlantic/Canary", "Europe/Stockholm", "Atlantic/Reykjavik", "Europe/Vaduz", "Europe/Oslo",
        "Arctic/Longyearbyen",
    };

    /// <summary>The answer for this machine: the override when given, else its time zone and current culture.</summary>
    public static EeaRegionStatus ForSystem(string? setting) =>
        Lookup(setting, TimeZoneInfo.Local.Id, CultureInfo.CurrentCulture.Name);

    /// <param name="setting">"eea", "other" or null; anything else is refused.</param>
    /// <param name="timeZoneId">An IANA zone name such as "Europe/Istanbul".</param>
    /// <param name="cultureName">A culture name such as "tr-TR"; the country is its last part.</param>
    public static EeaRegionStatus Lookup(string? setting, string? timeZoneId, string? cultureName)
    {
        if (ParseSetting(setting) is { } chosen)
        {
            return chosen;
        }

        if (!string.IsNullOrEmpty(timeZoneId) && timeZoneId.Contains('/', StringComparison.Ordinal))
        {
            // A named zone tells the place; one outside the list is outside the area, whatever the language.
            return EeaZones.Contains(timeZoneId) ? EeaRegionStatus.InEea : EeaRegionStatus.NotInEea;
        }

        var country = Country(cultureName);
        return country is null ? EeaRegionStatus.Unknown
            : EeaCountries.Contains(country) ? EeaRegionStatus.InEea : EeaRegionStatus.NotInEea;
    }

    /// <summary>The override's value, null when none is given.</summary>
    /// <exception cref="ArgumentException">A value other than "eea" and "other".</exception>
    public static EeaRegionStatus? ParseSetting(string? setting) => setting?.Trim().ToLowerInvariant() switch
    {
        null or "" => null,
        "eea" => EeaRegionStatus.InEea,
        "other" => EeaRegionStatus.NotInEea,
        _ => throw new ArgumentException($"The region must be 'eea' or 'other', not '{setting}'.", nameof(setting)),
    };

    private static string? Country(string? cultureName)
    {
        if (string.IsNullOrEmpty(cultureName))
        {
            return null;
        }

        var dash = cultureName.LastIndexOf('-');
        var part = dash < 0 ? null : cultureName[(dash + 1)..];
        return part is { Length: 2 } ? part : null;
    }
}
