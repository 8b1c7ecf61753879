using System.Collections;

namespace Velmora.Engine;

/// <summary>What a timed routine yields to wait. Yielding null waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Waits this many seconds of game time (scaled; frozen at time scale 0).</summary>
    public static Wait Seconds(float seconds) => new TimeWait(seconds, real: false);

    /// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new TimeWait(seconds, real: true);

    /// <summary>Waits until the condition holds (checked once a frame).</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    internal abstract bool IsOver(GameClock clock);

    sealed class TimeWait(float seconds, bool real) : Wait
    {
        float left = seconds;

        internal override bool IsOver(GameClock clock)
        {
            left -= real ? clock.UnscaledDeltaTime : clock.DeltaTime;
            return left <= 0;
        }
    }

    sealed class ConditionWait(Func<bool> condition) : Wait
    {
        internal override bool IsOver(GameClock clock) => condition();
    }
}

/// <summary>A running timed routine: can be stopped, and a new one started in its place.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }
    internal IEnumerator Body { get; }
    internal object? Waiting { get; set; }
    internal long ResumeFrom { get; set; }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>Steps the timed routines of one game once a frame, after the frame callbacks.</summary>
public sealed class RoutineRunner
{
    readonly GameContext context;
    readonly List<Routine> running = new();

    internal RoutineRunner(GameContext context) => this.context = context;

    public int Count => running.Count(r => r.IsRunning);

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            context.Log.LogWarning($"Routine not started: {owner.GetType().Name} on {owner.Owner.Name} is not active.");
            r.IsRunning = false;
            return r;
        }
        running.Add(r);
        Advance(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.IsRunning = false;
    }

    internal void StopAllOf(GameObject o)
    {
        foreach (var r in running)
            if (r.Owner.Owner == o) r.IsRunning = false;
    }

    /// <summary>Resumes every routine whose wait is over. A wait always lasts at least until the next frame.</summary>
    internal void Step()
    {
        var now = context.Time.FrameCount;
        foreach (var r in running.ToList())
        {
            if (!r.IsRunning || r.ResumeFrom > now) continue;
            if (r.Waiting is Wait w && !w.IsOver(context.Time)) continue;
            if (r.Waiting is Routine inner && inner.IsRunning) continue;
            Advance(r);
        }
        running.RemoveAll(r => !r.IsRunning);
    }

    void Advance(Routine r)
    {
        bool more;
        try
        {
            more = context.Scene.RunAs(r.Owner, r.Body.MoveNext);
        }
        catch (Exception e)
        {
            context.Log.LogError($"Routine of {r.Owner.GetType().Name} on {r.Owner.Owner.Name} failed: {e}");
            more = false;
        }
        if (!more || !r.IsRunning)
        {
            r.IsRunning = false;
            return;
        }
        r.Waiting = r.Body.Current;
        r.ResumeFrom = context.Time.FrameCount + 1;
    }
}
