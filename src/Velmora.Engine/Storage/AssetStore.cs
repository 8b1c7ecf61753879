using System.Text;
using Velmora.Engine.Audio;
using Velmora.Engine.Imaging;

namespace Velmora.Engine.Storage;

/// <summary>
/// The game's assets by path, as the game names them ("Dictionary/Names", "avatars/3"): without extension,
/// forward slashes, relative to the asset folder. A missing path, or one of another kind, gives nothing;
/// a path that would leave the asset folder gives nothing and is logged.
/// </summary>
public sealed class AssetStore
{
    static readonly string[] TextExtensions = [".txt"];
    static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];
    static readonly string[] SoundExtensions = [".wav"];

    /// <summary>Largest picture whose pixels wait until they are needed (bigger ones are decoded at once, and refused if broken).</summary>
    const long MaxLazyPixels = 4096L * 4096;

    readonly string root;
    readonly GameLog log;
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);

    public AssetStore(string root, GameLog log)
    {
        this.root = Path.GetFullPath(root);
        this.log = log;
    }

    public string Root => root;

    /// <summary>The asset folder next to the program.</summary>
    public static string DefaultRoot() => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>True when the path is a plain relative asset path that stays inside the asset folder.</summary>
    public bool IsSafePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Length > 260) return false;
        if (path.Contains('\\') || path.Contains(':') || path.Contains('\0') || path.StartsWith('/')) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        if (path.Any(char.IsControl)) return false;
        var full = Path.GetFullPath(Path.Combine(root, path));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    string? Resolve(string path, string[] extensions)
    {
        if (!IsSafePath(path))
        {
            log.LogWarning($"Asset path refused: \"{path}\"");
            return null;
        }
        foreach (var ext in extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, path + ext));
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public bool Exists(string path) =>
        Resolve(path, TextExtensions.Concat(PictureExtensions).Concat(SoundExtensions).ToArray()) is not null;

    /// <summary>A text asset, or null when there is none at that path.</summary>
    public string? LoadText(string path)
    {
        var file = Resolve(path, TextExtensions);
        if (file is null) return null;
        try
        {
            return File.ReadAllText(file, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        }
        catch (IOException e)
        {
            log.LogError($"Asset {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A picture asset (loaded once, then shared), or null when there is none at that path or it is not a picture.
    /// Its pixels are read from the file when first needed; a PNG whose data turns out broken then shows transparent.
    /// </summary>
    public Texture? LoadTexture(string path)
    {
        if (textures.TryGetValue(path, out var cached)) return cached;
        Texture? tex = null;
        var file = Resolve(path, PictureExtensions);
        if (file is not null)
        {
            try
            {
                var bytes = File.ReadAllBytes(file);
                // A PNG's size is in its header: its pixels are read when it is first drawn. A screen may load many
                // pictures at once (a letter pack is 26 of them) and show them one by one, so they never all sit in
                // memory together.
                if (Png.TryReadSize(bytes, out int w, out int h) && (long)w * h <= MaxLazyPixels)
                    tex = new Texture(w, h, () => ReadPixelsAgain(file, path)) { Source = path };
                else if (Png.Decode(bytes) is { } decoded)
                {
                    tex = new Texture(decoded.Width, decoded.Height, decoded.Pixels, () => ReadPixelsAgain(file, path)) { Source = path };
                    tex.ReleasePixels();
                }
                else log.LogError($"Asset {path} is not a readable picture.");
            }
            catch (IOException e)
            {
                log.LogError($"Asset {path} could not be read: {e.Message}");
            }
        }
        textures[path] = tex;
        return tex;
    }

    /// <summary>A picture's pixels read from its file (again, after the picture let go of them); null when that fails.</summary>
    byte[]? ReadPixelsAgain(string file, string path)
    {
        try
        {
            if (Png.Decode(File.ReadAllBytes(file)) is { } again) return again.Pixels;
        }
        catch (IOException) { }
        log.LogError($"Asset {path} could not be read; it shows transparent.");
        return null;
    }

    /// <summary>The raw bytes of a picture asset's file, or null.</summary>
    public byte[]? LoadPictureBytes(string path)
    {
        var file = Resolve(path, PictureExtensions);
        try { return file is null ? null : File.ReadAllBytes(file); }
        catch (IOException) { return null; }
    }

    /// <summary>A sound asset, or null when there is none at that path.</summary>
    public AudioClip? LoadClip(string path)
    {
        if (clips.TryGetValue(path, out var cached)) return cached;
        AudioClip? clip = null;
        var file = Resolve(path, SoundExtensions);
        if (file is not null)
        {
            clip = AudioClip.FromWaveFile(path, file);
            if (clip is null) log.LogError($"Asset {path} is not a readable sound.");
        }
        clips[path] = clip;
        return clip;
    }
}
