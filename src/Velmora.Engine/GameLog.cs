using System.Globalization;
using System.Text;

namespace Velmora.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's debug log: console, an optional file, and the recent lines kept in memory. The file is kept within a
/// size: past it, the file is set aside as "NAME.1" (replacing the one before) and a new one begun, so the log holds
/// the last lines and never fills the disk. A line that can come over and over (a message refused from another
/// player, say) is written once with its count (<see cref="LogRepeated"/>), so no one can flood the log.
/// </summary>
public sealed class GameLog : IDisposable
{
    public const int KeptLines = 2000;

    /// <summary>The size a log file may reach before it rolls over.</summary>
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;

    /// <summary>How long the repeats of a line are counted before their count is written.</summary>
    public static readonly TimeSpan DefaultRepeatWindow = TimeSpan.FromSeconds(10);

    /// <summary>How many repeated lines are counted apart at once; beyond, repeats of new lines are counted together.</summary>
    public const int MaxRepeatedCauses = 256;

    const string OtherRepeats = "Other repeated lines";

    static readonly List<(LogLevel, string)> NoLines = new();

    readonly object gate = new();
    readonly Queue<string> recent = new();
    readonly string name;
    readonly TimeProvider clock;
    readonly Dictionary<string, Repeat> repeats = new(StringComparer.Ordinal);
    /// <summary>When the oldest count still open began (long.MaxValue with none).</summary>
    long oldestRepeat = long.MaxValue;
    StreamWriter? file;
    long fileBytes;

    /// <summary>A line being counted: when its count began, how often it came since, and its level.</summary>
    sealed class Repeat(long since, LogLevel level)
    {
        public long Since = since;
        public long Count;
        public readonly LogLevel Level = level;
    }

    public GameLog(string name = "game", bool toConsole = false, string? filePath = null,
        long maxFileBytes = DefaultMaxFileBytes, TimeProvider? clock = null)
    {
        this.name = name;
        this.clock = clock ?? TimeProvider.System;
        ToConsole = toConsole;
        MaxFileBytes = Math.Max(maxFileBytes, 1024);
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                FilePath = filePath;
                OpenFile();
                if (fileBytes >= MaxFileBytes) RollOver();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[{name}] cannot open log file {filePath}: {e.Message}");
                file = null;
                FilePath = null;
            }
        }
    }

    public bool ToConsole { get; set; }

    /// <summary>The lowest level written to the console (the file and the kept lines take every level).</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public string? FilePath { get; }

    /// <summary>The size at which the file rolls over to "NAME.1".</summary>
    public long MaxFileBytes { get; }

    /// <summary>How long the repeats of one line are counted before the count is written.</summary>
    public TimeSpan RepeatWindow { get; init; } = DefaultRepeatWindow;

    /// <summary>Every line handed to <see cref="LogRepeated"/>, written or counted.</summary>
    public long RepeatedLinesTaken { get; private set; }

    /// <summary>Raised for every line (from any thread).</summary>
    public event Action<LogLevel, string>? Written;

    public void Log(string message) => Write(LogLevel.Info, message);
    public void LogWarning(string message) => Write(LogLevel.Warning, message);
    public void LogError(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// A line that may come many times over. The first of its cause is written, with its detail; the same cause again
    /// within <see cref="RepeatWindow"/> is only counted, and the count is written as one line when the window is over
    /// (then counted afresh while the repeats go on). The cause must be a fixed text, free of what a stranger sent:
    /// that belongs in the detail, which only the first line shows.
    /// </summary>
    public void LogRepeated(LogLevel level, string cause, string detail = "")
    {
        List<(LogLevel, string)> due;
        lock (gate)
        {
            RepeatedLinesTaken++;
            long now = clock.GetTimestamp();
            due = CloseRepeats(now, all: false);
            if (repeats.TryGetValue(cause, out var open))
            {
                open.Count++;
                cause = "";
            }
            else if (repeats.Count >= MaxRepeatedCauses)
            {
                if (!repeats.TryGetValue(OtherRepeats, out var other)) repeats[OtherRepeats] = other = new Repeat(now, LogLevel.Warning);
                other.Count++;
                cause = "";
            }
            else
            {
                repeats[cause] = new Repeat(now, level);
                oldestRepeat = Math.Min(oldestRepeat, now);
            }
        }
        WriteAll(due);
        if (cause.Length > 0) WriteLine(level, cause + detail);
    }

    /// <summary>Writes the counts of repeated lines whose window is over (the frame loop calls it every frame).</summary>
    public void FlushRepeats()
    {
        List<(LogLevel, string)> due;
        lock (gate) due = CloseRepeats(clock.GetTimestamp(), all: false);
        WriteAll(due);
    }

    void WriteAll(List<(LogLevel level, string line)> lines)
    {
        foreach (var (level, line) in lines) WriteLine(level, line);
    }

    /// <summary>
    /// The count lines of the repeats whose window is over (or of all, at the end): a window with repeats writes its
    /// count and counts on; one without is closed.
    /// </summary>
    List<(LogLevel, string)> CloseRepeats(long now, bool all)
    {
        if (!all && (repeats.Count == 0 || clock.GetElapsedTime(oldestRepeat, now) < RepeatWindow)) return NoLines;
        var lines = new List<(LogLevel, string)>();
        oldestRepeat = long.MaxValue;
        foreach (var (cause, repeat) in repeats.ToList())
        {
            var elapsed = clock.GetElapsedTime(repeat.Since, now);
            if (!all && elapsed < RepeatWindow)
            {
                oldestRepeat = Math.Min(oldestRepeat, repeat.Since);
                continue;
            }
            if (repeat.Count == 0 || all)
            {
                repeats.Remove(cause);
                if (repeat.Count == 0) continue;
            }
            string seconds = Math.Round(elapsed.TotalSeconds, 1).ToString(CultureInfo.InvariantCulture);
            lines.Add((repeat.Level, $"{cause} (repeated {repeat.Count.ToString(CultureInfo.InvariantCulture)} more times in {seconds} s)"));
            repeat.Since = now;
            repeat.Count = 0;
            if (!all) oldestRepeat = Math.Min(oldestRepeat, now);
        }
        return lines;
    }

    /// <summary>
    /// A stranger's text as it may stand in a log line: in quotes, cut to its first characters, with line breaks,
    /// control and direction characters shown as \u escapes, so it can neither forge a line nor hide one.
    /// </summary>
    public static string Quote(string? text, int maxLength = 64)
    {
        text ??= "";
        var b = new StringBuilder("\"");
        foreach (var c in text.Length > maxLength ? text[..maxLength] : text)
        {
            var category = char.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate || c == '"' || c == '\\')
                b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        if (text.Length > maxLength) b.Append('…');
        return b.Append('"').ToString();
    }

    /// <summary>Writes a line, after the counts of repeated lines whose window is over.</summary>
    public void Write(LogLevel level, string message)
    {
        FlushRepeats();
        WriteLine(level, message);
    }

    void WriteLine(LogLevel level, string message)
    {
        string stamp = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        string line = level switch
        {
            LogLevel.Warning => $"{stamp} [{name}] warning: {message}",
            LogLevel.Error => $"{stamp} [{name}] error: {message}",
            _ => $"{stamp} [{name}] {message}",
        };
        lock (gate)
        {
            recent.Enqueue(level == LogLevel.Info ? message : $"{level}: {message}");
            while (recent.Count > KeptLines) recent.Dequeue();
            if (ToConsole && level >= ConsoleLevel) (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            WriteToFile(line);
        }
        Written?.Invoke(level, message);
    }

    void WriteToFile(string line)
    {
        if (file is null) return;
        try
        {
            file.WriteLine(line);
            fileBytes += Encoding.UTF8.GetByteCount(line) + file.NewLine.Length;
            if (fileBytes >= MaxFileBytes) RollOver();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void OpenFile()
    {
        file = new StreamWriter(new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        fileBytes = file.BaseStream.Length;
    }

    /// <summary>
    /// Sets the full file aside as "NAME.1" (the one set aside before is dropped) and begins a new one. Should the file
    /// not move, it is begun again empty, so the cap holds all the same.
    /// </summary>
    void RollOver()
    {
        file?.Dispose();
        file = null;
        try
        {
            File.Move(FilePath!, FilePath + ".1", overwrite: true);
            OpenFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = new StreamWriter(new FileStream(FilePath!, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            fileBytes = 0;
        }
    }

    /// <summary>The most recent messages (warnings and errors prefixed by their level).</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Writes the counts still open, then closes the file.</summary>
    public void Dispose()
    {
        List<(LogLevel, string)> due;
        lock (gate) due = CloseRepeats(clock.GetTimestamp(), all: true);
        WriteAll(due);
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
