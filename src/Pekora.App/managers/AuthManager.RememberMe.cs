using System.Security.Cryptography;
using Orvanta.Scripts.Utils;
using Pekora.Platform.Json;
using Pekora.Platform.Preferences;

namespace Orvanta.Scripts.Managers;

public sealed partial class AuthManager
{
    /// <summary>Whether a remembered user exists; its credentials then become <see cref="Email"/> and <see cref="Password"/>.</summary>
    public bool CanTryLoginWithEmail()
    {
        if (GetSavedUser() is not { } saved)
        {
            return false;
        }

        email = saved.email;
        password = saved.password;
        return true;
    }

    /// <summary>Stores <see cref="Email"/> and <see cref="Password"/>, encrypted, under <see cref="REMEMBERME"/>.</summary>
    internal void SaveUser()
    {
        if (Stores() is not var (preferences, serializer))
        {
            return;
        }

        try
        {
            DropOldKey(preferences);
            var text = StringCipherUtil.Instance.Encrypt(serializer.ToJson(new User { email = email, password = password }))!;
            preferences.SetString(REMEMBERME, text);
            preferences.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or CryptographicException)
        {
            Log.Error("The remembered sign-in could not be stored: " + e.Message);
        }
    }

    /// <summary>The remembered user, or null. A record that cannot be read counts as none and is deleted.</summary>
    internal User? GetSavedUser()
    {
        if (Stores() is not var (preferences, serializer))
        {
            return null;
        }

        DropOldKey(preferences);
        var text = preferences.GetString(REMEMBERME, "");
        if (text.Length == 0)
        {
            return null;
        }

        try
        {
            if (serializer.FromJson<User>(StringCipherUtil.Instance.Decrypt(text) ?? "") is { email.Length: > 0 } user)
            {
                return user;
            }
        }
        catch (Exception e) when (e is FormatException or CryptographicException or JsonReadException or IOException or InvalidOperationException)
        {
            // Damaged text or other key material: the user signs in again rather than being stuck with a bad record.
        }

        Log.Warning("The remembered sign-in could not be read and was deleted.");
        preferences.DeleteKey(REMEMBERME);
        return null;
    }

    /// <summary>Deletes the remembered user (the old key too).</summary>
    internal void ClearRememberMe()
    {
        if (Host.Services.TryGet<IPreferences>() is not { } preferences)
        {
            return;
        }

        DropOldKey(preferences);
        preferences.DeleteKey(REMEMBERME);
    }

    private static void DropOldKey(IPreferences preferences)
    {
        if (preferences.HasKey(REMEMBERME_OLD_KEY))
        {
            preferences.DeleteKey(REMEMBERME_OLD_KEY);
        }
    }

    private (IPreferences Preferences, IJsonObjectSerializer Serializer)? Stores()
    {
        var preferences = Host.Services.TryGet<IPreferences>();
        var serializer = Host.Services.TryGet<IJsonObjectSerializer>();
        if (preferences is null || serializer is null)
        {
            Log.Error("No preferences store or JSON serializer is registered; a remembered sign-in is not possible.");
            return null;
        }

        return (preferences, serializer);
    }

    /// <summary>The remember-me record: the credentials of the remembered user, in this order.</summary>
    public sealed class User
    {
        public string email = "";
        public string password = "";

        // A record's text would otherwise show the password wherever it is printed.
        public override string ToString() => "User(" + email + ")";
    }
}
