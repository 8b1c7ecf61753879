using Velmora.Engine;

namespace Velmora.Layout;

/// <summary>
/// What the scene's builders share while the scene is made: the "Canvas" object, the panels by name and the
/// links between them. A builder adds its panels, and registers links that need panels made by another builder;
/// the links run once everything exists, before the scene starts.
/// </summary>
public sealed class SceneBuilder(GameContext context, GameObject canvas)
{
    readonly Dictionary<string, GameObject> objects = new(StringComparer.Ordinal);
    readonly List<Action> links = new();

    public GameContext Context { get; } = context;
    public GameObject Canvas { get; } = canvas;

    /// <summary>Remembers an object (a panel, or anything another builder needs) under its name.</summary>
    public GameObject Add(GameObject o)
    {
        objects[o.Name] = o;
        return o;
    }

    /// <summary>An object another builder added; fails loudly when the scene has none of that name.</summary>
    public GameObject this[string name] =>
        objects.TryGetValue(name, out var o) ? o : throw new InvalidOperationException($"The scene has no object \"{name}\".");

    /// <summary>Runs once every builder is done.</summary>
    public void Link(Action link) => links.Add(link);

    internal void RunLinks()
    {
        foreach (var l in links) l();
        links.Clear();
    }
}
