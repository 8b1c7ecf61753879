using Velmora.Engine.Platform;

namespace Velmora.Engine.Hosting;

/// <summary>
/// Runs one game's frames. Each frame, in order: work posted from other threads and frame services,
/// start callbacks, input routed to the widgets, frame callbacks, a press that ended an edit, timed routines, destructions,
/// scroll-list layout, letting go of a field or drop-down that a panel now covers, audio, the preferences write when anything changed, and the counts of repeated log lines whose time is up.
/// The window drives it with real frame times; tests drive it with a virtual clock.
/// </summary>
public sealed class GameHost
{
    public GameHost(GameContext context) => Context = context;

    public GameContext Context { get; }

    /// <summary>Runs the creation and enable callbacks of the built scene.</summary>
    public void Load()
    {
        using var _ = Context.Enter();
        Context.Scene.Load();
        Context.Scene.FinishDestroys();
        Context.Prefs.Flush();
    }

    /// <summary>Runs one frame that lasted the given real time.</summary>
    public void Step(float realSeconds, InputFrame? input = null)
    {
        using var _ = Context.Enter();
        var ctx = Context;
        ctx.Time.Advance(realSeconds);
        ctx.Input.Begin(input);
        ctx.MainThread.Drain(ctx.Log);
        ctx.RaiseFrameStarted();
        ctx.Scene.RunStarts();
        ctx.Ui.ProcessInput();
        ctx.Scene.RunUpdates();
        ctx.Ui.ProcessPointerAfterEdit();
        ctx.Scene.Routines.Step();
        ctx.Scene.FinishDestroys();
        ctx.Ui.LayoutLists();
        ctx.Ui.LetGoOfCovered();
        ctx.Audio.Tick(ctx.Time.UnscaledDeltaTime);
        ctx.Prefs.Flush();
        ctx.Log.FlushRepeats();
    }

    /// <summary>Writes what is pending before the program ends.</summary>
    public void Shutdown()
    {
        using var _ = Context.Enter();
        Context.Prefs.Flush();
        if (Context.Platform.Reachability is IDisposable d) d.Dispose();
    }
}
