using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Konscious.Security.Cryptography;
using Sodium = NSec.Cryptography;

namespace Pekora.Server.Auth;

/// <summary>Argon2id cost parameters.</summary>
/// <param name="MemoryKiB">Memory per hash in KiB.</param>
/// <param name="Iterations">Passes over the memory.</param>
/// <param name="Parallelism">Lanes.</param>
public sealed record PasswordHashParameters(int MemoryKiB, int Iterations, int Parallelism)
{
    /// <summary>
    /// OWASP Password Storage Cheat Sheet (2024/2025): Argon2id with m = 19 MiB, t = 2, p = 1 as the minimum configuration.
    /// About 150 ms per hash on one core of the development machine.
    /// </summary>
    public static PasswordHashParameters Default { get; } = new(19456, 2, 1);
}

/// <summary>
/// Argon2id password hashes in the PHC string form (<c>$argon2id$v=19$m=..,t=..,p=..$salt$hash</c>), so parameters can be
/// raised later without breaking stored hashes.
/// </summary>
internal sealed class PasswordHasher
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private readonly PasswordHashParameters parameters;

    // Each hash holds MemoryKiB of memory and a core for its duration; bounding the number in flight keeps a burst of
    // sign-ins from exhausting memory.
    private readonly SemaphoreSlim slots = new(Environment.ProcessorCount, Environment.ProcessorCount);
    private readonly Lazy<string> dummyHash;

    public PasswordHasher(PasswordHashParameters parameters)
    {
        this.parameters = parameters;
        dummyHash = new Lazy<string>(() => HashCore("unused password for timing", RandomNumberGenerator.GetBytes(SaltBytes), parameters));
    }

    public async Task<string> HashAsync(string password, CancellationToken cancellationToken)
    {
        await slots.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return HashCore(password, RandomNumberGenerator.GetBytes(SaltBytes), parameters);
        }
        finally
        {
            slots.Release();
        }
    }

    /// <summary>
    /// Checks <paramref name="password"/> against a stored hash. With no stored hash (unknown account) the same work is done
    /// against a dummy hash, so a refusal takes as long whether or not the account exists.
    /// </summary>
    public async Task<bool> VerifyAsync(string password, string? storedHash, CancellationToken cancellationToken)
    {
        await slots.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (storedHash is null || !TryParse(storedHash, out _))
            {
                Verify(password, dummyHash.Value);
                return false;
            }

            return Verify(password, storedHash);
        }
        finally
        {
            slots.Release();
        }
    }

    private static bool Verify(string password, string phc)
    {
        if (!TryParse(phc, out var stored))
        {
            return false;
        }

        var actual = Derive(password, stored.Salt, stored.Parameters, stored.Hash.Length);
        return CryptographicOperations.FixedTimeEquals(actual, stored.Hash);
    }

    private static string HashCore(string password, byte[] salt, PasswordHashParameters p)
    {
        var hash = Derive(password, salt, p, HashBytes);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"$argon2id$v=19$m={p.MemoryKiB},t={p.Iterations},p={p.Parallelism}${ToB64(salt)}${ToB64(hash)}");
    }

    private static byte[] Derive(string password, byte[] salt, PasswordHashParameters p, int length)
    {
        var bytes = Encoding.UTF8.GetBytes(password);
        try
        {
            return NativeCanDerive(salt, p, length) ? DeriveNative(bytes, salt, p, length) : DeriveManaged(bytes, salt, p, length);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(bytes);
        }
    }

    // libsodium's Argon2id (through NSec) gives the same bytes several times faster, but computes one lane only and
    // takes a bounded salt; anything else, such as a hash stored with more lanes, goes through the managed one.
    internal static bool NativeCanDerive(byte[] salt, PasswordHashParameters p, int length)
    {
        var algorithm = Sodium.PasswordBasedKeyDerivationAlgorithm.Argon2id(NativeParameters(p));
        return p.Parallelism == 1 && salt.Length >= algorithm.MinSaltSize && salt.Length <= algorithm.MaxSaltSize && length <= algorithm.MaxCount;
    }

    internal static byte[] DeriveNative(byte[] password, byte[] salt, PasswordHashParameters p, int length) =>
        Sodium.PasswordBasedKeyDerivationAlgorithm.Argon2id(NativeParameters(p)).DeriveBytes(password, salt, length);

    internal static byte[] DeriveManaged(byte[] password, byte[] salt, PasswordHashParameters p, int length)
    {
        using var argon = new Argon2id(password)
        {
            Salt = salt,
            MemorySize = p.MemoryKiB,
            Iterations = p.Iterations,
            DegreeOfParallelism = p.Parallelism,
        };
        return argon.GetBytes(length);
    }

    private static Sodium.Argon2Parameters NativeParameters(PasswordHashParameters p) =>
        new() { DegreeOfParallelism = 1, MemorySize = p.MemoryKiB, NumberOfPasses = p.Iterations };

    private readonly record struct StoredHash(PasswordHashParameters Parameters, byte[] Salt, byte[] Hash);

    private static bool TryParse(string phc, out StoredHash stored)
    {
        stored = default;
        var parts = phc.Split('$');
        if (parts.Length != 6 || parts[1] != "argon2id" || parts[2] != "v=19")
        {
            return false;
        }

        int m = 0, t = 0, p = 0;
        foreach (var pair in parts[3].Split(','))
        {
            var kv = pair.Split('=');
            if (kv.Length != 2 || !int.TryParse(kv[1], NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            {
                return false;
            }

            switch (kv[0])
            {
                case "m": m = value; break;
                case "t": t = value; break;
                case "p": p = value; break;
                default: return false;
            }
        }

        if (m < 8 || t < 1 || p < 1 || !TryFromB64(parts[4], out var salt) || !TryFromB64(parts[5], out var hash) || hash.Length < 16)
        {
            return false;
        }

        stored = new StoredHash(new PasswordHashParameters(m, t, p), salt, hash);
        return true;
    }

    // PHC strings use standard Base64 without padding.
    private static string ToB64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=');

    private static bool TryFromB64(string text, out byte[] bytes)
    {
        var padded = text + new string('=', (4 - (text.Length % 4)) % 4);
        bytes = new byte[padded.Length];
        if (!Convert.TryFromBase64String(padded, bytes, out var written))
        {
            return false;
        }

        bytes = bytes[..written];
        return true;
    }
}
