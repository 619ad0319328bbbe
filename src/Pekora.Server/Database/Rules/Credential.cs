namespace Pekora.Server.Database.Rules;

/// <summary>Who makes a request: the admin, a verified user, or nobody (anonymous access, auth == null).</summary>
internal sealed class Credential
{
    public static Credential Anonymous { get; } = new(false, null, null, null);

    public static Credential Admin { get; } = new(true, null, null, null);

    private Credential(bool isAdmin, string? uid, string? provider, DateTimeOffset? expiresAt)
    {
        IsAdmin = isAdmin;
        Uid = uid;
        Provider = provider;
        ExpiresAt = expiresAt;
        if (uid is not null)
        {
            var firebase = new Dictionary<string, object?>(StringComparer.Ordinal) { ["sign_in_provider"] = provider };
            var token = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["sub"] = uid,
                ["user_id"] = uid,
                ["firebase"] = firebase,
            };
            AuthVariable = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["uid"] = uid,
                ["provider"] = provider,
                ["token"] = token,
            };
        }
    }

    public static Credential User(string uid, string provider, DateTimeOffset expiresAt) => new(false, uid, provider, expiresAt);

    public bool IsAdmin { get; }

    public string? Uid { get; }

    public string? Provider { get; }

    /// <summary>When a user's ID token stops being valid; null for the admin and anonymous access.</summary>
    public DateTimeOffset? ExpiresAt { get; }

    /// <summary>The rules' <c>auth</c> variable: null unless a user signed in.</summary>
    public IReadOnlyDictionary<string, object?>? AuthVariable { get; }

    /// <summary>Groups listeners that see the same data under the same rules.</summary>
    public string GroupKey => IsAdmin ? "admin" : Uid is null ? "anonymous" : "user:" + Uid + ":" + Provider;
}
