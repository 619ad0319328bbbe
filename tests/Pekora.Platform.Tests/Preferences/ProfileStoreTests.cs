using Pekora.Platform.Preferences;
using Pekora.Runtime.Logging;

namespace Pekora.Platform.Tests.Preferences;

public sealed class ProfileStoreTests : IDisposable
{
    private static readonly HashSet<string> DeviceKeys = ["PEKORA_CLASSES_V1"];

    private readonly string folder = Directory.CreateTempSubdirectory("pekora-profiles-").FullName;
    private readonly HostLog log = new(capture: true);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private ProfileStore Open() => ProfileStore.Open(folder, DeviceKeys, "Öğrenci", log);

    private string[] Folders() => Directory.Exists(Path.Combine(folder, ProfileStore.FolderName))
        ? [.. Directory.GetDirectories(Path.Combine(folder, ProfileStore.FolderName)).Select(d => Path.GetFileName(d)!).Order(StringComparer.Ordinal)]
        : [];

    private static LocalProfile Add(ProfileStore store, string name, int points)
    {
        store.BeginDraft();
        store.SetInt("PEKORA_TOTAL_POINTS_V1", points);
        return store.KeepDraft(name, "uid-" + name, name + "@okul.tr", guest: false);
    }

    [Fact]
    public void Each_profile_sees_only_its_own_keys_and_all_share_the_computers_keys()
    {
        using (var store = Open())
        {
            store.SetString("PEKORA_CLASSES_V1", "katalog");
            Assert.False(store.HasKey("PEKORA_TOTAL_POINTS_V1"));
            var mert = Add(store, "Mert", 44);
            var ece = Add(store, "Ece", 0);
            store.SetString("PEKORA_CLASSES_V1", "katalog 2");
            Assert.Equal(0, store.GetInt("PEKORA_TOTAL_POINTS_V1", -1));
            store.Activate(mert.Id);
            Assert.Equal(44, store.GetInt("PEKORA_TOTAL_POINTS_V1"));
            Assert.Equal("katalog 2", store.GetString("PEKORA_CLASSES_V1"));
            Assert.Equal([0, 1], store.Profiles.Select(p => p.Colour));
            store.Activate(ece.Id);
            Assert.Equal(0, store.GetInt("PEKORA_TOTAL_POINTS_V1", -1));
        }

        using var again = Open();
        Assert.Equal(["Mert", "Ece"], again.Profiles.Select(p => p.Name));
        Assert.Null(again.Active);
        Assert.False(again.HasKey("PEKORA_TOTAL_POINTS_V1"));
        again.Activate(again.Profiles[0].Id);
        Assert.Equal(44, again.GetInt("PEKORA_TOTAL_POINTS_V1"));
    }

    [Fact]
    public void A_draft_that_is_never_kept_leaves_nothing_and_one_merged_into_a_profile_moves_only_the_named_keys()
    {
        using var store = Open();
        var mert = Add(store, "Mert", 44);
        store.BeginDraft();
        store.SetString("PEKORA_REMEMBER_ME_NEW", "kayıt");
        store.SetInt("PEKORA_TOTAL_POINTS_V1", 5);
        Assert.True(store.DraftActive);
        store.MergeDraftInto(mert.Id, ["PEKORA_REMEMBER_ME_NEW"]);
        Assert.Equal(mert, store.Active);
        Assert.Equal("kayıt", store.GetString("PEKORA_REMEMBER_ME_NEW"));
        Assert.Equal(44, store.GetInt("PEKORA_TOTAL_POINTS_V1"));
        Assert.Equal([mert.Id], Folders());

        // A draft that never set the key leaves the profile's own value.
        store.BeginDraft();
        store.MergeDraftInto(mert.Id, ["PEKORA_REMEMBER_ME_NEW"]);
        Assert.Equal("kayıt", store.GetString("PEKORA_REMEMBER_ME_NEW"));

        store.BeginDraft();
        store.SetInt("PEKORA_TOTAL_POINTS_V1", 7);
        store.Deactivate();
        Assert.Equal([mert.Id], Folders());
    }

    [Fact]
    public void Removing_a_profile_deletes_its_store_and_a_new_one_starts_from_zero()
    {
        using var store = Open();
        var mert = Add(store, "Mert", 44);
        store.Remove(mert.Id);
        Assert.Null(store.Active);
        Assert.Empty(store.Profiles);
        Assert.Empty(Folders());
        Add(store, "Mert", 0);
        Assert.Equal(0, store.GetInt("PEKORA_TOTAL_POINTS_V1", -1));
    }

    [Fact]
    public void At_most_eight_profiles_are_kept()
    {
        using var store = Open();
        for (var i = 0; i < ProfileStore.MaxProfiles; i++)
        {
            Add(store, "Öğrenci " + i, i);
        }

        Assert.True(store.IsFull);
        Assert.Throws<InvalidOperationException>(store.BeginDraft);
        Assert.Equal(ProfileStore.MaxProfiles, Folders().Length);
    }

    [Fact]
    public void A_folder_no_profile_names_is_removed_at_the_next_start()
    {
        using (var store = Open())
        {
            Add(store, "Mert", 1);
        }

        var orphan = Path.Combine(folder, ProfileStore.FolderName, "p0123456789abcdef");
        Directory.CreateDirectory(orphan);
        var foreign = Path.Combine(folder, ProfileStore.FolderName, "notes");
        Directory.CreateDirectory(foreign);
        using var again = Open();
        Assert.False(Directory.Exists(orphan));
        Assert.True(Directory.Exists(foreign));
    }

    [Fact]
    public void An_unreadable_list_lists_every_profile_folder_again_and_keeps_the_text()
    {
        string id;
        using (var store = Open())
        {
            id = Add(store, "Mert", 44).Id;
            store.Device.SetString(ProfileStore.ProfilesKey, "{\"profiles\":[{\"id\":\"../../etc\"}]}");
        }

        using var again = Open();
        var only = Assert.Single(again.Profiles);
        Assert.Equal((id, "Öğrenci"), (only.Id, only.Name));
        Assert.Contains(log.Entries, e => e.Level == LogLevelKind.Error && e.Message.Contains("profile list could not be read", StringComparison.Ordinal));
        Assert.Equal("{\"profiles\":[{\"id\":\"../../etc\"}]}", again.Device.GetString(ProfileStore.ProfilesKey + "_UNREADABLE"));
        again.Activate(id);
        Assert.Equal(44, again.GetInt("PEKORA_TOTAL_POINTS_V1"));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void An_earlier_versions_store_becomes_the_first_profile_only_when_it_holds_pupil_data(bool pupilData, int profiles)
    {
        using (var old = SqlitePreferences.Open(folder))
        {
            old.SetString("PEKORA_CLASSES_V1", "katalog");
            if (pupilData)
            {
                old.SetInt("PEKORA_HIGHSCORE_V1", 90);
            }
        }

        using var store = Open();
        Assert.Equal(profiles, store.Profiles.Count);
        Assert.Equal("katalog", store.GetString("PEKORA_CLASSES_V1"));
        Assert.False(store.Device.HasKey("PEKORA_HIGHSCORE_V1"));
        if (pupilData)
        {
            store.Activate(store.Profiles[0].Id);
            Assert.Equal(90, store.GetInt("PEKORA_HIGHSCORE_V1"));
        }
    }
}
