using System.Data.Common;
using static Pekora.Server.Hosting.Sql;

namespace Pekora.Server.Auth;

/// <summary>What nodes sharing a PostgreSQL store also share: the signing keys and the attempt counts.</summary>
internal sealed partial class AuthStore
{
    private long attemptCalls;

    // Key publications of several nodes (an operator's rotation beside an automatic one) fall into one order ("PekKeys").
    private const long SigningKeysLock = 0x50656B4B657973;

    /// <summary>The key set every node signs and verifies with, as <see cref="ISigningKeySource"/>.</summary>
    public ISigningKeySource SharedSigningKeys => new SharedSigningKeySource(this);

    private List<StoredSigningKey> ReadKeys(DbConnection c, DbTransaction? t)
    {
        using var command = Command(c, t, "SELECT number, pem, created_at, not_before FROM auth_signing_keys ORDER BY number");
        using var reader = command.ExecuteReader();
        var keys = new List<StoredSigningKey>();
        while (reader.Read())
        {
            keys.Add(new StoredSigningKey((int)reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3)));
        }
        return keys;
    }

    /// <summary>Reads the set under the publication lock and stores what <paramref name="change"/> makes of it.</summary>
    private List<StoredSigningKey> UpdateKeys(Func<IReadOnlyList<StoredSigningKey>, IReadOnlyList<StoredSigningKey>?> change) => Write((c, t) =>
    {
        Execute(c, t, $"SELECT pg_advisory_xact_lock({SigningKeysLock})");
        var keys = ReadKeys(c, t);
        if (change(keys) is not { } changed)
        {
            return keys;
        }
        var kept = changed.Select(k => k.Number).ToHashSet();
        foreach (var gone in keys.Where(k => !kept.Contains(k.Number)))
        {
            Execute(c, t, "DELETE FROM auth_signing_keys WHERE number = @number", ("@number", (long)gone.Number));
        }
        var known = keys.Select(k => k.Number).ToHashSet();
        foreach (var added in changed.Where(k => !known.Contains(k.Number)))
        {
            Execute(c, t, "INSERT INTO auth_signing_keys (id, number, pem, created_at, not_before) VALUES (@id, @number, @pem, @created, @notBefore)",
                ("@id", added.Number.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("@number", (long)added.Number), ("@pem", added.Pem),
                ("@created", added.CreatedAt), ("@notBefore", added.NotBefore));
        }
        return [.. changed];
    });

    private sealed class SharedSigningKeySource(AuthStore store) : ISigningKeySource
    {
        public string Name => "The shared store's signing key";

        public IReadOnlyList<StoredSigningKey> LoadOrCreate(Func<StoredSigningKey> first, out bool created)
        {
            created = false;
            if (Read() is { Count: > 0 } existing)
            {
                return existing;
            }
            var made = false;
            var keys = store.UpdateKeys(keys =>
            {
                if (keys.Count > 0)
                {
                    return null;
                }
                made = true;
                return [first()];
            });
            created = made;
            return keys;
        }

        public IReadOnlyList<StoredSigningKey> Read() => store.Read(c => store.ReadKeys(c, null));

        public IReadOnlyList<StoredSigningKey> Update(Func<IReadOnlyList<StoredSigningKey>, IReadOnlyList<StoredSigningKey>?> change) => store.UpdateKeys(change);
    }

    /// <summary>The attempts counted for <paramref name="key"/> in its window, as of <paramref name="now"/> (Unix ms).</summary>
    public int SharedAttemptCount(string scope, string key, long windowMs, long now) =>
        Read(c =>
        {
            using var command = Command(c, null, "SELECT started_at, count FROM auth_attempts WHERE scope = @scope AND key = @key",
                ("@scope", scope), ("@key", key));
            using var reader = command.ExecuteReader();
            return reader.Read() && now - reader.GetInt64(0) < windowMs ? (int)Math.Min(reader.GetInt64(1), int.MaxValue) : 0;
        });

    /// <summary>Counts one attempt unless <paramref name="limit"/> are counted already; the row is locked meanwhile, so every node counts in one place.</summary>
    public bool SharedTryAcquire(string scope, string key, int limit, long windowMs, long now)
    {
        if (Interlocked.Increment(ref attemptCalls) % 1000 == 0)
        {
            // Keys come from outside (any e-mail text): stale windows are swept now and then so the table stays small.
            Write((c, t) => Execute(c, t, "DELETE FROM auth_attempts WHERE scope = @scope AND started_at <= @before",
                ("@scope", scope), ("@before", now - windowMs)));
        }
        return Write((c, t) =>
        {
            Execute(c, t, "INSERT INTO auth_attempts (scope, key, started_at, count) VALUES (@scope, @key, @now, 0) ON CONFLICT (scope, key) DO NOTHING",
                ("@scope", scope), ("@key", key), ("@now", now));
            long started;
            long count;
            using (var find = Command(c, t, "SELECT started_at, count FROM auth_attempts WHERE scope = @scope AND key = @key FOR UPDATE",
                ("@scope", scope), ("@key", key)))
            using (var reader = find.ExecuteReader())
            {
                reader.Read();
                started = reader.GetInt64(0);
                count = reader.GetInt64(1);
            }
            if (now - started >= windowMs)
            {
                started = now;
                count = 0;
            }
            var acquired = count < limit;
            Execute(c, t, "UPDATE auth_attempts SET started_at = @started, count = @count WHERE scope = @scope AND key = @key",
                ("@started", started), ("@count", acquired ? count + 1 : count), ("@scope", scope), ("@key", key));
            return acquired;
        });
    }

    public void SharedReset(string scope, string key) =>
        Write((c, t) => Execute(c, t, "DELETE FROM auth_attempts WHERE scope = @scope AND key = @key", ("@scope", scope), ("@key", key)));
}
