using System.Globalization;
using Orvanta.Scripts.Consents;
using Orvanta.Scripts.Scores;
using Pekora.Platform.Auth;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Core;

namespace Orvanta.Scripts.Managers;

/// <summary>
/// The pupils of one computer: which profile's store the preferences use, and what a sign-in makes of it. Every
/// key but the content cache's belongs to the pupil, so statistics, scores, consents and settings follow the profile
/// without their owners knowing; the managers that hold such values in memory read them again on a change.
/// </summary>
public static class Profiles
{
    public const string FirstProfileName = "Öğrenci";
    public const string GuestName = "Misafir";

    /// <summary>The computer's own keys: the content cache is the same for every pupil.</summary>
    public static readonly IReadOnlySet<string> DeviceKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        CacheManager.CLASSES, CacheManager.LESSONS, CacheManager.UNITS, CacheManager.TOPICS, CacheManager.QUESTIONS, CacheManager.QUESTION_COUNTS,
    };

    /// <summary>The pupils' store, or null when the host keeps one store for everything (tests of a single pupil).</summary>
    public static ProfileStore? Store(Host host) => host.Services.TryGet<ProfileStore>();

    /// <summary>Uses <paramref name="profile"/>'s store and reloads what the managers hold of the pupil.</summary>
    public static void Choose(Host host, LocalProfile profile)
    {
        Store(host)?.Activate(profile.Id);
        Reload(host);
    }

    /// <summary>A new pupil: an empty store, listed once they have signed in.</summary>
    public static void BeginNew(Host host)
    {
        if (Store(host) is { IsFull: false } store)
        {
            store.BeginDraft();
            Reload(host);
        }
    }

    /// <summary>Nobody chosen: the pupil data of the last one is put away (the start screen's list).</summary>
    public static void Leave(Host host)
    {
        if (Store(host) is { } store)
        {
            store.Deactivate();
            Reload(host);
        }
    }

    /// <summary>
    /// After a sign-in or registration: a new pupil's draft becomes their profile, or joins the profile their
    /// account already has on this computer; a listed profile takes the account's current name.
    /// </summary>
    public static void SignedIn(Host host, IAuthUser user, string name)
    {
        if (Store(host) is not { } store)
        {
            return;
        }

        var guest = user.IsAnonymous;
        if (store.DraftActive)
        {
            var known = guest ? null : store.Profiles.FirstOrDefault(p => p.AccountId == user.UserId);
            if (known is not null)
            {
                // What the draft gathered before the account was known: only the remembered sign-in.
                store.MergeDraftInto(known.Id, [AuthManager.REMEMBERME]);
                store.Update(known with { Name = name, Email = user.Email ?? "" });
            }
            else
            {
                store.KeepDraft(guest ? UniqueGuestName(store) : name, guest ? "" : user.UserId, guest ? "" : user.Email ?? "", guest);
            }

            Reload(host);
            return;
        }

        if (store.Active is { } active && !active.Guest)
        {
            store.Update(active with { Name = name, AccountId = user.UserId, Email = user.Email ?? "" });
        }
    }

    /// <summary>The class the pupil works in, shown under their name in the list.</summary>
    public static void NoteClass(Host host, string className)
    {
        if (Store(host) is { Active: { } active } store && active.ClassName != className)
        {
            store.Update(active with { ClassName = className });
        }
    }

    public static void Rename(Host host, LocalProfile profile, string name)
    {
        if (Store(host) is { } store && name.Trim() is { Length: > 0 } trimmed)
        {
            store.Update(profile with { Name = trimmed });
        }
    }

    public static void Remove(Host host, LocalProfile profile) => Store(host)?.Remove(profile.Id);

    /// <summary>The first letter of the name, capitalised the Turkish way ("ışıl" gives "I", "irem" "İ").</summary>
    public static string Initial(string name) =>
        name.Trim() is { Length: > 0 } t ? char.ToUpper(t[0], CultureInfo.GetCultureInfo("tr-TR")).ToString() : "?";

    private static string UniqueGuestName(ProfileStore store)
    {
        var names = store.Profiles.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        var n = 1;
        var name = GuestName;
        while (names.Contains(name))
        {
            name = GuestName + " " + (++n).ToString(CultureInfo.InvariantCulture);
        }

        return name;
    }

    private static void Reload(Host host)
    {
        QuestionManager.Instance?.Reload();
        ScoreManager.Instance?.Reset();

        // The consent dialogs start from the stored consent and the age gate keeps its answer for the run: both are
        // the last pupil's, so the next main scene makes them again for this one.
        PrivacyManager.ForgetPupil();
        if (AgeGateManager.Instance is { } gate)
        {
            host.Destroy(gate.GameObject);
        }
    }
}
