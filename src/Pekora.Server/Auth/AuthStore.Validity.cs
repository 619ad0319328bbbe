using System.Collections.Concurrent;

namespace Pekora.Server.Auth;

internal sealed partial class AuthStore
{
    // The database checks every token against its account; the answer is kept per uid and dropped by every write to
    // the account, so a read costs a dictionary lookup and a revocation counts at once.
    private const int MaxCachedValidity = 50_000;

    // Other nodes' writes to an account do not pass through this cache: with a shared store an answer counts for this
    // long only, so a revocation on one node holds on every node within it.
    private const long SharedValidityMilliseconds = 1000;

    /// <summary>The clock of the shared validity's expiry (the system's unless the service's is given).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    private readonly ConcurrentDictionary<string, (long Value, long At)> validSince = new(StringComparer.Ordinal);
    private long validityGeneration;

    /// <summary>The account's valid-since time in Unix seconds, or null when no such account exists.</summary>
    public long? ValidSinceOf(string uid)
    {
        if (validSince.TryGetValue(uid, out var entry) && (!IsShared || Time.GetElapsedTime(entry.At).TotalMilliseconds < SharedValidityMilliseconds))
        {
            return entry.Value < 0 ? null : entry.Value;
        }

        var generation = Interlocked.Read(ref validityGeneration);
        var value = FindByUid(uid)?.ValidSince ?? -1;
        if (validSince.Count >= MaxCachedValidity)
        {
            validSince.Clear();
        }

        // A write that ran while this read did would be undone by caching what was read before it.
        if (Interlocked.Read(ref validityGeneration) == generation)
        {
            validSince[uid] = (value, Time.GetTimestamp());
        }

        return value < 0 ? null : value;
    }

    private void Invalidate(string uid)
    {
        Interlocked.Increment(ref validityGeneration);
        validSince.TryRemove(uid, out _);
    }
}
