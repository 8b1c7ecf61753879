namespace Velmora.Engine.Storage;

/// <summary>
/// Holds a player profile for the one running game that uses it. Each game keeps its preferences in memory and
/// writes them whole, so a second game with the same profile would write over what the first one saved (points,
/// packs, settings). The hold is the operating system's lock on an open file beside the preferences, so it ends
/// with the process that took it, also when that process crashes.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    readonly FileStream file;

    ProfileLock(FileStream file) => this.file = file;

    /// <summary>The lock file of a profile, beside its preferences.</summary>
    public static string LockFile(string dataFolder, string profile) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(PreferenceStore.ProfileFile(dataFolder, profile)))!, "profile.lock");

    /// <summary>Takes the profile for this game, or gives null when another running game holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be made or opened for another reason.</exception>
    public static ProfileLock? TryTake(string dataFolder, string profile)
    {
        var path = LockFile(dataFolder, profile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            return new ProfileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return null;
        }
    }

    // The file is locked by another open: EWOULDBLOCK from the lock on Linux, a sharing or lock violation on Windows.
    static bool HeldElsewhere(IOException e) => e.HResult is 11 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => file.Dispose();
}
