using Velmora.Engine.Imaging;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.WordGame;

namespace Velmora.TestKit;

/// <summary>
/// Small asset folders for word-game tests: word lists written as given, and one tiny picture per letter of
/// each letter pack plus the idle picture, so tests never depend on the game's generated assets.
/// </summary>
public static class WordGameAssets
{
    /// <summary>Lists for the letter k (with a few other words), separated in several ways on purpose.</summary>
    public static readonly IReadOnlyDictionary<string, string> DefaultLists = new Dictionary<string, string>
    {
        ["Names"] = "anna\nkevin\nkate  karl\r\n\r\nkim\tkira\nkurt\nkyle\nkerry\nben\n",
        ["Places"] = "kenya\nKiwi\nkyoto\n\nkabul\nkerry\nkansas\nnew_york\nkiev\nkent\n",
        ["Animals"] = "koala\nkangaroo\nkiwi\nkudu\nkestrel\nkoala\nant\n",
        ["Things"] = "kettle\nkite\nkey\nknife\nkayak\nkilt\nbox\n",
        ["Foods"] = "kale\nkebab\nkiwi\napple\n",
    };

    public const int Packs = 2;

    static readonly Lazy<string> shared = new(() =>
    {
        var folder = Create(DefaultLists);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        };
        return folder;
    });

    /// <summary>One folder with <see cref="DefaultLists"/>, made once per test run.</summary>
    public static string Shared => shared.Value;

    /// <summary>Writes a fresh asset folder with these lists and the pictures, and returns its path.</summary>
    public static string Create(IReadOnlyDictionary<string, string> lists)
    {
        var root = Path.Combine(Path.GetTempPath(), "velmora-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Dictionary"));
        foreach (var (name, text) in lists)
            File.WriteAllText(Path.Combine(root, "Dictionary", name + ".txt"), text);
        var png = Png.Encode(new Texture(2, 2));
        for (int pack = 0; pack < Packs; pack++)
        {
            var folder = Path.Combine(root, "alphapack" + pack);
            Directory.CreateDirectory(folder);
            for (char c = 'a'; c <= 'z'; c++) File.WriteAllBytes(Path.Combine(folder, c + ".png"), png);
        }
        Directory.CreateDirectory(Path.Combine(root, "images"));
        File.WriteAllBytes(Path.Combine(root, "images", "lock.png"), png);
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        foreach (var sound in new[] { "menu", "gameplay", "click" })
            File.WriteAllBytes(Path.Combine(root, "sounds", sound + ".wav"), Silence(seconds: 1));
        return root;
    }

    /// <summary>A mono 16-bit PCM WAV file of silence.</summary>
    static byte[] Silence(int seconds)
    {
        const int rate = 8000;
        int data = rate * 2 * seconds;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>Drivers that play the time trial as a player would.</summary>
public static class WordGameDriver
{
    /// <summary>A phone on the fixture assets, past its first frame.</summary>
    public static TestGame StartWordGame(Dictionary<string, object>? prefs = null, string? assets = null, ShellFakes? shell = null)
    {
        var game = TestGame.Start(new TestGameOptions { Prefs = prefs ?? new(), AssetFolder = assets ?? WordGameAssets.Shared, Shell = shell ?? new ShellFakes() });
        game.Frame();
        return game;
    }

    /// <summary>Opens the duration picker, as the main menu's time-trial button does.</summary>
    public static void OpenDurationPicker(this TestGame game)
    {
        game.Do(() => PanelManager.Instance.Show(game.FindAny(TimeTrialMode.PanelName)));
        game.Frame();
    }

    /// <summary>The name of the picture the letter picker shows.</summary>
    public static string PickerShows(this TestGame game) => AlphaSelect.NameOf(game.Component<Image>("imgBox").Sprite);

    /// <summary>Starts a slow cycle, waits until the letter shows and taps the picture.</summary>
    public static void PickLetter(this TestGame game, char letter)
    {
        game.Click("btnSlow");
        game.RunUntil(() => game.PickerShows() == letter.ToString(), $"the picker to show {letter}", 3000);
        game.Click("imgBox");
    }

    /// <summary>From the main menu: a length ("btnOneMinute", "btnThreeMins", "btnFiveMins"), a letter, Go.</summary>
    public static void StartTrial(this TestGame game, char letter, string lengthButton = "btnOneMinute")
    {
        game.OpenDurationPicker();
        game.ChooseAndGo(letter, lengthButton);
    }

    /// <summary>On the duration picker: a length, a letter, Go.</summary>
    public static void ChooseAndGo(this TestGame game, char letter, string lengthButton = "btnOneMinute")
    {
        game.Click(lengthButton);
        game.PickLetter(letter);
        game.Click("btnGo");
        game.Frame();
    }

    /// <summary>Lets the clock run out; fails the test when the game-over panel does not come within the trial's length and a second.</summary>
    public static void PlayOutClock(this TestGame game)
    {
        int seconds = game.Read(() => TrialTimer.Instance.durationSeconds);
        game.RunUntil(() => game.IsVisible(Pause.PanelName), "the game-over panel", (int)((seconds + 1) / TestGame.FrameTime));
    }

    /// <summary>Replaces the answer of slot 1 to 4, then leaves the field with Enter (a frame later, as a player does).</summary>
    public static void Answer(this TestGame game, int slot, string word)
    {
        game.Do(() => game.Component<InputField>("cat" + slot).Text = "");
        game.TypeOnly(slot, word);
        game.PressKey(Velmora.Engine.Key.Enter);
    }

    /// <summary>Types into slot 1 to 4 without leaving the field.</summary>
    public static void TypeOnly(this TestGame game, int slot, string text) => game.Type("cat" + slot, text, pressEnter: false);

    /// <summary>Types four answers and presses "Next level".</summary>
    public static void CompleteLevel(this TestGame game, params string[] words)
    {
        for (int i = 0; i < 4; i++) game.Answer(i + 1, words[i]);
        game.Frame();
        game.Click("btnGotIt");
    }

    public static TimeTrialGame Trial(this TestGame game) => game.Read(() => TimeTrialGame.Instance);

    /// <summary>Whether the named sound is playing.</summary>
    public static bool IsPlaying(this TestGame game, string sound) =>
        game.Read(() => SoundManager.instance?.CheckIfAudioPlaying(sound) ?? false);
}
