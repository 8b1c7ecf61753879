using System.Text.Json;

namespace Velmora.Engine.Storage;

/// <summary>
/// The player's key-value store of texts and 32-bit integers, kept in one file per player profile.
/// Changes are held in memory and written at the end of the frame in which they happen, atomically
/// (a temporary file, synced, renamed over the old one, then the folder synced), so a crash or a power cut never
/// leaves a torn file or half of one frame's changes.
/// An unreadable file is set aside under another name and reported, never silently overwritten.
/// </summary>
public sealed class PreferenceStore
{
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly GameLog log;

    /// <param name="filePath">The profile's file, or null for a store kept in memory only.</param>
    public PreferenceStore(string? filePath, GameLog log)
    {
        FilePath = filePath;
        this.log = log;
        if (filePath is not null) Load(filePath);
    }

    public string? FilePath { get; }

    /// <summary>True when something changed since the last write.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Where an unreadable file was moved at start, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The stored text, or the empty text when the key holds none.</summary>
    public string GetString(string key) => strings.TryGetValue(key, out var v) ? v : "";

    public void SetString(string key, string value)
    {
        value ??= "";
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        IsDirty = true;
    }

    /// <summary>The stored integer, or 0 when the key holds none.</summary>
    public int GetInt(string key) => ints.TryGetValue(key, out var v) ? v : 0;

    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key) => strings.ContainsKey(key) || ints.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (strings.Remove(key) | ints.Remove(key)) IsDirty = true;
    }

    public IReadOnlyCollection<string> Keys => strings.Keys.Concat(ints.Keys).Distinct().ToArray();

    DateTime retryAfter = DateTime.MinValue;
    bool folderSyncReported;

    /// <summary>Writes pending changes (the host calls this at the end of every frame that made some).</summary>
    public void Flush()
    {
        if (!IsDirty || DateTime.UtcNow < retryAfter) return;
        if (FilePath is null)
        {
            IsDirty = false;
            return;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            Directory.CreateDirectory(dir);
            var tmp = FilePath + ".tmp";
            var doc = new PrefsFile { Strings = new(strings), Ints = new(ints) };
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, doc, PrefsJson.Default.PrefsFile);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            // The rename is whole; the folder's sync makes it last through a power cut too.
            if (!FolderSync.Sync(dir, out var why) && !folderSyncReported)
            {
                folderSyncReported = true;
                log.LogWarning($"Preferences: the folder {dir} could not be synced ({why}); a power cut may lose the last change.");
            }
            IsDirty = false;
            retryAfter = DateTime.MinValue;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept dirty: a frame a second from now tries again, so a full disk does not flood the log.
            retryAfter = DateTime.UtcNow.AddSeconds(1);
            log.LogError($"Preferences: could not write {FilePath}: {e.Message}");
        }
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            ReadOnlySpan<byte> bytes = File.ReadAllBytes(path);
            // A file saved by a text editor may start with the UTF-8 byte-order mark.
            if (bytes.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
            var doc = JsonSerializer.Deserialize(bytes, PrefsJson.Default.PrefsFile)
                      ?? throw new JsonException("empty document");
            foreach (var (k, v) in doc.Strings ?? []) strings[k] = v ?? "";
            foreach (var (k, v) in doc.Ints ?? []) ints[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            strings.Clear();
            ints.Clear();
            var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try
            {
                File.Move(path, aside, overwrite: true);
                SetAsidePath = aside;
                log.LogError($"Preferences: {path} could not be read ({e.Message}); it was kept as {aside} and the game starts with fresh preferences.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.LogError($"Preferences: {path} could not be read ({e.Message}) nor set aside ({moveError.Message}); changes will not be saved over it.");
                throw new IOException($"preferences file {path} is unreadable and cannot be set aside", e);
            }
        }
    }

    /// <summary>The folder for per-user data: a setting, else the system's user data folder.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "velmora");
    }

    /// <summary>The file of a player profile under a data folder; the profile name must be a plain name.</summary>
    public static string ProfileFile(string dataFolder, string profile)
    {
        if (!IsValidProfileName(profile))
            throw new ArgumentException("A profile name is 1 to 40 letters, digits, '-' or '_'.", nameof(profile));
        return Path.Combine(dataFolder, "profiles", profile, "preferences.json");
    }

    public static bool IsValidProfileName(string profile) =>
        profile.Length is > 0 and <= 40 && profile.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}

internal sealed class PrefsFile
{
    public Dictionary<string, string>? Strings { get; set; }
    public Dictionary<string, int>? Ints { get; set; }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(PrefsFile))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
internal partial class PrefsJson : System.Text.Json.Serialization.JsonSerializerContext;
