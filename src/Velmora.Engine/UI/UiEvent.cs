namespace Velmora.Engine.UI;

/// <summary>A list of handlers called in the order they were added.</summary>
public sealed class UiEvent
{
    readonly List<Action> handlers = new();

    public void AddListener(Action a) => handlers.Add(a);
    public void RemoveListener(Action a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int ListenerCount => handlers.Count;

    public void Invoke()
    {
        foreach (var h in handlers.ToList()) Run(() => h());
    }

    internal static void Run(Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            var log = GameContext.CurrentOrNull?.Log;
            if (log is null) throw;
            log.LogError("UI handler failed: " + e);
        }
    }
}

/// <summary>A list of handlers taking one value, called in the order they were added.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> handlers = new();

    public void AddListener(Action<T> a) => handlers.Add(a);
    public void RemoveListener(Action<T> a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int ListenerCount => handlers.Count;

    public void Invoke(T value)
    {
        foreach (var h in handlers.ToList()) UiEvent.Run(() => h(value));
    }
}
