namespace Pekora.Server.Auth;

/// <summary>One stored account. Times are Unix milliseconds except <see cref="ValidSince"/>, which is in seconds like token times.</summary>
internal sealed record Account(
    string Uid,
    string? Email,
    string? PasswordHash,
    string? DisplayName,
    string? PhotoUrl,
    bool EmailVerified,
    long CreatedAt,
    long LastLoginAt,
    long ValidSince)
{
    /// <summary>"password" once the account has an e-mail and password, else "anonymous".</summary>
    public string Provider => PasswordHash is not null && Email is not null ? ProviderIds.Password : ProviderIds.Anonymous;
}

internal static class ProviderIds
{
    public const string Password = "password";
    public const string Anonymous = "anonymous";
}
