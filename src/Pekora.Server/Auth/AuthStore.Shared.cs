using System.Data.Common;

namespace Pekora.Server.Auth;

/// <summary>What nodes sharing a PostgreSQL store also share: the signing key and the attempt counts.</summary>
internal sealed partial class AuthStore
{
    private long attemptCalls;

    /// <summary>
    /// The PEM of the key every node signs with. The first node to start stores one made by <paramref name="create"/>;
    /// the others read it, so a token from one node verifies on all.
    /// </summary>
    public string SharedSigningKey(Func<string> create, long now, out bool created)
    {
        created = false;
        if (Read(c => ReadKey(c, null)) is { } existing)
        {
            return existing;
        }
        var fresh = create();
        var stored = Write((c, t) =>
        {
            var rows = Execute(c, t, "INSERT INTO auth_signing_keys (id, pem, created_at) VALUES ('current', @pem, @now) ON CONFLICT (id) DO NOTHING",
                ("@pem", fresh), ("@now", now));
            return (rows, ReadKey(c, t)!);
        });
        created = stored.rows == 1;
        return stored.Item2;
    }

    private static string? ReadKey(DbConnection c, DbTransaction? t)
    {
        using var command = Command(c, t, "SELECT pem FROM auth_signing_keys WHERE id = 'current'");
        return command.ExecuteScalar() as string;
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
