using System.Collections.Concurrent;

namespace Pekora.Server.Auth;

/// <summary>
/// Fixed-window attempt counters by key (an e-mail address, a client address), on the injected clock. A window opens at
/// the first counted attempt and lasts <c>window</c>; within it at most <c>limit</c> attempts are allowed. With a
/// shared store the counts live in it under <c>scope</c>, so a budget holds across every node, not per node.
/// </summary>
internal sealed class AttemptLimiter(TimeProvider time, int limit, TimeSpan window, AuthStore? store = null, string scope = "")
{
    private readonly AuthStore? shared = store is { IsShared: true } ? store : null;

    private long WindowMs => (long)window.TotalMilliseconds;

    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    // Keys come from outside (any e-mail text); past this many the stale windows are swept so memory stays bounded.
    private const int SweepThreshold = 50_000;

    private readonly ConcurrentDictionary<string, Counter> counters = new(StringComparer.Ordinal);

    /// <summary>Whether the key's budget is spent, without counting an attempt.</summary>
    public bool IsExhausted(string key)
    {
        if (shared is not null)
        {
            return shared.SharedAttemptCount(scope, key, WindowMs, NowMs) >= limit;
        }
        if (!counters.TryGetValue(key, out var counter))
        {
            return false;
        }

        lock (counter)
        {
            return !counter.Expired(time.GetUtcNow()) && counter.Count >= limit;
        }
    }

    /// <summary>How many attempts the key made in its current window.</summary>
    public int CountOf(string key)
    {
        if (shared is not null)
        {
            return shared.SharedAttemptCount(scope, key, WindowMs, NowMs);
        }
        if (!counters.TryGetValue(key, out var counter))
        {
            return 0;
        }

        lock (counter)
        {
            return counter.Expired(time.GetUtcNow()) ? 0 : counter.Count;
        }
    }

    /// <summary>Counts one attempt; false when the budget was already spent (the attempt is then refused, not counted).</summary>
    public bool TryAcquire(string key)
    {
        if (shared is not null)
        {
            return shared.SharedTryAcquire(scope, key, limit, WindowMs, NowMs);
        }
        var now = time.GetUtcNow();
        if (counters.Count > SweepThreshold)
        {
            Sweep(now);
        }

        var counter = counters.GetOrAdd(key, _ => new Counter(window));
        lock (counter)
        {
            if (counter.Expired(now))
            {
                counter.Start = now;
                counter.Count = 0;
            }

            if (counter.Count >= limit)
            {
                return false;
            }

            counter.Count++;
            return true;
        }
    }

    /// <summary>Forgets the key's attempts (a successful sign-in clears its failures).</summary>
    public void Reset(string key)
    {
        if (shared is not null)
        {
            shared.SharedReset(scope, key);
            return;
        }
        counters.TryRemove(key, out _);
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, counter) in counters)
        {
            bool expired;
            lock (counter)
            {
                expired = counter.Expired(now);
            }

            if (expired)
            {
                counters.TryRemove(key, out _);
            }
        }
    }

    private sealed class Counter(TimeSpan window)
    {
        public DateTimeOffset Start { get; set; } = DateTimeOffset.MinValue;

        public int Count { get; set; }

        public bool Expired(DateTimeOffset now) => Start == DateTimeOffset.MinValue || now - Start >= window;
    }
}
