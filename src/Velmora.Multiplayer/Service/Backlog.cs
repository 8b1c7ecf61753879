namespace Velmora.Multiplayer.Service;

/// <summary>How much the service holds for one connection whose client has not taken its events yet.</summary>
public sealed record BacklogLimits
{
    /// <summary>Bytes of events waiting behind the one being written. One event alone always waits, whatever its size,
    /// so a connection holds at most this much plus the largest single event.</summary>
    public long MaxBytes { get; init; } = 1024 * 1024;

    /// <summary>Longest an event may wait. A healthy client takes its events within milliseconds; one that has not taken an
    /// event for this long has stopped reading.</summary>
    public TimeSpan MaxAge { get; init; } = TimeSpan.FromSeconds(10);
}

/// <summary>The events waiting for one connection, in order, with their sizes and the time each was sent. Not thread-safe:
/// its owner locks. When the client falls behind (the events would pass the byte limit, or the oldest waits too long), the
/// owner drops the client and <see cref="Release">releases</see> what waited.</summary>
internal sealed class Backlog<T>(BacklogLimits limits)
{
    private Queue<(T Item, long Bytes, long Since)> items = new();

    public long Bytes { get; private set; }
    public int Count => items.Count;

    /// <summary>Adds an event sent at <paramref name="now"/> (milliseconds); false, adding nothing, when the client has fallen behind.</summary>
    public bool TryAdd(T item, long bytes, long now)
    {
        if (items.Count > 0 && (Bytes + bytes > limits.MaxBytes || IsTooOld(now)))
        {
            return false;
        }
        items.Enqueue((item, bytes, now));
        Bytes += bytes;
        return true;
    }

    public bool TryTake(out T item)
    {
        if (items.TryDequeue(out var next))
        {
            Bytes -= next.Bytes;
            item = next.Item;
            return true;
        }
        item = default!;
        return false;
    }

    /// <summary>Whether the oldest waiting event has waited longer than the age limit.</summary>
    public bool IsTooOld(long now) => items.TryPeek(out var first) && now - first.Since > (long)limits.MaxAge.TotalMilliseconds;

    /// <summary>Drops every waiting event and the queue's storage with them (a cleared queue would keep its array).</summary>
    public void Release()
    {
        items = new();
        Bytes = 0;
    }
}
