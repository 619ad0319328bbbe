using System.Security.Cryptography;
using Pekora.Runtime.Logging;

namespace Pekora.Platform.Preferences;

/// <summary>
/// The preferences of a computer shared by several pupils. The computer's own keys (the content cache, the profile
/// list) live in the data folder's store; every other key lives in the active profile's own store,
/// "profiles/ID/prefs.db", under the same name, so each pupil's statistics, scores, consents and settings keep their
/// formats and are never seen by another pupil. Before a profile is chosen those keys live in memory and read empty.
/// </summary>
/// <remarks>Thread-safe; profiles are chosen from the main thread.</remarks>
public sealed partial class ProfileStore : IPreferences, IDisposable
{
    public const string ProfilesKey = "PEKORA_PROFILES_V1";
    public const string FolderName = "profiles";
    public const int MaxProfiles = 8;

    /// <summary>How many colours the list draws initials on; a new profile takes the first one no other has.</summary>
    public const int Colours = 6;

    private readonly Lock gate = new();
    private readonly string folder;
    private readonly IReadOnlySet<string> deviceKeys;
    private readonly HostLog? log;
    private List<LocalProfile> profiles;
    private SqlitePreferences current;
    private string? currentId;
    private bool disposed;

    private ProfileStore(SqlitePreferences device, string folder, IReadOnlySet<string> deviceKeys, List<LocalProfile> profiles, HostLog? log)
    {
        Device = device;
        this.folder = folder;
        this.deviceKeys = deviceKeys;
        this.profiles = profiles;
        this.log = log;
        current = SqlitePreferences.InMemory();
    }

    /// <summary>Raised after the active profile changed (chosen, dropped or a draft begun).</summary>
    public event Action? ActiveChanged;

    /// <summary>The computer's own store.</summary>
    public SqlitePreferences Device { get; }

    public IReadOnlyList<LocalProfile> Profiles
    {
        get
        {
            lock (gate)
            {
                return [.. profiles];
            }
        }
    }

    /// <summary>The listed profile whose store is in use; null before one is chosen and while a draft is in use.</summary>
    public LocalProfile? Active
    {
        get
        {
            lock (gate)
            {
                return profiles.Find(p => p.Id == currentId);
            }
        }
    }

    /// <summary>A new pupil's store is in use, not yet in the list: it is listed once the pupil has signed in.</summary>
    public bool DraftActive
    {
        get
        {
            lock (gate)
            {
                return currentId is not null && !profiles.Exists(p => p.Id == currentId);
            }
        }
    }

    public bool IsFull => Profiles.Count >= MaxProfiles;

    internal static bool IsProfileId(string id) =>
        id.Length == 17 && id[0] == 'p' && !id.AsSpan(1).ContainsAnyExcept("0123456789abcdef");

    private string FolderOf(string id) => Path.Combine(folder, id);

    /// <summary>Uses the listed profile <paramref name="id"/>'s store from now on (a draft in use is dropped).</summary>
    public void Activate(string id)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (!profiles.Exists(p => p.Id == id))
            {
                throw new ArgumentException($"There is no profile {id}.", nameof(id));
            }

            if (currentId == id)
            {
                return;
            }

            Switch(id, SqlitePreferences.OpenFile(Path.Combine(FolderOf(id), SqlitePreferences.FileName), log));
        }

        ActiveChanged?.Invoke();
    }

    /// <summary>Starts a new pupil's store, empty and unlisted until <see cref="KeepDraft"/>.</summary>
    /// <exception cref="InvalidOperationException">The computer already has <see cref="MaxProfiles"/> profiles.</exception>
    public void BeginDraft()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (profiles.Count >= MaxProfiles)
            {
                throw new InvalidOperationException($"This computer already has {MaxProfiles} profiles.");
            }

            var id = NewId();
            Directory.CreateDirectory(FolderOf(id));
            Switch(id, SqlitePreferences.OpenFile(Path.Combine(FolderOf(id), SqlitePreferences.FileName), log));
        }

        ActiveChanged?.Invoke();
    }

    /// <summary>Lists the draft in use as a profile with the given details, its colour the first one free.</summary>
    public LocalProfile KeepDraft(string name, string accountId, string email, bool guest)
    {
        LocalProfile kept;
        lock (gate)
        {
            ThrowIfDisposed();
            if (currentId is not { } id || profiles.Exists(p => p.Id == id))
            {
                throw new InvalidOperationException("No draft profile is in use.");
            }

            var used = profiles.Select(p => p.Colour).ToHashSet();
            var colour = Enumerable.Range(0, Colours).FirstOrDefault(c => !used.Contains(c), profiles.Count % Colours);
            kept = new LocalProfile(id, name, "", accountId, email, guest, colour);
            SaveList([.. profiles, kept]);
        }

        ActiveChanged?.Invoke();
        return kept;
    }

    /// <summary>
    /// Moves the draft's <paramref name="keys"/> (what the pupil did before they were known, such as a remembered
    /// sign-in) into the listed profile <paramref name="id"/>, drops the draft and uses that profile.
    /// </summary>
    public void MergeDraftInto(string id, IEnumerable<string> keys)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            var draft = current;
            var draftId = currentId;
            if (draftId is null || profiles.Exists(p => p.Id == draftId) || !profiles.Exists(p => p.Id == id))
            {
                throw new InvalidOperationException("No draft profile is in use, or there is no profile " + id + ".");
            }

            var target = SqlitePreferences.OpenFile(Path.Combine(FolderOf(id), SqlitePreferences.FileName), log);
            // Only what the draft holds: a key it never set leaves the profile's own value (a remembered sign-in) alone.
            target.Commit([.. keys.Select(k => new KeyValuePair<string, object?>(k, draft.RawValue(k))).Where(change => change.Value is not null)]);
            Switch(id, target);
            DeleteFolder(draftId);
        }

        ActiveChanged?.Invoke();
    }

    /// <summary>Replaces the listed details of <paramref name="profile"/> (matched by id).</summary>
    public void Update(LocalProfile profile)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            var index = profiles.FindIndex(p => p.Id == profile.Id);
            if (index < 0 || profiles[index] == profile)
            {
                return;
            }

            var next = new List<LocalProfile>(profiles) { [index] = profile };
            SaveList(next);
        }
    }

    /// <summary>
    /// Removes the profile and everything kept in it. The list is changed first: a folder that outlives a crash
    /// belongs to no profile and is deleted at the next start.
    /// </summary>
    public void Remove(string id)
    {
        var wasActive = false;
        lock (gate)
        {
            ThrowIfDisposed();
            if (!profiles.Exists(p => p.Id == id))
            {
                return;
            }

            SaveList([.. profiles.Where(p => p.Id != id)]);
            if (currentId == id)
            {
                Switch(null, SqlitePreferences.InMemory());
                wasActive = true;
            }
            else
            {
                DeleteFolder(id);
            }
        }

        if (wasActive)
        {
            ActiveChanged?.Invoke();
        }
    }

    /// <summary>No profile in use any more (the pupil left); a draft in use is dropped.</summary>
    public void Deactivate()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (currentId is null)
            {
                return;
            }

            Switch(null, SqlitePreferences.InMemory());
        }

        ActiveChanged?.Invoke();
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            current.Dispose();
            Device.Dispose();
        }
    }

    /// <summary>Closes the store in use and takes <paramref name="next"/>; an unlisted draft left behind is deleted.</summary>
    private void Switch(string? id, SqlitePreferences next)
    {
        var previous = currentId;
        current.Dispose();
        current = next;
        currentId = id;
        if (previous is not null && previous != id && !profiles.Exists(p => p.Id == previous))
        {
            DeleteFolder(previous);
        }
    }

    private void SaveList(List<LocalProfile> next)
    {
        Device.SetString(ProfilesKey, LocalProfile.ListToJson(next));
        profiles = next;
    }

    private string NewId()
    {
        string id;
        do
        {
            id = "p" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        }
        while (Directory.Exists(FolderOf(id)));
        return id;
    }

    private void DeleteFolder(string id)
    {
        try
        {
            Directory.Delete(FolderOf(id), recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It belongs to no profile now; the next start tries again.
            log?.Warning($"The folder of the removed profile {id} could not be deleted yet: {e.Message}");
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    /// <summary>Runs a read or write on the store that holds <paramref name="key"/>, the switch of profile held off meanwhile.</summary>
    private T On<T>(string key, Func<IPreferences, T> operation)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key == ProfilesKey || deviceKeys.Contains(key))
        {
            return operation(Device);
        }

        lock (gate)
        {
            return operation(current);
        }
    }

    public bool HasKey(string key) => On(key, s => s.HasKey(key));

    public string GetString(string key, string defaultValue = "") => On(key, s => s.GetString(key, defaultValue));

    public bool TryGetUtf8(string key, out ReadOnlyMemory<byte> utf8)
    {
        var (found, bytes) = On(key, s => (s.TryGetUtf8(key, out var b), b));
        utf8 = bytes;
        return found;
    }

    public int GetInt(string key, int defaultValue = 0) => On(key, s => s.GetInt(key, defaultValue));

    public void SetString(string key, string value) => On(key, s => { s.SetString(key, value); return 0; });

    public void SetInt(string key, int value) => On(key, s => { s.SetInt(key, value); return 0; });

    public void DeleteKey(string key) => On(key, s => { s.DeleteKey(key); return 0; });

    public void Flush()
    {
        Device.Flush();
        lock (gate)
        {
            current.Flush();
        }
    }
}
