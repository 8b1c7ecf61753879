using System.Globalization;
using System.Runtime.CompilerServices;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Hosting;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.TestKit;

public sealed partial class TestGameOptions
{
    public string Name { get; init; } = "phone";
    public int Seed { get; init; } = 1234;
    public CultureInfo Culture { get; init; } = CultureInfo.InvariantCulture;

    /// <summary>Preferences stored before the game starts (a text or an int per key).</summary>
    public Dictionary<string, object> Prefs { get; init; } = new();

    public bool SoundDevice { get; init; } = true;
    public bool Reachable { get; init; }
    public GameSetup? Setup { get; init; }

    /// <summary>A folder to keep the profile in; a fresh temporary one when null.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The asset folder to load from; the one next to the program when null.</summary>
    public string? AssetFolder { get; init; }

    /// <summary>Builds something other than the game's own scene (for engine tests).</summary>
    public Action<GameContext>? BuildScene { get; init; }

    /// <summary>Builds each frame's draw list as the window does, so a test can count the frames the window would draw.</summary>
    public bool CountDrawnFrames { get; init; }

    /// <summary>How long the log counts a repeated line before it writes it again; the log's own default when null.</summary>
    public TimeSpan? LogRepeatWindow { get; init; }
}

/// <summary>
/// One phone running the real game headless, with a virtual clock, and drivers that act as a player would:
/// click a control by name, type into a field, press back, let time pass, and read what is on screen.
/// </summary>
public sealed class TestGame : IDisposable
{
    public const float FrameTime = 1f / 60f;
    readonly bool ownsFolder;

    TestGame(TestGameOptions options, string folder, bool ownsFolder)
    {
        Options = options;
        DataFolder = folder;
        this.ownsFolder = ownsFolder;
        PrefsFile = PreferenceStore.ProfileFile(folder, "default");
        Log = new GameLog(options.Name) { RepeatWindow = options.LogRepeatWindow ?? GameLog.DefaultRepeatWindow };
        Prefs = new PreferenceStore(PrefsFile, Log);
        Audio = new SilentAudioBackend(options.SoundDevice);
        Reachability = new ScriptedReachability { Answer = options.Reachable };
        Context = new GameContext(new GameContextOptions
        {
            Name = options.Name,
            Log = Log,
            Prefs = Prefs,
            AudioBackend = Audio,
            Culture = options.Culture,
            Seed = options.Seed,
            // The shell's stand-ins (advertisements, game services, links ...) come from ShellDriver.cs.
            Platform = options.Shell.Platform(Reachability, Prefs, folder, options.Local.Radio),
            Assets = options.AssetFolder is { } assets ? new AssetStore(assets, Log) : null,
        });
        if (options.BuildScene is { } build)
        {
            Host = new GameHost(Context);
            using (Context.Enter()) build(Context);
            Host.Load();
        }
        else Host = VelmoraGame.Create(Context, options.Setup);
        if (options.CountDrawnFrames) Drawing = new SceneDrawing();
    }

    /// <summary>Starts a phone with the given stored preferences.</summary>
    public static TestGame Start(TestGameOptions? options = null)
    {
        options ??= new TestGameOptions();
        bool owns = options.DataFolder is null;
        var folder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        if (options.Prefs.Count > 0)
        {
            var log = new GameLog("seed");
            var seed = new PreferenceStore(PreferenceStore.ProfileFile(folder, "default"), log);
            foreach (var (k, v) in options.Prefs)
            {
                if (v is int i) seed.SetInt(k, i);
                else seed.SetString(k, (string)v);
            }
            seed.Flush();
        }
        return new TestGame(options, folder, owns);
    }

    /// <summary>Starts the same phone again on its saved preferences, as after the program was closed.</summary>
    public TestGame Restart(bool flushFirst = true)
    {
        if (flushFirst) Host.Shutdown();
        return new TestGame(new TestGameOptions
        {
            Name = Options.Name, Seed = Options.Seed + 1, Culture = Options.Culture, SoundDevice = Options.SoundDevice,
            Reachable = Options.Reachable, Setup = Options.Setup, BuildScene = Options.BuildScene, AssetFolder = Options.AssetFolder,
            Shell = Options.Shell, Local = Options.Local, LogRepeatWindow = Options.LogRepeatWindow,
            CountDrawnFrames = Options.CountDrawnFrames,
        }, DataFolder, ownsFolder);
    }

    public TestGameOptions Options { get; }
    public string DataFolder { get; }
    public string PrefsFile { get; }
    public GameContext Context { get; }
    public GameHost Host { get; }
    public GameLog Log { get; }
    public PreferenceStore Prefs { get; }
    public SilentAudioBackend Audio { get; }
    public ScriptedReachability Reachability { get; }

    /// <summary>The window's view of the frames (with <see cref="TestGameOptions.CountDrawnFrames"/>), else null.</summary>
    public SceneDrawing? Drawing { get; }

    /// <summary>Frames the window would have drawn so far: those whose picture differed from the frame before.</summary>
    public long DrawnFrames => Drawing?.DrawnFrames ?? throw new InvalidOperationException("start the game with CountDrawnFrames");

    /// <summary>Runs code inside this phone's context (to read its single instances).</summary>
    public T Read<T>(Func<T> read)
    {
        using var _ = Context.Enter();
        return read();
    }

    public void Do(Action act)
    {
        using var _ = Context.Enter();
        act();
    }

    // ---- time ----

    public void Frame(InputFrame? input = null, float dt = FrameTime)
    {
        Host.Step(dt, input);
        Drawing?.Update(Context);
        AfterFrame?.Invoke(this);
    }

    /// <summary>Runs after each frame (a tool that draws every frame as the window would sets it).</summary>
    public Action<TestGame>? AfterFrame { get; set; }

    public void Frames(int count, float dt = FrameTime)
    {
        for (int i = 0; i < count; i++) Frame(null, dt);
    }

    /// <summary>Lets real time pass in frames of the usual length.</summary>
    public void Advance(float seconds)
    {
        int n = (int)Math.Ceiling(seconds / FrameTime - 1e-4);
        Frames(n);
    }

    /// <summary>
    /// Steps frames until the condition holds; when the frame budget runs out first, fails the test with what it waited
    /// for (<paramref name="what"/>, or the condition as written) and what the phone shows.
    /// </summary>
    public void RunUntil(Func<bool> condition, string? what = null, int maxFrames = 600,
        [CallerArgumentExpression(nameof(condition))] string written = "")
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (Read(condition)) return;
            Frame();
        }
        if (!Read(condition)) throw GaveUpWaiting(what ?? written, [this]);
    }

    /// <summary>The failure of a wait that ran out: what it waited for, the panels each phone shows and their last log lines.</summary>
    public static DriverException GaveUpWaiting(string what, IEnumerable<TestGame> phones) =>
        new($"Gave up waiting for: {what}. Phones show: " +
            string.Join("; ", phones.Select(p => p.Options.Name + " [" + string.Join(", ", p.VisiblePanels()) + "]")) +
            "\nTheir last log lines:\n" +
            string.Join("\n", phones.SelectMany(p => p.Log.Lines.TakeLast(8).Select(l => "  " + (l.Length > 300 ? l[..300] + " …" : l)))));

    // ---- finding things ----

    /// <summary>The visible object of that name; fails the test when there is none.</summary>
    public GameObject Get(string name) =>
        Context.Scene.Find(name) ?? throw new DriverException($"No visible object named \"{name}\".");

    public GameObject? FindAny(string name) => Context.Scene.FindIncludingInactive(name);

    /// <summary>
    /// Whether the object of that name shows. A panel name that no panel of the scene has fails the test: a misspelt
    /// panel would otherwise read as hidden, and a check that it is hidden would pass for nothing.
    /// </summary>
    public bool IsVisible(string name)
    {
        if (Context.Scene.Find(name) is not null) return true;
        if (UiKit.IsPanelName(name) && Context.Scene.FindIncludingInactive(name) is null)
            throw new DriverException($"The scene has no panel \"{name}\".");
        return false;
    }

    public T Component<T>(string name) where T : class =>
        (FindAny(name) ?? throw new DriverException($"No object named \"{name}\"."))
        .GetComponent<T>() ?? throw new DriverException($"\"{name}\" has no {typeof(T).Name}.");

    /// <summary>The text on an object: its label, field text, or the label beneath it.</summary>
    public string TextOf(string name)
    {
        var o = Get(name);
        if (o.GetComponent<Label>() is { } l) return l.Text;
        if (o.GetComponent<InputField>() is { } f) return f.Text;
        return o.GetComponentInChildren<Label>()?.Text ?? throw new DriverException($"\"{name}\" shows no text.");
    }

    public Color ColorOf(string name)
    {
        var o = Get(name);
        if (o.GetComponent<Label>() is { } l) return l.Color;
        if (o.GetComponent<Image>() is { } i) return i.Color;
        if (o.GetComponent<InputField>() is { } f)
            return f.TextColor ?? Context.Ui.Style?.FieldText ?? throw new DriverException($"\"{name}\" takes its colour from a style table the game did not set.");
        throw new DriverException($"\"{name}\" has no colour.");
    }

    /// <summary>Names of the panels ("pnl_...") showing now, in scene order.</summary>
    public IReadOnlyList<string> VisiblePanels() =>
        Context.Scene.AllObjects().Where(o => UiKit.IsPanelName(o.Name) && o.ActiveInHierarchy)
            .Select(o => o.Name).ToList();

    // ---- acting ----

    /// <summary>
    /// Clicks a control as a player would: it must be visible, on top at its centre, and take input (or, while a
    /// field has the focus, be one that the field's end-edit may make usable). The press and the release come in
    /// one frame, or, with <paramref name="held"/>, in two, as a hand on a mouse makes them.
    /// </summary>
    public void Click(string name, bool held = false)
    {
        var at = Aim(name);
        if (!held)
        {
            Frame(new InputFrame { PointerPosition = at, PointerDown = true, PointerUp = true });
            return;
        }
        Frame(new InputFrame { PointerPosition = at, PointerDown = true });
        Frame(new InputFrame { PointerPosition = at, PointerUp = true });
    }

    /// <summary>Where a click on the control lands; fails the test when a player could not click it.</summary>
    Vec2 Aim(string name)
    {
        var o = Get(name);
        var target = o.GetComponent<Selectable>() ?? throw new DriverException($"\"{name}\" is not a control.");
        var at = Reach(o);
        using (Context.Enter())
        {
            var top = Context.Ui.ControlAt(at);
            if (top != target)
                throw new DriverException($"\"{name}\" cannot be clicked: {(top is null ? "something that is not a control" : $"\"{top.Owner.Name}\"")} lies on top of it.");
        }
        if (!target.Interactable && Context.Ui.Focused is null) throw new DriverException($"\"{name}\" does not take input now.");
        return at;
    }

    /// <summary>Clicks wherever it lands, without checks (for testing what a stray click does).</summary>
    public void ClickAt(Vec2 at) => Frame(new InputFrame { PointerPosition = at, PointerDown = true, PointerUp = true });

    /// <summary>Clicks into a field, types the text, and ends the edit with Enter when asked.</summary>
    public void Type(string fieldName, string text, bool pressEnter = true)
    {
        var field = Component<InputField>(fieldName);
        if (!field.IsFocused) Click(fieldName);
        var input = new InputFrame { Text = text };
        if (pressEnter) input.Keys.Add(Key.Enter);
        Frame(input);
    }

    public void PressKey(Key key)
    {
        var f = new InputFrame();
        f.Keys.Add(key);
        Frame(f);
    }

    public void PressBack() => PressKey(Key.Escape);

    public void SelectOption(string dropdownName, int index)
    {
        var d = Component<Dropdown>(dropdownName);
        Click(dropdownName);
        var rects = d.OptionRects(UiSystem.CanvasHeight);
        if (index < 0 || index >= rects.Count) throw new DriverException($"\"{dropdownName}\" has no option {index}.");
        ClickAt(rects[index].Center);
    }

    /// <summary>The centre of an object, scrolled into view when it sits in a list.</summary>
    Vec2 Reach(GameObject o)
    {
        using var _ = Context.Enter();
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<ScrollList>() is { } list)
            {
                list.ScrollIntoView(o);
                break;
            }
        return o.WorldRect.Center;
    }

    public void Dispose()
    {
        Log.Dispose();
        if (ownsFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}

public sealed class DriverException(string message) : Exception(message);
