using System.Security.Cryptography;
using System.Text;
using Orvanta.Scripts.Utils;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Services;

namespace Pekora.App.Tests.Utils;

public sealed class StringCipherUtilTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pekora-cipher-").FullName;
    private readonly HeadlessHost headless;

    public StringCipherUtilTests()
    {
        headless = new HeadlessHost(paths: HostPaths.Resolve(root));
        StringCipherUtil.DefaultPassPhrase = "Pekora2026Anahtr";
        StringCipherUtil.DefaultSalt = Encoding.ASCII.GetBytes("Tuz12345");
        StringCipherUtil.DefaultInitVectorBytes = Encoding.ASCII.GetBytes("InitVector16Char");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("", "SJfn/e6pk1nvAs/RSl1KDA==")]
    [InlineData("Merhaba dünya, ğüşiöç İ", "9Vm6ZIFCs32b/CsIZ8wtaGtAc8snCYVwGwoTEgKRYCw=")]
    public void Encrypts_with_aes256_cbc_and_a_pbkdf2_key(string plain, string expected) =>
        Assert.Equal(expected, StringCipherUtil.Instance.Encrypt(plain));

    [Theory]
    [InlineData("", 24)]
    [InlineData("a", 24)]
    [InlineData("0123456789abcde", 24)]
    [InlineData("0123456789abcdef", 44)]
    [InlineData("şşşşşşşş", 44)]
    public void Ciphertext_is_the_padded_length_in_base64(string plain, int base64Length) =>
        Assert.Equal(base64Length, StringCipherUtil.Instance.Encrypt(plain)!.Length);

    [Theory]
    [InlineData("")]
    [InlineData("{\"email\":\"ayşe@okul.tr\",\"password\":\"Gizli_Şifre_İı\"}")]
    [InlineData("ÇĞİÖŞÜçğıöşü 🦉")]
    public void Round_trips_any_text_and_is_deterministic(string plain)
    {
        var cipher = StringCipherUtil.Instance;
        var encrypted = cipher.Encrypt(plain);

        Assert.Equal(plain, cipher.Decrypt(encrypted));
        Assert.Equal(encrypted, new StringCipherUtil().Encrypt(plain));
    }

    [Fact]
    public void Absent_and_empty_inputs_give_no_result()
    {
        Assert.Null(StringCipherUtil.Instance.Encrypt(null));
        Assert.Null(StringCipherUtil.Instance.Decrypt(null));
        Assert.Null(StringCipherUtil.Instance.Decrypt(""));
    }

    [Fact]
    public void Explicit_pass_phrase_and_salt_replace_the_defaults()
    {
        var cipher = StringCipherUtil.Instance;
        var salt = Encoding.ASCII.GetBytes("BaskaTuz");
        var encrypted = cipher.Encrypt("metin", "BaskaAnahtar1234", salt);

        Assert.NotEqual(cipher.Encrypt("metin"), encrypted);
        Assert.Equal("metin", cipher.Decrypt(encrypted, "BaskaAnahtar1234", salt));
    }

    [Fact]
    public void Bad_input_and_wrong_key_material_raise_errors()
    {
        var cipher = StringCipherUtil.Instance;
        var encrypted = cipher.Encrypt("ayşe@okul.tr şifre");

        Assert.Throws<FormatException>(() => cipher.Decrypt("bu base64 değil!"));
        Assert.Throws<CryptographicException>(() => cipher.Decrypt(Convert.ToBase64String(new byte[20])));
        Assert.Throws<CryptographicException>(() => cipher.Decrypt(encrypted, "YanlisAnahtar123"));
        Assert.Throws<ArgumentException>(() => cipher.Encrypt("x", null, [1, 2, 3, 4, 5, 6, 7]));
        Assert.Throws<ArgumentException>(() => new StringCipherUtil { InitVectorBytes = new byte[8] }.Encrypt("x"));
    }

    [Fact]
    public void An_object_keeps_the_initialisation_vector_it_was_built_with()
    {
        var before = new StringCipherUtil();
        var encrypted = before.Encrypt("metin");

        StringCipherUtil.DefaultInitVectorBytes = Encoding.ASCII.GetBytes("BaskaVektor16Krk");

        Assert.Equal(encrypted, before.Encrypt("metin"));
        Assert.NotEqual(encrypted, new StringCipherUtil().Encrypt("metin"));
    }
}
