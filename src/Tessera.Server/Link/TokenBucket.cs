namespace Tessera.Server;

/// <summary>Allows bursts of up to <c>rate</c> packets and <c>rate</c> packets a second on average.</summary>
internal sealed class TokenBucket(int rate, TimeProvider clock)
{
    private double tokens = rate;
    private long last = clock.GetTimestamp();

    public bool TryTake()
    {
        var now = clock.GetTimestamp();
        tokens = Math.Min(rate, tokens + clock.GetElapsedTime(last, now).TotalSeconds * rate);
        last = now;
        if (tokens < 1)
            return false;
        tokens -= 1;
        return true;
    }
}
