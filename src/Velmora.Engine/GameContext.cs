using System.Globalization;
using Velmora.Engine.Audio;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Engine.Text;
using Velmora.Engine.UI;

namespace Velmora.Engine;

/// <summary>
/// Everything that belongs to one running game (one phone): its scene, clock, input, preferences,
/// assets, audio, log, platform services and single instances. Several games can live in one process;
/// the game whose frame is running is <see cref="Current"/> on that thread.
/// </summary>
public sealed class GameContext
{
    [ThreadStatic] static GameContext? current;

    public GameContext(GameContextOptions options)
    {
        Log = options.Log ?? new GameLog(options.Name);
        Culture = options.Culture ?? CultureInfo.CurrentCulture;
        Prefs = options.Prefs ?? new PreferenceStore(null, Log);
        Assets = options.Assets ?? new AssetStore(AssetStore.DefaultRoot(), Log);
        Audio = new AudioSystem(options.AudioBackend ?? new SilentAudioBackend(deviceReady: false), Log);
        Platform = options.Platform ?? new PlatformServices();
        Random = options.Seed is int seed ? new Random(seed) : new Random();
        Name = options.Name;
        Text = options.Text ?? TextMetrics.System;
        Scene = new Scene(this);
        Ui = new UiSystem(this);
        Input = new InputState(() => Scene.Running, () => Time.FrameCount);
    }

    /// <summary>The game whose frame, event or routine is running on this thread.</summary>
    public static GameContext Current =>
        current ?? throw new InvalidOperationException("No game is running on this thread: enter a game context first.");

    /// <summary>The current game, or null outside any game.</summary>
    public static GameContext? CurrentOrNull => current;

    public string Name { get; }
    public Scene Scene { get; }
    public GameClock Time { get; } = new();
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public PreferenceStore Prefs { get; }
    public AssetStore Assets { get; }
    public AudioSystem Audio { get; }
    public GameLog Log { get; }
    public PlatformServices Platform { get; }
    public CultureInfo Culture { get; }

    /// <summary>How wide texts are in the type the window draws with, for layout and the checks of it.</summary>
    public TextMetrics Text { get; }

    /// <summary>This game's own random source (seeded in tests).</summary>
    public Random Random { get; }

    /// <summary>Work posted from other threads, run on the main thread at the start of the next frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Single instances of this game, by type.</summary>
    public InstanceRegistry Instances { get; } = new();

    /// <summary>Called at the start of every frame on the main thread (for example to service a network client).</summary>
    public event Action? FrameStarted;

    /// <summary>Set when the game asked to quit.</summary>
    volatile bool quitRequested;

    public bool QuitRequested => quitRequested;

    /// <summary>Asks the host to end the frame loop (safe from any thread).</summary>
    public void RequestQuit() => quitRequested = true;

    internal void RaiseFrameStarted()
    {
        if (FrameStarted is null) return;
        foreach (Action handler in FrameStarted.GetInvocationList())
        {
            try { handler(); }
            catch (Exception e) { Log.LogError("Frame service failed: " + e); }
        }
    }

    /// <summary>Makes this game current on this thread (and its culture the thread's) until the scope is disposed.</summary>
    public Scope Enter()
    {
        var scope = new Scope(current, CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        current = this;
        CultureInfo.CurrentCulture = Culture;
        CultureInfo.CurrentUICulture = Culture;
        return scope;
    }

    public readonly struct Scope : IDisposable
    {
        readonly GameContext? previous;
        readonly CultureInfo culture, uiCulture;

        internal Scope(GameContext? previous, CultureInfo culture, CultureInfo uiCulture)
        {
            this.previous = previous;
            this.culture = culture;
            this.uiCulture = uiCulture;
        }

        public void Dispose()
        {
            current = previous;
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = uiCulture;
        }
    }
}

public sealed class GameContextOptions
{
    public string Name { get; init; } = "game";
    public GameLog? Log { get; init; }
    public PreferenceStore? Prefs { get; init; }
    public AssetStore? Assets { get; init; }
    public IAudioBackend? AudioBackend { get; init; }
    public PlatformServices? Platform { get; init; }
    public CultureInfo? Culture { get; init; }
    public int? Seed { get; init; }

    /// <summary>The text metrics; those of the system's font files when null.</summary>
    public TextMetrics? Text { get; init; }
}
