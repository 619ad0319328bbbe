using System.Text.Json;
using Pekora.Runtime.Logging;

namespace Pekora.Platform.Preferences;

public sealed partial class ProfileStore
{
    /// <summary>Names of the moments of the one-time migration, in order, for a test that stops the process at one.</summary>
    public static readonly string[] MigrationSteps = ["copying", "copied", "listed"];

    /// <summary>
    /// Opens the computer's store in <paramref name="dataDir"/> and reads the profile list; no profile's own store
    /// is opened, so a start costs the same with one profile or eight.
    /// </summary>
    /// <param name="deviceKeys">Keys that belong to the computer, not to a pupil.</param>
    /// <param name="firstProfileName">The name of the profile an earlier version's pupil data becomes.</param>
    /// <param name="step">Told each moment of the migration as it is reached (a test's seam).</param>
    public static ProfileStore Open(string dataDir, IReadOnlySet<string> deviceKeys, string firstProfileName, HostLog? log = null, Action<string>? step = null)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(deviceKeys);
        var device = SqlitePreferences.Open(dataDir, log);
        var folder = Path.Combine(dataDir, FolderName);
        try
        {
            var profiles = ReadList(device, folder, firstProfileName, log) ?? Migrate(device, folder, deviceKeys, firstProfileName, log, step);
            RemoveOrphans(folder, profiles, log);
            return new ProfileStore(device, folder, deviceKeys, profiles, log);
        }
        catch
        {
            device.Dispose();
            throw;
        }
    }

    private static List<LocalProfile>? ReadList(SqlitePreferences device, string folder, string name, HostLog? log)
    {
        if (!device.HasKey(ProfilesKey))
        {
            return null;
        }

        var text = device.GetString(ProfilesKey);
        try
        {
            return LocalProfile.ListFromJson(text);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Every profile folder on disk is listed again under the first profile's name, so no pupil's data is lost
            // and each can be renamed; the unreadable text is kept for whoever mends it.
            var rebuilt = Directory.Exists(folder)
                ? Directory.EnumerateDirectories(folder).Select(Path.GetFileName).OfType<string>().Where(IsProfileId).Order(StringComparer.Ordinal)
                    .Take(MaxProfiles).Select((id, i) => new LocalProfile(id, name, "", "", "", false, i % Colours)).ToList()
                : [];
            log?.Error($"The profile list could not be read ({e.Message}); it was kept under {ProfilesKey}_UNREADABLE and {rebuilt.Count} profile folders were listed again.");
            device.Commit([new(ProfilesKey + "_UNREADABLE", text), new(ProfilesKey, LocalProfile.ListToJson(rebuilt))]);
            return rebuilt;
        }
    }

    /// <summary>
    /// An earlier version kept one pupil's data in the computer's store. It becomes the first profile's: copied
    /// into a new profile folder first, then, in one transaction of the computer's store, the list naming it is
    /// written and the copied keys are deleted. A crash before that commit leaves the old layout whole (the half
    /// made folder belongs to no profile and is removed); after it, the new one.
    /// </summary>
    private static List<LocalProfile> Migrate(SqlitePreferences device, string folder, IReadOnlySet<string> deviceKeys, string firstProfileName, HostLog? log, Action<string>? step)
    {
        var pupilKeys = device.Keys().Where(k => k != ProfilesKey && !deviceKeys.Contains(k)).Order(StringComparer.Ordinal).ToList();
        if (pupilKeys.Count == 0)
        {
            device.SetString(ProfilesKey, LocalProfile.ListToJson([]));
            return [];
        }

        var profile = new LocalProfile("p" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)), firstProfileName, "", "", "", false, 0);
        var profileFolder = Path.Combine(folder, profile.Id);
        Directory.CreateDirectory(profileFolder);
        step?.Invoke(MigrationSteps[0]);
        var values = pupilKeys.Select(k => new KeyValuePair<string, object?>(k, device.RawValue(k))).ToList();
        using (var own = SqlitePreferences.OpenFile(Path.Combine(profileFolder, SqlitePreferences.FileName), log))
        {
            if (own.Path is null)
            {
                throw new IOException($"The first profile's store could not be made in {profileFolder}; the pupil's data stays where it was.");
            }

            own.Commit(values);
        }

        step?.Invoke(MigrationSteps[1]);
        device.Commit([new(ProfilesKey, LocalProfile.ListToJson([profile])), .. pupilKeys.Select(k => new KeyValuePair<string, object?>(k, null))]);
        step?.Invoke(MigrationSteps[2]);
        log?.Info($"The pupil data of an earlier version ({pupilKeys.Count} keys) became the first profile's.");
        return [profile];
    }

    private static void RemoveOrphans(string folder, List<LocalProfile> profiles, HostLog? log)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var dir in Directory.EnumerateDirectories(folder))
        {
            var name = Path.GetFileName(dir);
            if (IsProfileId(name) && !profiles.Exists(p => p.Id == name))
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log?.Warning($"The folder {name}, which belongs to no profile, could not be deleted: {e.Message}");
                }
            }
        }
    }
}
