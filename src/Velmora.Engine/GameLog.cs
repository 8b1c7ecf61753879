namespace Velmora.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The game's debug log: console, an optional file, and the recent lines kept in memory.</summary>
public sealed class GameLog : IDisposable
{
    public const int KeptLines = 2000;

    readonly object gate = new();
    readonly Queue<string> recent = new();
    readonly string name;
    StreamWriter? file;

    public GameLog(string name = "game", bool toConsole = false, string? filePath = null)
    {
        this.name = name;
        ToConsole = toConsole;
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = filePath;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[{name}] cannot open log file {filePath}: {e.Message}");
            }
        }
    }

    public bool ToConsole { get; set; }

    /// <summary>The lowest level written to the console (the file and the kept lines take every level).</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public string? FilePath { get; }

    /// <summary>Raised for every line (from any thread).</summary>
    public event Action<LogLevel, string>? Written;

    public void Log(string message) => Write(LogLevel.Info, message);
    public void LogWarning(string message) => Write(LogLevel.Warning, message);
    public void LogError(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        string stamp = DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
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
            try { file?.WriteLine(line); } catch (IOException) { }
        }
        Written?.Invoke(level, message);
    }

    /// <summary>The most recent messages (warnings and errors prefixed by their level).</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
