using Microsoft.Data.Sqlite;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Logging;

namespace Pekora.Platform.Tests.Preferences;

public sealed class SqlitePreferencesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pekora-prefs-").FullName;
    private readonly HostLog log = new(capture: true);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string StorePath => Path.Combine(folder, SqlitePreferences.FileName);

    private SqlitePreferences Open() => SqlitePreferences.Open(folder, log);

    [Fact]
    public void Keeps_texts_and_integers_by_key_with_defaults_for_what_is_absent()
    {
        using var prefs = Open();
        prefs.SetString("PEKORA_CLASSES_V1", "{\"timestamp\":0,\"entries\":[{\"name\":\"Çığ\"}]}");
        prefs.SetInt("PEKORA_HIGHSCORE_V1", 95);
        prefs.SetInt("NEGATIVE", int.MinValue);
        prefs.SetString("İşaret", "");

        Assert.Equal("{\"timestamp\":0,\"entries\":[{\"name\":\"Çığ\"}]}", prefs.GetString("PEKORA_CLASSES_V1"));
        Assert.Equal(95, prefs.GetInt("PEKORA_HIGHSCORE_V1"));
        Assert.Equal(int.MinValue, prefs.GetInt("NEGATIVE", 3));
        Assert.True(prefs.HasKey("İşaret"));
        Assert.Equal("", prefs.GetString("İşaret", "yok"));
        Assert.False(prefs.HasKey("işaret"));
        Assert.Equal("yok", prefs.GetString("MISSING", "yok"));
        Assert.Equal("", prefs.GetString("MISSING"));
        Assert.Equal(-1, prefs.GetInt("MISSING", -1));
    }

    [Fact]
    public void A_key_holds_one_kind_and_the_other_kind_reads_as_the_default()
    {
        using var prefs = Open();
        prefs.SetString("K", "12");
        Assert.Equal(7, prefs.GetInt("K", 7));

        prefs.SetInt("K", 12);
        Assert.Equal("d", prefs.GetString("K", "d"));
        Assert.Equal(12, prefs.GetInt("K"));
    }

    [Fact]
    public void Sets_and_deletes_survive_a_restart()
    {
        using (var prefs = Open())
        {
            prefs.SetString("A", "birinci");
            prefs.SetString("A", "ikinci");
            prefs.SetInt("B", 3);
            prefs.SetString("C", new string('ş', 1_000_000));
            prefs.SetInt("D", 4);
            prefs.DeleteKey("D");
            prefs.DeleteKey("NEVER_SET");
        }

        using var reopened = Open();
        Assert.Equal("ikinci", reopened.GetString("A"));
        Assert.Equal(3, reopened.GetInt("B"));
        Assert.Equal(1_000_000, reopened.GetString("C").Length);
        Assert.False(reopened.HasKey("D"));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("{\"name\":\"Çığ İşçi Ödül\"}")]
    [InlineData("")]
    [InlineData("😀 dört bayt")]
    public void Texts_read_as_utf8_match_their_text_before_and_after_a_restart(string text)
    {
        using (var prefs = Open())
        {
            prefs.SetString("T", text);
            prefs.SetInt("N", 5);
            Assert.True(prefs.TryGetUtf8("T", out var fresh));
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes(text), fresh.ToArray());
        }

        using var reopened = Open();
        Assert.True(reopened.TryGetUtf8("T", out var stored));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(text), stored.ToArray());
        Assert.Equal(text, reopened.GetString("T", "yok"));
        Assert.False(reopened.TryGetUtf8("N", out _));
        Assert.False(reopened.TryGetUtf8("MISSING", out var none));
        Assert.True(none.IsEmpty);
    }

    [Fact]
    public void A_utf8_view_taken_before_a_set_keeps_the_old_text()
    {
        using var prefs = Open();
        prefs.SetString("T", "eski");
        prefs.TryGetUtf8("T", out var before);
        prefs.SetString("T", "yeni değer");

        Assert.Equal("eski", System.Text.Encoding.UTF8.GetString(before.Span));
        Assert.Equal("yeni değer", prefs.GetString("T"));
    }

    [Fact]
    public void Flush_folds_the_write_ahead_log_into_the_store_file()
    {
        using var prefs = Open();
        for (var i = 0; i < 50; i++)
        {
            prefs.SetString($"K{i}", new string('x', 1000));
        }

        Assert.True(new FileInfo(StorePath + "-wal").Length > 0);

        prefs.Flush();

        Assert.Equal(0, new FileInfo(StorePath + "-wal").Length);
        Assert.Equal(1000, prefs.GetString("K49").Length);
    }

    [Fact]
    public void Writes_from_several_threads_are_all_kept()
    {
        using (var prefs = Open())
        {
            Parallel.For(0, 200, i => prefs.SetInt($"N{i}", i));
        }

        using var reopened = Open();
        Assert.All(Enumerable.Range(0, 200), i => Assert.Equal(i, reopened.GetInt($"N{i}", -1)));
    }

    public static TheoryData<string> Damages => ["garbage", "truncated", "foreign table"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_is_moved_aside_with_a_logged_error_and_a_fresh_one_started(string damage)
    {
        Damage(damage);
        var damagedBytes = File.ReadAllBytes(StorePath);

        using (var prefs = Open())
        {
            Assert.False(prefs.HasKey("K0"));
            prefs.SetString("FRESH", "yeni");
        }

        Assert.Equal(damagedBytes, File.ReadAllBytes(StorePath + ".damaged-1"));
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevelKind.Error, error.Level);
        Assert.Contains("moved to", error.Message, StringComparison.Ordinal);

        using var reopened = SqlitePreferences.Open(folder);
        Assert.Equal("yeni", reopened.GetString("FRESH"));
        Assert.Equal(StorePath, reopened.Path);
    }

    [Fact]
    public void A_second_damaged_store_does_not_overwrite_the_first_one_moved_aside()
    {
        File.WriteAllText(StorePath + ".damaged-1", "older");
        File.WriteAllText(StorePath, "this is not a database file at all, just text");

        Open().Dispose();

        Assert.Equal("older", File.ReadAllText(StorePath + ".damaged-1"));
        Assert.StartsWith("this is not", File.ReadAllText(StorePath + ".damaged-2"), StringComparison.Ordinal);
    }

    private void Damage(string damage)
    {
        switch (damage)
        {
            case "garbage":
                File.WriteAllBytes(StorePath, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 31))]);
                break;
            case "truncated":
                using (var prefs = Open())
                {
                    for (var i = 0; i < 400; i++)
                    {
                        prefs.SetString($"K{i}", new string('v', 500) + i);
                    }

                    prefs.Flush();
                }

                using (var file = new FileStream(StorePath, FileMode.Open))
                {
                    // Cut into the middle of the table's pages, keeping the header: the file opens but is malformed.
                    file.SetLength(file.Length / 2);
                }

                break;
            default:
                using (var other = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    other.Open();
                    using var command = other.CreateCommand();
                    command.CommandText = "CREATE TABLE prefs (name TEXT); INSERT INTO prefs VALUES ('başka program')";
                    command.ExecuteNonQuery();
                }

                break;
        }
    }
}
