using System.Diagnostics;
using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.Imaging;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.Multiplayer;
using Velmora.Multiplayer.Transports;
using Velmora.Server;

namespace Velmora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("velmora: " + e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine($"velmora: cannot open a window: {reason}.");
            Console.Error.WriteLine("Run it in a desktop session, or under a virtual screen: xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run --project src/Velmora.Desktop");
            return 3;
        }
        try
        {
            return new DesktopGame(options).Run();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("velmora: the game stopped on an error: " + e);
            return 1;
        }
    }
}

/// <summary>One window running one game: the frame loop, input, drawing, sound and the optional screenshot.</summary>
sealed class DesktopGame(DesktopOptions options)
{
    public int Run()
    {
        var started = Stopwatch.StartNew();
        // First of all, while this is the program's only thread of its own: the process's environment changes.
        SoftwareRaster.LimitThreads();
        var dataFolder = options.DataFolder ?? PreferenceStore.DefaultDataFolder();
        var logFile = Path.Combine(dataFolder, "logs", options.Profile + ".log");
        using var log = new GameLog(options.Profile, toConsole: true, filePath: logFile, maxFileBytes: options.LogFileBytes)
            { ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning };
        log.Log($"Velmora starting: profile \"{options.Profile}\", data in {dataFolder}");
        // A profile is open in one window at a time: a second window would write over what the first one saves.
        if (!TryTakeProfile(dataFolder, log, out var held))
        {
            log.LogError($"The profile \"{options.Profile}\" is already open in another Velmora window. Close that window, or start this one with another --profile.");
            return 5;
        }
        using var profileLock = held;
        var prefs = new PreferenceStore(PreferenceStore.ProfileFile(dataFolder, options.Profile), log);

        var serviceAddress = options.ServiceAddress ?? GameSetup.DefaultServiceAddress;
        var regions = GameSetup.DefaultRegions(serviceAddress);
        // The stored region's service is kept running on this machine while the game runs (started here when
        // nothing answers), and a reachability probe first lets the watch start it, so its answer tells of it.
        // A service started here keeps the rooms of every region of the game's table that lives at its address.
        using var serviceWatch = options.NoEmbeddedService ? null
            : new EmbeddedServiceWatch(address => new ServerOptions { DataFolder = Path.Combine(dataFolder, "service"), Regions = RegionsAt(regions, address),
                    LogWarningsOnly = !options.Verbose },
                TimeSpan.FromSeconds(2), log.Log, log.LogError);
        // The service starts once the first frame is on screen: its start-up (the web host, the database) would take
        // the processor from the window's own while the player waits for a picture.
        var firstFrameShown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var reachability = new HttpReachability(TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(5),
            beforeProbe: serviceWatch is null ? null : async address =>
            {
                await firstFrameShown.Task.ConfigureAwait(false);
                await serviceWatch.CheckAsync(address).ConfigureAwait(false);
            },
            probe: address => ProbeService(address, TimeSpan.FromSeconds(1.5)));
        if (serviceWatch is not null) serviceWatch.Started += address => _ = reachability.PrimeAsync(address.AbsoluteUri);
        using var screenSleep = new DesktopScreenSleep();
        using var client = new MultiplayerClient(new SignalRTransport(), new MultiplayerSettings { Regions = GameSetup.ClientRegions(regions) });
        var setup = new GameSetup { FallbackAddress = serviceAddress, Multiplayer = client, Regions = regions };
        string StoredRegionAddress()
        {
            var region = prefs.GetString("region");
            return setup.AddressOf(region.Length > 0 ? region : "us");
        }
        // The first answer is asked for now; the service it may need follows the first frame.
        string followed = StoredRegionAddress();
        reachability.IsReachable(followed);

        // Raylib's own lines only with --verbose: its warnings (a missing sound device, say) are the game's own to tell.
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);

        // The scene is built on a thread of its own while the window opens: neither needs the other before the
        // first frame, and each takes about as long. Everything it makes is handed over once it has ended.
        RaylibAudio? audio = null;
        GameContext? built = null;
        GameHost? builtHost = null;
        IDisposable? gameServicesBackend = null;
        ExceptionDispatchInfo? buildFailed = null;
        void Build()
        {
            try
            {
                audio = new RaylibAudio(options.Verbose);
                built = new GameContext(new GameContextOptions
                {
                    Name = options.Profile,
                    Log = log,
                    Prefs = prefs,
                    AudioBackend = audio,
                    Platform = ShellServices.Create(reachability, screenSleep, prefs, log, dataFolder, options.Profile, serviceAddress, out var backend),
                    // The panels are laid out with the text widths the window draws with.
                    Text = Fonts.Metrics,
                });
                gameServicesBackend = backend;
                builtHost = VelmoraGame.Create(built, setup);
            }
            catch (Exception e)
            {
                buildFailed = ExceptionDispatchInfo.Capture(e);
            }
        }
        // The font files are read beside the window opening, and the scene built there with their measure. Measuring with
        // raylib's own font (no font file found) needs the window: then the scene is built after it.
        bool builtBeside = false;
        var building = new Thread(() =>
        {
            if (!Fonts.Metrics.FromFontFiles) return;
            builtBeside = true;
            Build();
        }) { Name = "scene build" };
        building.Start();

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Velmora");
        FitToMonitor();
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop keeps its own pace (FramePacer), so frames that draw nothing cost next to nothing.
        Raylib.SetTargetFPS(0);
        var painter = new WindowPainter();

        building.Join();
        if (!builtBeside) Build();
        using var backendLifetime = gameServicesBackend;
        buildFailed?.Throw();
        var context = built!;
        var host = builtHost!;
        // The watch follows the region the player stores.
        if (serviceWatch is not null)
            context.FrameStarted += () =>
            {
                var address = StoredRegionAddress();
                if (address == followed) return;
                followed = address;
                serviceWatch.Follow(address);
            };
        // A request to end (Ctrl+C, a session logging out) ends the frame loop, so everything is saved and closed in order.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        using var onHup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Quit);
        void Quit(PosixSignalContext signal)
        {
            signal.Cancel = true;
            context.RequestQuit();
        }
        using var input = new WindowInput();
        long frames = 0;
        var frameClock = Stopwatch.StartNew();
        var pacer = new FramePacer(60);
        int exitCode = 0;

        while (!Raylib.WindowShouldClose() && !context.QuitRequested)
        {
            float dt = (float)frameClock.Elapsed.TotalSeconds;
            frameClock.Restart();
            var view = Letterbox();
            host.Step(dt, input.Read(view));
            screenSleep.Tick();

            frames++;
            bool shotDue = options.ScreenshotPath is not null && frames >= options.ScreenshotFrames;
            painter.Paint(context, view, whole: shotDue);
            // Timed once the first frame is on screen, before any screenshot of it is written.
            if (frames == 1)
            {
                log.Log($"First frame after {started.ElapsedMilliseconds} ms");
                serviceWatch?.Follow(followed);
                firstFrameShown.TrySetResult();
            }
            if (shotDue)
            {
                exitCode = SaveScreenshot(painter, view, options.ScreenshotPath!, log) ? 0 : 4;
                break;
            }
            pacer.Wait();
        }

        host.Shutdown();
        log.Log($"{painter.DrawnFrames} of {frames} frames drawn");
        // Graphics resources go before the window (and its graphics context) does.
        painter.Dispose();
        audio!.Dispose();
        Raylib.CloseWindow();
        log.Log("Velmora closed.");
        // Everything the player has is saved by now. Should stopping the service or a connection hang,
        // the program still ends instead of lingering without a window and holding the service's port.
        var code = exitCode;
        new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(8));
            Console.Error.WriteLine("velmora: shutting down took too long; ending now.");
            Environment.Exit(code);
        }) { IsBackground = true, Name = "exit watchdog" }.Start();
        return exitCode;
    }

    /// <summary>
    /// False when another running game holds the profile. A lock that cannot be made at all (an unwritable data
    /// folder) is logged and the game goes on without one; its preferences then report that they cannot be saved.
    /// </summary>
    bool TryTakeProfile(string dataFolder, GameLog log, out ProfileLock? held)
    {
        held = null;
        try
        {
            held = ProfileLock.TryTake(dataFolder, options.Profile);
            return held is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning($"The profile could not be locked ({e.Message}); going on without the lock.");
            return true;
        }
    }

    /// <summary>What answers at a service address: the service, silence, or a program that is not the service.</summary>
    static async Task<ProbeAnswer> ProbeService(string address, TimeSpan limit) =>
        (await ServiceProbe.CheckAsync(new Uri(address), limit).ConfigureAwait(false)).Answer switch
        {
            ServiceAnswer.Service => ProbeAnswer.Service,
            ServiceAnswer.OtherProgram => ProbeAnswer.OtherProgram,
            _ => ProbeAnswer.Silent,
        };

    /// <summary>The regions of the table whose service lives at this address.</summary>
    static RegionSetting[] RegionsAt(IReadOnlyList<ServerRegionInfo> regions, Uri address) =>
        [.. regions.Where(r => Uri.TryCreate(r.Address, UriKind.Absolute, out var a) && a == address)
            .Select(r => new RegionSetting { Code = r.Code, Address = r.Address })];

    /// <summary>Keeps the default window inside a small screen, at the portrait shape.</summary>
    void FitToMonitor()
    {
        int mh = Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());
        if (mh > 0 && options.Height > mh - 60)
        {
            int h = mh - 60, w = (int)(h * 9f / 16f);
            Raylib.SetWindowSize(w, h);
        }
    }

    /// <summary>Where the portrait canvas sits in the window: scaled to fit, centred, with bars on the sides.</summary>
    static RectF Letterbox()
    {
        float ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        float s = Math.Min(ww / UiSystem.CanvasWidth, wh / UiSystem.CanvasHeight);
        float w = UiSystem.CanvasWidth * s, h = UiSystem.CanvasHeight * s;
        return new RectF((ww - w) / 2, (wh - h) / 2, w, h);
    }

    /// <summary>Saves the canvas as the window shows it, as a PNG; false when it came out blank.</summary>
    static bool SaveScreenshot(WindowPainter painter, RectF view, string path, GameLog log)
    {
        var crop = new PixelRect((int)MathF.Round(view.X), (int)MathF.Round(view.Y), (int)MathF.Round(view.Width), (int)MathF.Round(view.Height));
        var (w, h, pixels) = painter.Picture(crop);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, Png.Encode(w, h, pixels));
        bool blank = IsBlank(pixels);
        log.Log($"Screenshot saved to {full}{(blank ? " (the picture is blank)" : "")}");
        return !blank;
    }

    /// <summary>A picture is blank when nearly every pixel has one colour.</summary>
    static bool IsBlank(byte[] rgba)
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < rgba.Length; i += 16)
        {
            int key = (rgba[i] >> 3) << 10 | (rgba[i + 1] >> 3) << 5 | rgba[i + 2] >> 3;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        int total = rgba.Length / 16;
        return counts.Count < 8 || counts.Values.Max() > total * 0.97;
    }
}

/// <summary>
/// Software GL (Mesa's llvmpipe) draws with a thread per core by default. The window mostly draws small parts of its
/// frame, for which waking many threads costs more than the drawing, while a whole frame takes a few milliseconds
/// on four. So unless the player has chosen a number (LP_NUM_THREADS), the window asks for at most four; it must be
/// said before the graphics library starts, and before other threads read the environment. Drivers for real graphics
/// hardware do not read it.
/// </summary>
static partial class SoftwareRaster
{
    public const int MostThreads = 4;

    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") is not null) return;
        int threads = Math.Clamp(Environment.ProcessorCount, 1, MostThreads);
        // The graphics library reads the process's own environment, which Environment.SetEnvironmentVariable leaves as it is.
        try { setenv("LP_NUM_THREADS", threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}

/// <summary>
/// Reads the window's mouse and keyboard into canvas coordinates for one frame. Raylib reads the mouse button's
/// state once a frame, so a press and a release that both come between two reads (a touchpad tap, a scripted
/// click) leave no trace in it: the X server's raw button events, read beside it, bring such clicks back.
/// </summary>
sealed class WindowInput : IDisposable
{
    /// <summary>Frames between two questions to the X server about a resting pointer.</summary>
    const int PointerCheckFrames = 10;

    readonly X11Pointer? x11 = X11Pointer.Open();
    readonly TapRecovery taps = new();
    readonly List<bool> transitions = new();
    readonly List<KeyboardKey> queue = new();
    long reads, restingSince;
    Vector2 lastSeen;
    Vector2? mended, staleAt;

    public InputFrame Read(RectF view)
    {
        var f = new InputFrame();
        var m = Pointer();
        float s = view.Width / UiSystem.CanvasWidth;
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A pointer that has left the window lies off the canvas, so nothing stays hovered; while a button is held
        // it keeps being followed, so a drag or a press carried outside ends as it would inside.
        if (!Raylib.IsCursorOnScreen() && !held) f.PointerPosition = new Vec2(-1, -1);
        else if (s > 0) f.PointerPosition = new Vec2((m.X - view.X) / s, (m.Y - view.Y) / s);
        bool onWindow = Raylib.IsCursorOnScreen() && m.X >= 0 && m.Y >= 0 && m.X < Raylib.GetScreenWidth() && m.Y < Raylib.GetScreenHeight();
        transitions.Clear();
        x11?.TakeLeftButton(transitions);
        (f.PointerDown, f.PointerUp) = taps.Frame(Raylib.IsMouseButtonPressed(MouseButton.Left), held,
            Raylib.IsMouseButtonReleased(MouseButton.Left), transitions, onWindow);
        f.Wheel = Raylib.GetMouseWheelMove();

        // Presses come from raylib's queue, so a key pressed and released within one frame still counts, and so
        // does a chord made and let go of within one (an instant Ctrl+V): its modifier's press stands in the queue
        // before the key. Held keys that repeat (Backspace, arrows) add their repeats.
        queue.Clear();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed()) queue.Add(k);
        bool ctrlBefore = WasDown(KeyboardKey.LeftControl) || WasDown(KeyboardKey.RightControl);
        bool shiftAtAll = WasDown(KeyboardKey.LeftShift) || WasDown(KeyboardKey.RightShift)
            || Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        f.ShiftHeld = KeyChords.HeldInFrame(queue, IsShift, shiftAtAll);
        bool pasted = false;
        foreach (var (k, ctrl) in KeyChords.Resolve(queue, IsControl, ctrlBefore))
        {
            if (KeyOf(k) is Key key) f.Keys.Add(key);
            if (k == KeyboardKey.V && ctrl) pasted = true;
        }
        foreach (var k in (ReadOnlySpan<KeyboardKey>)[KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down])
            if (Raylib.IsKeyPressedRepeat(k) && KeyOf(k) is Key key) f.Keys.Add(key);

        var sb = new System.Text.StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) sb.Append(char.ConvertFromUtf32(c));
        if (pasted)
        {
            var clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) sb.Append(clip.Replace("\r", "").Replace("\n", " "));
        }
        f.Text = sb.ToString();
        return f;
    }

    /// <summary>
    /// Raylib's pointer, mended where it has gone stale. Raylib learns where the pointer is from motion and crossing
    /// events only, in window coordinates. The window opens at the screen's corner and is then moved to the middle:
    /// a pointer resting on both places entered it at the first one and sends nothing when the window moves, so
    /// raylib keeps a place measured from the corner (a click then lands beside its button, or off the canvas)
    /// until the pointer moves. So now and then, while the pointer rests, the X server is asked where it really is;
    /// its answer holds until raylib sees the pointer move.
    /// </summary>
    Vector2 Pointer()
    {
        var m = Raylib.GetMousePosition();
        reads++;
        if (m != lastSeen)
        {
            lastSeen = m;
            restingSince = reads;
            if (m != staleAt) mended = null;
        }
        if (x11 is not null && reads % PointerCheckFrames == 0 && reads - restingSince >= 2 && x11.Position() is { } p)
        {
            var w = Raylib.GetWindowPosition();
            var real = new Vector2(p.X - w.X, p.Y - w.Y);
            bool inside = real.X >= 0 && real.Y >= 0 && real.X < Raylib.GetScreenWidth() && real.Y < Raylib.GetScreenHeight();
            if (inside && real != m)
            {
                mended = real;
                staleAt = m;
            }
        }
        return mended ?? m;
    }

    /// <summary>Whether the key was down as the frame began (at raylib's previous read).</summary>
    static bool WasDown(KeyboardKey k) => Raylib.IsKeyReleased(k) || (Raylib.IsKeyDown(k) && !Raylib.IsKeyPressed(k));

    static bool IsControl(KeyboardKey k) => k is KeyboardKey.LeftControl or KeyboardKey.RightControl;
    static bool IsShift(KeyboardKey k) => k is KeyboardKey.LeftShift or KeyboardKey.RightShift;

    public void Dispose() => x11?.Dispose();

    static Key? KeyOf(KeyboardKey k) => k switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        _ => null,
    };
}
