using System.Text;
using Velmora.Engine.Imaging;
using Velmora.Foundation;
using Velmora.Multiplayer;
using Velmora.Multiplayer.Transports;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Shell;

/// <summary>An asset folder made for the shell tests: the three sounds, avatars 1 to 20 and a letter per pack.</summary>
public sealed class ShellAssets : IDisposable
{
    public ShellAssets(int avatars = 20)
    {
        Folder = Path.Combine(Path.GetTempPath(), "velmora-shell-assets-" + Guid.NewGuid().ToString("N"));
        foreach (var s in new[] { "menu", "gameplay", "click" }) Write("sounds/" + s + ".wav", Wave(s == "click" ? 1 : 60));
        for (int i = 1; i <= avatars; i++) Write("avatars/" + i + ".png", Png.Encode(Picture(i)));
        for (int p = 0; p < 6; p++) Write("alphapack" + p + "/a.png", Png.Encode(Picture(30 + p)));
    }

    public string Folder { get; }

    /// <summary>An 8x8 picture of one colour that differs by number.</summary>
    public static Texture Picture(int n)
    {
        var t = new Texture(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) t.SetPixel(x, y, (byte)(n * 11), (byte)(255 - n * 7), (byte)(n * 3));
        return t;
    }

    void Write(string path, byte[] bytes)
    {
        var full = Path.Combine(Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>A silent 8-bit mono wave of the given length at 100 samples a second.</summary>
    static byte[] Wave(int seconds)
    {
        int data = seconds * 100;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(100); w.Write(100); w.Write((short)1); w.Write((short)8);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Shell tests start their phones on an asset folder of their own, removed afterwards.</summary>
public abstract class ShellTest : IDisposable
{
    protected readonly ShellAssets assets = new();

    public void Dispose()
    {
        assets.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A multiplayer client of a service in memory, not connected: it keeps the nickname it is given.</summary>
public static class RecordingClient
{
    public static MultiplayerClient Create() => new InMemoryMultiplayerService().CreateClient();
}

/// <summary>Starts phones for the shell tests with their own assets.</summary>
public static class ShellGame
{
    public static TestGame Start(ShellAssets assets, bool online = true, Dictionary<string, object>? prefs = null,
        ShellFakes? fakes = null, GameSetup? setup = null)
    {
        fakes ??= new ShellFakes();
        prefs ??= new Dictionary<string, object>();
        // The unlock popup stays out of the way unless a test asks for it.
        prefs.TryAdd("popup", "n");
        var game = TestGame.Start(new TestGameOptions
        {
            AssetFolder = assets.Folder,
            Reachable = online,
            Prefs = prefs,
            Shell = fakes,
            Setup = setup,
        });
        game.Frame();
        return game;
    }

    public static bool MusicPlaying(this TestGame g) => g.Read(() => SoundManager.instance!.CheckIfAudioPlaying("menu"));

    public static void StopMusicNow(this TestGame g) => g.Do(() => SoundManager.instance!.Stop("menu"));

    public static string Pref(this TestGame g, string key) => g.Prefs.GetString(key);

    public static MainMenu Menu(this TestGame g) => g.Read(() => MainMenu.instance!);

    public static string Logged(this TestGame g) => string.Join("\n", g.Log.Lines);
}
