namespace Pekora.Platform.Ads;

/// <summary>What an ad request carries: key/value extras only; no identifier of the user or the device.</summary>
public sealed class AdRequest
{
    private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Extras => extras;

    public AdRequest AddExtra(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        extras[key] = value ?? string.Empty;
        return this;
    }
}

/// <summary>The highest content rating an app accepts, from general audiences up.</summary>
public enum MaxAdContentRating
{
    Unspecified,
    G,
    PG,
    T,
    MA,
}

public enum TagForUnderAgeOfConsent
{
    Unspecified,
    True,
    False,
}

/// <summary>Settings applied to every later request.</summary>
public sealed record RequestConfiguration
{
    public MaxAdContentRating MaxAdContentRating { get; init; }

    public TagForUnderAgeOfConsent TagForUnderAgeOfConsent { get; init; }

    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];
}

public enum AdSizeKind
{
    /// <summary>A fixed size in density-independent units.</summary>
    Fixed,

    /// <summary>The screen's width, and a height that follows the screen's height (32, 50 or 90 units).</summary>
    Smart,
}

/// <summary>A banner's size in density-independent units (160 units to the inch).</summary>
public sealed record AdSize(int Width, int Height, AdSizeKind Kind = AdSizeKind.Fixed)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);

    public static readonly AdSize SmartBanner = new(0, 0, AdSizeKind.Smart);
}

public enum AdPosition
{
    Top,
    Bottom,

    /// <summary>At the x and y given with the banner, in density-independent units from the top-left corner.</summary>
    Custom,
}

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>Why an ad did not load or show.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int NetworkError = 2;
    public const int NoFill = 3;
    public const int InvalidRequest = 1;
    public const int InternalError = 0;

    public override string ToString() => Message;
}

public sealed class AdErrorEventArgs(AdError error) : EventArgs
{
    public AdError Error { get; } = error;
}

/// <summary>The outcome of the SDK's start-up.</summary>
public sealed record InitializationStatus(bool Ready, string Description);
