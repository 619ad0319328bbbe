using System.Globalization;
using Orvanta.Scripts.Utils;
using Pekora.Platform.Auth;
using Pekora.Platform.Json;

namespace Orvanta.Scripts.Database;

public sealed partial class DatabaseManager
{
    /// <summary>The name shown for a user who has neither a display name nor an e-mail address.</summary>
    private const string DefaultName = "Öğrenci";

    /// <summary>
    /// Adds one score of the signed-in user under a new key, in both <c>scores</c> and <c>user-scores</c> in one
    /// update. Nothing happens without a user or before the backend was found available.
    /// </summary>
    public void WriteNewScore(int score, string leaderboardName)
    {
        var user = CurrentUser;
        if (user is null || databaseReference is null || !IsKey(user.UserId))
        {
            return;
        }

        var uid = user.UserId;
        var key = databaseReference.Child("scores").Push().Key!;
        var entry = new LeaderBoardEntry
        {
            created_time = DateTimeUtil.GetUtcNowTime().ToString(CultureInfo.InvariantCulture),
            display_name = user.DisplayName ?? "",
            uid = uid,
            score = score,
            leaderboard_name = leaderboardName ?? "",
        }.ToDictionary();
        Forget(databaseReference.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["/scores/" + key] = entry,
            ["/user-scores/" + uid + "/" + key] = entry,
        }));
    }

    /// <summary>Replaces the user's record at <c>users/{uid}</c>; <c>created_at</c> is the time of this sign-in.</summary>
    public Task AddUser(IAuthUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (databaseReference is null || !IsKey(user.UserId))
        {
            return Task.CompletedTask;
        }

        var record = new UserEntry(
            NameOf(user),
            user.Email ?? "",
            user.PhotoUrl?.AbsoluteUri ?? "",
            user.PhoneNumber ?? "",
            Providers(user),
            DateTimeUtil.GetUtcNowTime());
        return Forget(databaseReference.Child("users").Child(user.UserId)
            .SetRawJsonValueAsync(Host.Services.Get<IJsonObjectSerializer>().ToJson(record)));
    }

    /// <summary>Stores the display name of a password account at <c>users/{uid}/displayName</c>; other accounts write nothing.</summary>
    public Task UpdateUser(IAuthUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (databaseReference is null || !IsKey(user.UserId)
            || !Providers(user).Split(',').Contains("password", StringComparer.Ordinal))
        {
            return Task.CompletedTask;
        }

        return Forget(databaseReference.Child("users").Child(user.UserId).Child("displayName").SetValueAsync(user.DisplayName ?? ""));
    }

    /// <summary>Adds the application's own promotional banner under a new key, not shown until an operator switches it on.</summary>
    public Task CreateBanner()
    {
        if (databaseReference is null)
        {
            return Task.CompletedTask;
        }

        var banner = new BannerEntry
        {
            title = "Pekora ile her gün bir konu",
            description = "Sınıfını ve dersini seç, konu testlerini çöz, puanlarını topla.",
            image_url = "",
            android_url = "",
            ios_url = "",
            show_banner = false,
        };
        return Forget(databaseReference.Child("banners").Push().SetValueAsync(banner.ToDictionary()));
    }

    // The account manager's current user and user-facing name, read from the auth service it wraps.
    private IAuthUser? CurrentUser => Host.Services.TryGet<IAuthService>()?.CurrentUser;

    private string NameOf(IAuthUser user)
    {
        var current = CurrentUser ?? user;
        if (!string.IsNullOrEmpty(current.DisplayName))
        {
            return current.DisplayName;
        }

        if (!string.IsNullOrEmpty(current.Email))
        {
            var at = current.Email.IndexOf('@', StringComparison.Ordinal);
            return at < 0 ? current.Email : current.Email[..at];
        }

        return DefaultName;
    }

    private static string Providers(IAuthUser user) =>
        string.Join(",", user.ProviderData.Select(p => (p.ProviderId ?? "").ToLowerInvariant()));

    // A uid with a slash would write into another user's node; the auth service never issues one.
    private bool IsKey(string? uid)
    {
        if (!string.IsNullOrEmpty(uid) && !uid.Contains('/', StringComparison.Ordinal))
        {
            return true;
        }

        Log.Error($"No user record is written for the account id \"{uid}\": it cannot be a key of the database tree.");
        return false;
    }

    // Writes report nothing; their failures are observed here so they never surface as unobserved task errors.
    private static Task Forget(Task write)
    {
        write.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
        return write;
    }
}
