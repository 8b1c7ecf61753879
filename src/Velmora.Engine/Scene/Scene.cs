namespace Velmora.Engine;

/// <summary>
/// The tree of scene objects of one game and the order in which their components are called.
/// While the scene is being built, creation callbacks wait; <see cref="Load"/> then runs them for every
/// component in scene order, and the enable callbacks of the active ones.
/// </summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();
    readonly List<GameObject> destroyObjects = new();
    readonly List<Component> destroyComponents = new();
    bool loaded;

    internal Scene(GameContext context)
    {
        Context = context;
        Routines = new RoutineRunner(context);
    }

    public GameContext Context { get; }
    public IReadOnlyList<GameObject> Roots => roots;
    public RoutineRunner Routines { get; }
    public bool IsLoaded => loaded;

    /// <summary>The component whose callback or timed routine is running now, or null.</summary>
    internal Component? Running { get; private set; }

    /// <summary>Creates an object at the scene root (or beneath a parent).</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name);
        if (parent is null) roots.Add(o);
        else o.AttachTo(parent);
        return o;
    }

    internal void AddRoot(GameObject o) => roots.Add(o);
    internal void RemoveRoot(GameObject o) => roots.Remove(o);

    /// <summary>Every object in scene order: roots in creation order, each followed by its descendants.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        for (int i = 0; i < roots.Count; i++)
            foreach (var o in roots[i].SelfAndDescendants())
                yield return o;
    }

    /// <summary>The first active object with this name in scene order; hidden objects are never found.</summary>
    public GameObject? Find(string name)
    {
        // Screens look objects up every frame: the search walks the active part of the tree only, allocating nothing.
        for (int i = 0; i < roots.Count; i++)
            if (FindActive(roots[i], name) is { } found) return found;
        return null;
    }

    static GameObject? FindActive(GameObject o, string name)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindActive(children[i], name) is { } found) return found;
        return null;
    }

    /// <summary>The first object with this name, active or not (for hosts and test drivers).</summary>
    public GameObject? FindIncludingInactive(string name) => AllObjects().FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    /// <summary>Runs the creation callbacks of the built scene, then the enable callbacks of its active components.</summary>
    public void Load()
    {
        if (loaded) return;
        loaded = true;
        var all = AllObjects().SelectMany(o => o.Components).ToList();
        foreach (var c in all)
        {
            if (c.IsDestroyed || c.Created) continue;
            c.Created = true;
            Call(c, static x => x.OnCreate(), "creation");
            if (c.IsActiveAndEnabled && !c.IsDestroyed) CallEnable(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (!loaded) return;
        c.Created = true;
        Call(c, static x => x.OnCreate(), "creation");
        if (c.IsActiveAndEnabled) CallEnable(c);
    }

    internal void OnActiveChanged(GameObject root, bool nowActive)
    {
        if (!loaded) return;
        // Objects beneath that are themselves inactive do not change.
        foreach (var o in root.SelfAndDescendants().ToList())
        {
            if (o != root && !o.ActiveSelf) continue;
            if (o != root && !IsUnderActiveChain(o, root)) continue;
            foreach (var c in o.Components.ToList())
            {
                if (!c.Created || c.IsDestroyed || !c.Enabled) continue;
                if (nowActive) CallEnable(c);
                else CallDisable(c);
            }
            if (!nowActive) Routines.StopAllOf(o);
        }
    }

    static bool IsUnderActiveChain(GameObject o, GameObject root)
    {
        for (var p = o.Parent; p is not null && p != root; p = p.Parent)
            if (!p.ActiveSelf) return false;
        return true;
    }

    internal void OnComponentActiveChanged(Component c, bool nowActive)
    {
        if (!loaded || !c.Created) return;
        if (nowActive) CallEnable(c);
        else CallDisable(c);
    }

    void CallEnable(Component c)
    {
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        c.EnabledInFrame = Context.Time.FrameCount;
        Call(c, static x => x.OnEnable(), "enable");
    }

    void CallDisable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Routines.StopAll(c);
        Call(c, static x => x.OnDisable(), "disable");
    }

    /// <summary>One frame's component callbacks: start callbacks for components about to get their first frame, then every frame callback, in scene order.</summary>
    internal void RunStarts()
    {
        var list = ActiveComponents();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Call(c, static x => x.OnStart(), "start");
            }
        }
        finally
        {
            Release(list);
        }
    }

    internal void RunUpdates()
    {
        var list = ActiveComponents();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // Something earlier this frame may have hidden it or not yet started it.
                if (!c.Started || !c.IsActiveAndEnabled) continue;
                Call(c, static x => x.OnUpdate(), "frame");
            }
        }
        finally
        {
            Release(list);
        }
    }

    /// <summary>The frame's snapshot of active components, kept from frame to frame so a frame allocates none.</summary>
    readonly List<Component> frameComponents = new();
    bool frameComponentsInUse;

    /// <summary>
    /// The components of active objects as the frame begins its pass (callbacks may change the scene meanwhile);
    /// give it back with <see cref="Release"/>.
    /// </summary>
    List<Component> ActiveComponents()
    {
        var list = frameComponentsInUse ? new List<Component>() : frameComponents;
        if (list == frameComponents) frameComponentsInUse = true;
        list.Clear();
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], list);
        return list;
    }

    void Release(List<Component> list)
    {
        if (list != frameComponents) return;
        list.Clear();
        frameComponentsInUse = false;
    }

    static void Collect(GameObject o, List<Component> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Created && !c.IsDestroyed && c.Enabled) into.Add(c);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    public void Destroy(GameObject o)
    {
        if (!destroyObjects.Contains(o)) destroyObjects.Add(o);
    }

    public void Destroy(Component c)
    {
        if (!destroyComponents.Contains(c)) destroyComponents.Add(c);
    }

    /// <summary>Carries out the destructions asked for during the frame.</summary>
    internal void FinishDestroys()
    {
        foreach (var c in destroyComponents.ToList())
        {
            if (c.IsDestroyed) continue;
            if (c.EnabledCalled) CallDisable(c);
            c.IsDestroyed = true;
            Routines.StopAll(c);
            if (c.Created) Call(c, static x => x.OnDestroy(), "destroy");
            c.Owner.RemoveComponent(c);
        }
        destroyComponents.Clear();
        foreach (var o in destroyObjects.ToList())
        {
            if (o.IsDestroyed) continue;
            var all = o.SelfAndDescendants().ToList();
            foreach (var d in all)
                foreach (var c in d.Components.ToList())
                    if (c.EnabledCalled) CallDisable(c);
            foreach (var d in all)
            {
                Routines.StopAllOf(d);
                foreach (var c in d.Components.ToList())
                {
                    c.IsDestroyed = true;
                    if (c.Created) Call(c, static x => x.OnDestroy(), "destroy");
                }
                d.IsDestroyed = true;
            }
            if (o.Parent is null) roots.Remove(o);
            else o.DetachFromParent();
        }
        destroyObjects.Clear();
    }

    /// <summary>Runs one callback; an exception is logged and the frame goes on.</summary>
    internal void Call(Component c, Action<Component> callback, string what)
    {
        var outer = Running;
        Running = c;
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Context.Log.LogError($"{c.GetType().Name} on {c.Owner.Name} failed in its {what} callback: {e}");
        }
        finally
        {
            Running = outer;
        }
    }

    /// <summary>Runs a step of a component's timed routine as that component.</summary>
    internal bool RunAs(Component c, Func<bool> step)
    {
        var outer = Running;
        Running = c;
        try
        {
            return step();
        }
        finally
        {
            Running = outer;
        }
    }
}
