namespace Velmora.Multiplayer.Service;

/// <summary>Writes refusals to the service's log without letting a client fill it: the first refusal of a cause from a source
/// is written at once, in one line; further ones of the same cause and source are only counted, and the count is written in
/// one line once per interval while they go on. Thread-safe.</summary>
public sealed class RefusalLog(Action<string> write, Func<long> now, TimeSpan interval)
{
    private readonly Dictionary<(string Cause, string Source), Entry> entries = [];
    private readonly long intervalMs = (long)interval.TotalMilliseconds;

    private sealed class Entry(long since)
    {
        public long Since = since;
        public long Count;
    }

    /// <summary>Notes one refusal; <paramref name="cause"/> says what was refused ("Refused a connection"), and
    /// <paramref name="detail"/> goes into the line written for the first one.</summary>
    public void Note(string cause, string source, string? detail = null)
    {
        string? line = null;
        lock (entries)
        {
            if (entries.TryGetValue((cause, source), out var entry))
            {
                entry.Count++;
            }
            else
            {
                entries[(cause, source)] = new Entry(now());
                line = $"{cause} from {source}" + (string.IsNullOrEmpty(detail) ? "." : $": {detail}");
            }
        }
        if (line is not null)
        {
            write(line);
        }
    }

    /// <summary>Writes the counts of the causes whose interval has passed, and forgets those that stopped.</summary>
    public void Flush()
    {
        List<string>? lines = null;
        var time = now();
        lock (entries)
        {
            List<(string, string)>? quiet = null;
            foreach (var (key, entry) in entries)
            {
                if (time - entry.Since < intervalMs)
                {
                    continue;
                }
                if (entry.Count == 0)
                {
                    (quiet ??= []).Add(key);
                    continue;
                }
                (lines ??= []).Add($"{key.Cause} from {key.Source}: {entry.Count} more in the last {(time - entry.Since) / 1000.0:0} s.");
                entry.Count = 0;
                entry.Since = time;
            }
            foreach (var key in quiet ?? [])
            {
                entries.Remove(key);
            }
        }
        foreach (var line in lines ?? [])
        {
            write(line);
        }
    }
}
