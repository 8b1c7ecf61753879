/*
 * Collects posted actions in one list while Drain runs those in the other, in posting order.
 */
namespace Velmora.Engine;

/// <summary>A thread-safe queue of work for the game's main thread.</summary>
public sealed class MainThreadQueue
{
    readonly object gate = new();
    List<Action> pending = new();
    List<Action> running = new();

    public void Post(Action action)
    {
        lock (gate) pending.Add(action);
    }

    internal void Drain(GameLog log)
    {
        // Swapping lets the actions run outside the lock; work they post waits for the next Drain.
        lock (gate) (pending, running) = (running, pending);
        foreach (var a in running)
        {
            try { a(); }
            catch (Exception e) { log.LogError("Main-thread work failed: " + e); }
        }
        running.Clear();
    }
}
