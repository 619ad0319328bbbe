using Microsoft.IdentityModel.Tokens;

namespace Pekora.Server.Auth;

/// <summary>Where a key stands: published and not yet signing, the one that signs, or kept only for its last tokens.</summary>
internal enum SigningKeyState
{
    Pending,
    Signing,
    Retiring,
}

/// <summary>What a removal did: removed, no such key (or it has ended), or refused because the key signs or is about to.</summary>
internal enum SigningKeyRemoval
{
    Removed,
    Unknown,
    Signs,
}

/// <summary>A key as the operator sees it (never its material). Times in Unix ms; <see cref="ValidUntil"/> null while no key follows it.</summary>
internal sealed record SigningKeyInfo(int Number, string Kid, long CreatedAt, long NotBefore, long? ValidUntil, SigningKeyState State);

/// <summary>
/// The node's view of the token-signing key set. A node signs with the newest key whose not-before time has come and
/// verifies with every key not yet past its end: a key ends once the key after it has signed for a whole ID token
/// lifetime (and a minute's margin), so every token it signed has expired. A new key is published a lead time ahead of
/// its not-before time; every node reads the set again at least every fifth of that lead, so all of them know a key
/// before any of them signs with it, and none needs a restart. Read on the thread that needs the keys, against the
/// injected clock.
/// </summary>
internal sealed partial class SigningKeys
{
    // A token's iat may be a second past its signing (an account's valid-since second) and nodes' clocks differ a little.
    private const long MarginMs = 60_000;

    // After a failed read of the set, the next try; the set in memory serves meanwhile.
    private const long RetryMs = 1_000;

    private readonly ISigningKeySource source;
    private readonly AuthOptions options;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly Lock readGate = new();
    private volatile Snapshot current;
    private long nextRead;
    private long nextAutomaticRotation;
    private int rotating;
    private int generation;

    /// <summary>Loads the set, storing key 1 when there is none; throws when the stored set cannot be read.</summary>
    public SigningKeys(ISigningKeySource source, AuthOptions options, TimeProvider time, ILogger logger)
    {
        this.source = source;
        this.options = options;
        this.time = time;
        this.logger = logger;
        var now = Now;
        var stored = source.LoadOrCreate(() => new StoredSigningKey(1, SigningKeyStore.NewPem(), now, 0), out var created);
        current = Build(stored, null, now);
        if (created)
        {
            LogKeyCreated(logger);
        }
    }

    /// <summary>Counts the changes of the set read or stored (a key added, removed, or given an end).</summary>
    public int Generation => Volatile.Read(ref generation);

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    private long ReadEveryMs => (long)options.SigningKeyPublishLead.TotalMilliseconds / 5;

    private long KeptAfterSuccessorMs => (long)options.IdTokenLifetime.TotalMilliseconds + MarginMs;

    /// <summary>What a new token is signed with now; may publish a new key first when the automatic rotation age has come.</summary>
    public SigningCredentials Signer()
    {
        var now = Now;
        var snapshot = Fresh(now);
        var signer = snapshot.SignerAt(now);
        if (options.SigningKeyRotationAge is { } age && now >= Interlocked.Read(ref nextAutomaticRotation)
            && !snapshot.HasPending(now) && SigningSince(signer.Stored) + (long)age.TotalMilliseconds <= now
            && Interlocked.CompareExchange(ref rotating, 1, 0) == 0)
        {
            try
            {
                Rotate(automatic: true);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
            {
                Interlocked.Exchange(ref nextAutomaticRotation, now + 60_000);
                LogRotationFailed(logger, e);
            }
            finally
            {
                Volatile.Write(ref rotating, 0);
            }
        }
        return signer.Credentials;
    }

    /// <summary>The keys a token with <paramref name="kid"/> may be verified with now: that key while it is valid, else none.</summary>
    public IEnumerable<SecurityKey> Resolve(string? kid)
    {
        var now = Now;
        var entry = Fresh(now).Find(kid, now);
        if (entry is null && kid is not null && now >= Interlocked.Read(ref nextRead))
        {
            // A key this node has not read yet (its clock behind the signer's): read at once, at most once a second.
            Interlocked.Exchange(ref nextRead, now + RetryMs);
            entry = Read(now).Find(kid, now);
        }
        return entry is null ? [] : [entry.Key];
    }

    /// <summary>Until when (Unix ms) tokens of <paramref name="kid"/> verify; long.MaxValue while no key follows it.</summary>
    public long ValidUntil(string? kid) => current.Find(kid, Now)?.ValidUntil ?? 0;

    public IReadOnlyList<SigningKeyInfo> List()
    {
        var now = Now;
        var snapshot = Fresh(now);
        var signer = snapshot.SignerAt(now);
        return [.. snapshot.Keys.Where(k => k.ValidUntil > now).Select(k => k.Info(k == signer ? SigningKeyState.Signing : k.Stored.NotBefore > now ? SigningKeyState.Pending : SigningKeyState.Retiring))];
    }

    /// <summary>
    /// Publishes a new key that signs from the lead time on, unless one is published already (then that one is
    /// answered). Keys whose end has passed are removed. <paramref name="automatic"/>: only when the signing key is as
    /// old as the rotation age (checked again against the stored set, which another node may have rotated).
    /// </summary>
    public (SigningKeyInfo Key, bool Published) Rotate(bool automatic = false)
    {
        var now = Now;
        string? pem = null;
        var published = false;
        var stored = source.Update(keys =>
        {
            if (keys.Any(k => k.NotBefore > now))
            {
                return null;
            }
            var signer = SignerAt(keys, now);
            if (automatic && SigningSince(signer) + (long)options.SigningKeyRotationAge!.Value.TotalMilliseconds > now)
            {
                return null;
            }
            pem ??= SigningKeyStore.NewPem();
            published = true;
            var next = new StoredSigningKey(keys.Max(k => k.Number) + 1, pem, now, now + (long)options.SigningKeyPublishLead.TotalMilliseconds);
            return [.. keys.Where((k, i) => i + 1 == keys.Count || keys[i + 1].NotBefore + KeptAfterSuccessorMs > now), next];
        });
        var snapshot = Replace(stored, now);
        var newest = snapshot.Keys[^1].Info(snapshot.Keys[^1].Stored.NotBefore > now ? SigningKeyState.Pending : SigningKeyState.Signing);
        if (published)
        {
            LogRotated(logger, newest.Number, newest.Kid, DateTimeOffset.FromUnixTimeMilliseconds(newest.NotBefore));
        }
        return (newest, published);
    }

    /// <summary>
    /// Removes a key that no longer signs (a leaked one, before its end): every node refuses its tokens once it has read
    /// the set again. The signing key and a published one stay: <see cref="SigningKeyRemoval.Signs"/>.
    /// </summary>
    public SigningKeyRemoval Remove(int number)
    {
        var now = Now;
        var outcome = SigningKeyRemoval.Unknown;
        var stored = source.Update(keys =>
        {
            var key = keys.FirstOrDefault(k => k.Number == number);
            var index = key is null ? -1 : keys.ToList().IndexOf(key);
            if (key is null || (index + 1 < keys.Count && keys[index + 1].NotBefore + KeptAfterSuccessorMs <= now))
            {
                return null;
            }
            if (key.NotBefore > now || key == SignerAt(keys, now))
            {
                outcome = SigningKeyRemoval.Signs;
                return null;
            }
            outcome = SigningKeyRemoval.Removed;
            return [.. keys.Where(k => k.Number != number)];
        });
        Replace(stored, now);
        if (outcome == SigningKeyRemoval.Removed)
        {
            LogRemoved(logger, number);
        }
        return outcome;
    }

    /// <summary>Reads the set again when it is older than the read interval (before a remembered token is trusted).</summary>
    public void EnsureFresh() => Fresh(Now);

    /// <summary>The set in memory, read again first when it is older than the read interval.</summary>
    private Snapshot Fresh(long now)
    {
        var snapshot = current;
        return now - snapshot.ReadAt >= ReadEveryMs && now >= Interlocked.Read(ref nextRead) ? Read(now) : snapshot;
    }

    private Snapshot Read(long now)
    {
        // One reader at a time; the others go on with the set in memory, which is at most one interval old.
        if (!readGate.TryEnter())
        {
            return current;
        }
        try
        {
            return Replace(source.Read(), now);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or Hosting.StartupRefusedException)
        {
            Interlocked.Exchange(ref nextRead, now + RetryMs);
            LogReadFailed(logger, source.Name, e);
            return current;
        }
        finally
        {
            readGate.Exit();
        }
    }

    private Snapshot Replace(IReadOnlyList<StoredSigningKey> stored, long now)
    {
        var before = current;
        var after = Build(stored, before, now);
        current = after;
        if (!after.SameKeys(before))
        {
            Interlocked.Increment(ref generation);
        }
        return after;
    }

    private Snapshot Build(IReadOnlyList<StoredSigningKey> stored, Snapshot? previous, long now)
    {
        if (stored.Count == 0)
        {
            throw new Hosting.StartupRefusedException($"{source.Name} holds no key any more. Restart a node to make a new one (everyone then signs in again).");
        }
        var keys = new List<Entry>(stored.Count);
        for (var i = 0; i < stored.Count; i++)
        {
            var key = stored[i];
            var validUntil = i + 1 < stored.Count ? stored[i + 1].NotBefore + KeptAfterSuccessorMs : long.MaxValue;
            // A key read again keeps its parsed form, and with it the verifier's cached crypto.
            var known = previous?.Keys.FirstOrDefault(k => k.Stored.Number == key.Number && k.Stored.Pem == key.Pem);
            var security = known?.Key ?? SigningKeyStore.FromPem(key.Pem, $"{source.Name} (key {key.Number})");
            keys.Add(new Entry(key, security, known?.Credentials ?? new SigningCredentials(security, SecurityAlgorithms.RsaSha256), validUntil));
        }
        return new Snapshot(keys, now);
    }

    private static StoredSigningKey SignerAt(IReadOnlyList<StoredSigningKey> keys, long now) => keys.LastOrDefault(k => k.NotBefore <= now) ?? keys[0];

    // Key 1 of an earlier version has neither time: it counts as signing since it was made.
    private static long SigningSince(StoredSigningKey key) => Math.Max(key.NotBefore, key.CreatedAt);

    private sealed record Entry(StoredSigningKey Stored, RsaSecurityKey Key, SigningCredentials Credentials, long ValidUntil)
    {
        public SigningKeyInfo Info(SigningKeyState state) =>
            new(Stored.Number, Key.KeyId, Stored.CreatedAt, Stored.NotBefore, ValidUntil == long.MaxValue ? null : ValidUntil, state);
    }

    private sealed record Snapshot(IReadOnlyList<Entry> Keys, long ReadAt)
    {
        public Entry SignerAt(long now) => Keys.LastOrDefault(k => k.Stored.NotBefore <= now) ?? Keys[0];

        public bool HasPending(long now) => Keys.Any(k => k.Stored.NotBefore > now);

        public Entry? Find(string? kid, long now) => kid is null ? null : Keys.FirstOrDefault(k => k.ValidUntil > now && k.Key.KeyId == kid);

        public bool SameKeys(Snapshot other) => Keys.Count == other.Keys.Count
            && Keys.Zip(other.Keys).All(pair => pair.First.Stored == pair.Second.Stored);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Created a new token signing key")]
    private static partial void LogKeyCreated(ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "Published token signing key {Number} ({Kid}); it signs from {NotBefore:u}")]
    private static partial void LogRotated(ILogger logger, int number, string kid, DateTimeOffset notBefore);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Removed token signing key {Number}; its tokens are refused once every node has read the keys again")]
    private static partial void LogRemoved(ILogger logger, int number);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The automatic rotation of the token signing key failed; tried again in a minute")]
    private static partial void LogRotationFailed(ILogger logger, Exception exception);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The token signing keys could not be read again from {Source}; the keys read before stay in use")]
    private static partial void LogReadFailed(ILogger logger, string source, Exception exception);
}
