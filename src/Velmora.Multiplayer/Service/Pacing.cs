namespace Velmora.Multiplayer.Service;

/// <summary>A pace: so much at once, then so much per second.</summary>
/// <param name="Burst">What may be taken at once (a full bucket); at least the largest single cost, or that cost never passes.</param>
/// <param name="PerSecond">What comes back each second.</param>
public readonly record struct Rate(double Burst, double PerSecond)
{
    /// <summary>A pace of <paramref name="burst"/> turns at once, then one turn per <paramref name="interval"/>.</summary>
    public static Rate Turns(int burst, TimeSpan interval) => new(burst, 1 / interval.TotalSeconds);

    public override string ToString() => $"{Burst:0.##} at once, then {PerSecond:0.##} a second";
}

/// <summary>A token bucket kept by one owner: it starts full, each use takes its cost, and it fills back at the pace's rate.
/// Not thread-safe: its owner locks.</summary>
internal sealed class Bucket
{
    private double tokens = double.NaN;
    private long at;

    /// <summary>True, taking <paramref name="cost"/>, when that much is left at <paramref name="now"/> (milliseconds); false,
    /// taking nothing, otherwise.</summary>
    public bool TryTake(long now, Rate rate, double cost = 1)
    {
        if (!HasLeft(now, rate, cost))
        {
            return false;
        }
        tokens -= cost;
        return true;
    }

    /// <summary>Whether <paramref name="cost"/> is left at <paramref name="now"/>, taking nothing.</summary>
    public bool HasLeft(long now, Rate rate, double cost = 1) => Level(now, rate) + 1e-9 >= cost;

    /// <summary>Whether the bucket has filled up again (nothing taken is still owed).</summary>
    public bool IsFull(long now, Rate rate) => Level(now, rate) >= rate.Burst;

    private double Level(long now, Rate rate)
    {
        if (double.IsNaN(tokens))
        {
            tokens = rate.Burst;
            at = now;
        }
        var elapsed = Math.Max(0, now - at) / 1000.0;
        at = Math.Max(at, now);
        tokens = Math.Min(rate.Burst, tokens + elapsed * rate.PerSecond);
        return tokens;
    }
}
