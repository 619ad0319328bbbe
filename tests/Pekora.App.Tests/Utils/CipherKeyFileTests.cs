using Orvanta.Scripts.Utils;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Logging;
using Pekora.Runtime.Services;

namespace Pekora.App.Tests.Utils;

public sealed class CipherKeyFileTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pekora-key-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private HeadlessHost NewHost() => new(paths: HostPaths.Resolve(root));

    private string KeyPath => Path.Combine(root, "data", CipherKeyFile.FileName);

    [Fact]
    public void First_use_makes_a_private_random_key_in_the_data_folder_that_later_starts_reuse()
    {
        NewHost();
        var encrypted = StringCipherUtil.Instance.Encrypt("ayşe@okul.tr");

        Assert.Equal(16, StringCipherUtil.DefaultPassPhrase.Length);
        Assert.All(StringCipherUtil.DefaultPassPhrase, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
        Assert.Equal(16, StringCipherUtil.DefaultInitVectorBytes.Length);
        Assert.Equal(8, StringCipherUtil.DefaultSalt.Length);
        Assert.True(File.Exists(KeyPath));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        }

        var restarted = NewHost();
        Assert.Equal("ayşe@okul.tr", StringCipherUtil.Instance.Decrypt(encrypted));
        Assert.Empty(restarted.Log.Entries);
    }

    [Fact]
    public void Two_installations_get_different_keys()
    {
        var first = CipherKeyFile.LoadOrCreate(Path.Combine(root, "a"), null);
        var second = CipherKeyFile.LoadOrCreate(Path.Combine(root, "b"), null);

        Assert.NotEqual(first.PassPhrase, second.PassPhrase);
        Assert.NotEqual(first.Salt + first.InitVector, second.Salt + second.InitVector);
        Assert.DoesNotContain(first.PassPhrase, first.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("pekora-credential-key 1\nkisa\nInitVector16Char\nTuz12345\n")]
    [InlineData("pekora-credential-key 1\nPekora2026Anahtr\nInitVector16Char\n")]
    [InlineData("başka bir dosya")]
    public void A_damaged_key_file_is_moved_aside_and_replaced_without_logging_the_key(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(KeyPath)!);
        File.WriteAllText(KeyPath, content);
        var headless = NewHost();

        var encrypted = StringCipherUtil.Instance.Encrypt("metin");

        Assert.Equal("metin", StringCipherUtil.Instance.Decrypt(encrypted));
        Assert.Equal(content, File.ReadAllText(KeyPath + ".damaged-1"));
        var error = Assert.Single(headless.LogLines(LogLevelKind.Error));
        Assert.DoesNotContain(StringCipherUtil.DefaultPassPhrase, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_file_readable_by_others_is_made_private_again()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var made = CipherKeyFile.LoadOrCreate(root, null);
        var path = Path.Combine(root, CipherKeyFile.FileName);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var log = new HostLog(capture: true);

        Assert.Equal(made, CipherKeyFile.LoadOrCreate(root, log));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Single(log.Entries, e => e.Level == LogLevelKind.Warning);
    }

    [Fact]
    public void Key_material_can_come_from_an_explicit_folder_before_first_use()
    {
        NewHost();
        var folder = Path.Combine(root, "explicit");
        var file = CipherKeyFile.LoadOrCreate(folder, null);

        StringCipherUtil.LoadKeyMaterial(folder);

        Assert.Equal(file.PassPhrase, StringCipherUtil.DefaultPassPhrase);
        _ = StringCipherUtil.Instance;
        Assert.Throws<InvalidOperationException>(() => StringCipherUtil.LoadKeyMaterial(folder));
    }
}
