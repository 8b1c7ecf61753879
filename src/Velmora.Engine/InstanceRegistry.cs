/*
 * Stores each object under the compile-time T, so it is found only by that same T, not by a base
 * type or interface.
 */
namespace Velmora.Engine;

/// <summary>Single instances of one game, keyed by type.</summary>
public sealed class InstanceRegistry
{
    readonly Dictionary<Type, object> items = new();

    public T? Get<T>() where T : class => items.TryGetValue(typeof(T), out var o) ? (T)o : null;

    public void Set<T>(T? value) where T : class
    {
        if (value is null) items.Remove(typeof(T));
        else items[typeof(T)] = value;
    }

    public T GetOrCreate<T>(Func<T> create) where T : class
    {
        if (items.TryGetValue(typeof(T), out var o)) return (T)o;
        // Nothing is stored until create returns, so one that throws leaves no entry.
        var made = create();
        items[typeof(T)] = made;
        return made;
    }
}
