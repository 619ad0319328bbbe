namespace Orvanta.Scripts.Database;

/// <summary>The profile record of a signed-in account.</summary>
public sealed class UserEntry
{
    public string display_name = "";
    public string email = "";
    public string photo_url = "";
    public string phone_number = "";

    /// <summary>Lower-cased sign-in provider ids joined with ",".</summary>
    public string providers = "";

    /// <summary>Milliseconds since the epoch at which the record was written.</summary>
    public long created_at;

    public UserEntry()
    {
    }

    public UserEntry(string displayName, string email, string photoUrl, string phoneNumber, string providers, long createdAt)
    {
        display_name = displayName;
        this.email = email;
        photo_url = photoUrl;
        phone_number = phoneNumber;
        this.providers = providers;
        created_at = createdAt;
    }
}
