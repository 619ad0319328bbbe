using System.Security.Cryptography;
using System.Text;
using Pekora.Runtime.Core;

namespace Orvanta.Scripts.Utils;

/// <summary>
/// Symmetric, deterministic text cipher for the remembered credentials: AES-256 in CBC mode with PKCS#7 padding,
/// the key derived anew on every call with PBKDF2 (HMAC-SHA1, 1000 rounds) from a pass phrase and a salt, and one
/// fixed initialisation vector. The encrypted form is the Base64 text of the bare ciphertext.
/// </summary>
/// <remarks>
/// The class-level defaults are the key material of the current host: read from (or first made in) the key file
/// under the host's data folder when first needed, unless <see cref="LoadKeyMaterial"/> or the setters supplied them.
/// </remarks>
public sealed class StringCipherUtil
{
    /// <summary>AES key size in bits; the derived key is <c>Keysize / 8</c> bytes.</summary>
    public const int Keysize = 256;

    private const int DerivationIterations = 1000;
    private const int MinimumSaltLength = 8;

    private static readonly HostLocal<KeyDefaults?> Defaults = new();
    private static readonly HostLocal<StringCipherUtil?> Shared = new();

    /// <summary>The initialisation vector of this object, taken from <see cref="DefaultInitVectorBytes"/> at construction.</summary>
    public byte[] InitVectorBytes;

    public StringCipherUtil() => InitVectorBytes = (byte[])DefaultInitVectorBytes.Clone();

    /// <summary>The shared cipher of the current host, created on first use after the defaults are in place.</summary>
    public static StringCipherUtil Instance => Shared.Value ??= new StringCipherUtil();

    public static string DefaultPassPhrase
    {
        get => CurrentDefaults.PassPhrase;
        set => CurrentDefaults.PassPhrase = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static byte[] DefaultSalt
    {
        get => CurrentDefaults.Salt;
        set => CurrentDefaults.Salt = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static byte[] DefaultInitVectorBytes
    {
        get => CurrentDefaults.InitVector;
        set => CurrentDefaults.InitVector = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static KeyDefaults CurrentDefaults => Defaults.Value ??= FromFolder(DataFolder());

    /// <summary>
    /// Takes the defaults from the key file in <paramref name="folder"/>, making it when missing. Call it before the
    /// cipher is first used: <see cref="Instance"/> keeps the initialisation vector it was built with.
    /// </summary>
    public static void LoadKeyMaterial(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (Shared.Value is not null)
        {
            throw new InvalidOperationException("The shared cipher is already in use; load the key material before its first use.");
        }

        Defaults.Value = FromFolder(folder);
    }

    /// <summary>The Base64 text of the encrypted UTF-8 bytes, or null for a null text. The empty text is encrypted too.</summary>
    public string? Encrypt(string? plainText, string? passPhrase = null, byte[]? salt = null)
    {
        if (plainText is null)
        {
            return null;
        }

        using var aes = CreateAes(passPhrase, salt);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), InitVectorBytes, PaddingMode.PKCS7));
    }

    /// <summary>The plain text, or null for a null or empty text.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">Damaged ciphertext or other key material (the padding does not check).</exception>
    public string? Decrypt(string? cipherText, string? passPhrase = null, byte[]? salt = null)
    {
        if (string.IsNullOrEmpty(cipherText))
        {
            return null;
        }

        var cipherBytes = Convert.FromBase64String(cipherText);
        using var aes = CreateAes(passPhrase, salt);
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipherBytes, InitVectorBytes, PaddingMode.PKCS7));
    }

    private static Aes CreateAes(string? passPhrase, byte[]? salt)
    {
        passPhrase ??= DefaultPassPhrase;
        salt ??= DefaultSalt;
        if (salt.Length < MinimumSaltLength)
        {
            throw new ArgumentException($"The salt must be at least {MinimumSaltLength} bytes long.", nameof(salt));
        }

        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, DerivationIterations, HashAlgorithmName.SHA1, Keysize / 8);
        var aes = Aes.Create();
        try
        {
            aes.Key = key;
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    private static string DataFolder() =>
        Host.Current.Paths?.DataDir ?? throw new InvalidOperationException("The host has no data folder, so the cipher's key material cannot be found.");

    private static KeyDefaults FromFolder(string folder)
    {
        var file = CipherKeyFile.LoadOrCreate(folder, Host.CurrentOrNull?.Log);
        return new KeyDefaults(file.PassPhrase, file.SaltBytes(), file.InitVectorBytes());
    }

    private sealed class KeyDefaults(string passPhrase, byte[] salt, byte[] initVector)
    {
        public string PassPhrase { get; set; } = passPhrase;

        public byte[] Salt { get; set; } = salt;

        public byte[] InitVector { get; set; } = initVector;
    }
}
