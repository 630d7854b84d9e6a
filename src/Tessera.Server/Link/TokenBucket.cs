namespace Tessera.Server;

/// <summary>Allows bursts of up to <c>capacity</c> and <c>perSecond</c> on average (<c>rate</c> a second and bursts of
/// <c>rate</c> with one argument). Not thread-safe: each bucket has one user at a time, or its owner locks it.</summary>
internal sealed class TokenBucket(double size, double perSecond, TimeProvider clock)
{
    private readonly double capacity = size;
    private double tokens = size;
    private long last = clock.GetTimestamp();

    public TokenBucket(int rate, TimeProvider clock) : this(rate, rate, clock)
    {
    }

    public bool TryTake()
    {
        Refill();
        if (tokens < 1)
            return false;
        tokens -= 1;
        return true;
    }

    /// <summary>Whether the bucket has filled up again, so that dropping it loses nothing.</summary>
    public bool IsFull
    {
        get
        {
            Refill();
            return tokens >= capacity;
        }
    }

    private void Refill()
    {
        var now = clock.GetTimestamp();
        tokens = Math.Min(capacity, tokens + clock.GetElapsedTime(last, now).TotalSeconds * perSecond);
        last = now;
    }
}

/// <summary>
/// One <see cref="TokenBucket"/> per key (an address, an account), shared by every connection of that key and
/// kept when they close, so that reconnecting does not refill it. Buckets that have filled up are dropped now and
/// then, which loses nothing: a new bucket starts full.
/// </summary>
internal sealed class KeyedRateLimit<TKey>(double capacity, double perSecond, TimeProvider clock) where TKey : notnull
{
    private const int PruneEvery = 4096;
    private readonly Dictionary<TKey, TokenBucket> buckets = new();
    private int addedSincePrune;

    public bool TryTake(TKey key)
    {
        lock (buckets)
        {
            if (!buckets.TryGetValue(key, out var bucket))
            {
                if (++addedSincePrune >= PruneEvery)
                    Prune();
                buckets[key] = bucket = new TokenBucket(capacity, perSecond, clock);
            }
            return bucket.TryTake();
        }
    }

    private void Prune()
    {
        addedSincePrune = 0;
        foreach (var (key, bucket) in buckets.ToList())
            if (bucket.IsFull)
                buckets.Remove(key);
    }
}
