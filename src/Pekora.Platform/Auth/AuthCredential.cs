namespace Pekora.Platform.Auth;

/// <summary>Proof of an identity for a sign-in or re-authentication. Its text form never shows the secret.</summary>
public sealed class AuthCredential
{
    internal AuthCredential(string provider, string email, string password)
    {
        Provider = provider;
        Email = email;
        Password = password;
    }

    /// <summary>The provider id, "password" for an e-mail credential.</summary>
    public string Provider { get; }

    internal string Email { get; }

    internal string Password { get; }

    public override string ToString() => "AuthCredential(" + Provider + ")";
}

/// <summary>Builds e-mail and password credentials.</summary>
public static class EmailAuthProvider
{
    public const string ProviderId = "password";

    public static AuthCredential GetCredential(string email, string password)
    {
        ArgumentNullException.ThrowIfNull(email);
        ArgumentNullException.ThrowIfNull(password);
        return new AuthCredential(ProviderId, email, password);
    }
}

/// <summary>One way the user signs in: its provider id ("password" or "anonymous") and what it knows of the user.</summary>
public sealed record UserInfo(string UserId, string ProviderId, string DisplayName, string Email, Uri? PhotoUrl);

/// <summary>A profile change. A null field stays as it is; an empty display name removes it.</summary>
public sealed record UserProfile
{
    public string? DisplayName { get; init; }

    public Uri? PhotoUrl { get; init; }
}
