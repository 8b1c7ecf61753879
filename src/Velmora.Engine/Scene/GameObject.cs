namespace Velmora.Engine;

/// <summary>A named object of the scene: a node of the tree with an active flag, a rectangle and components.</summary>
public sealed class GameObject
{
    readonly List<GameObject> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Scene Scene { get; }
    public GameContext Context => Scene.Context;
    public string Name { get; set; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Position and size in logical pixels, relative to the parent's top-left corner.</summary>
    public RectF Rect { get; set; }

    /// <summary>Scale about the rectangle's centre, applied to this object and everything beneath it.</summary>
    public Vec2 LocalScale { get; set; } = Vec2.One;

    /// <summary>Rotation of this object's own picture in degrees, clockwise.</summary>
    public float Rotation { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => activeSelf && (Parent?.ActiveInHierarchy ?? true) && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (value == activeSelf) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now) Scene.OnActiveChanged(this, now);
    }

    public GameObject AddChild(string name, RectF rect = default)
    {
        var child = Scene.CreateObject(name, this);
        child.Rect = rect;
        return child;
    }

    /// <summary>Moves this object under another parent (or to the scene root), as its last child.</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent == this || (parent is not null && parent.IsDescendantOf(this)))
            throw new InvalidOperationException("An object cannot be placed beneath itself.");
        bool was = ActiveInHierarchy;
        if (Parent is not null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent is not null) parent.children.Add(this);
        else Scene.AddRoot(this);
        bool now = ActiveInHierarchy;
        if (was != now) Scene.OnActiveChanged(this, now);
    }

    internal void AttachTo(GameObject? parent)
    {
        Parent = parent;
        parent?.children.Add(this);
    }

    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
    }

    public int SiblingIndex => Parent is null ? Scene.Roots.ToList().IndexOf(this) : Parent.children.IndexOf(this);

    /// <summary>Draws this object above its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    public bool IsDescendantOf(GameObject other)
    {
        for (var p = Parent; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>Adds a component; <paramref name="init"/> sets its fields before its creation callback runs.</summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        init?.Invoke(c);
        Scene.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class =>
        components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>The first component of the type on this object or beneath it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.GetComponents<T>()) yield return c;
        }
    }

    /// <summary>This object and everything beneath it, in scene order (depth first).</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        for (int i = 0; i < children.Count; i++)
            foreach (var d in children[i].SelfAndDescendants())
                yield return d;
    }

    /// <summary>The child (at any depth) with this name, active or not.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var o in SelfAndDescendants())
            if (o != this && o.Name == name) return o;
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>The rectangle in canvas coordinates, with the scale of this object and its parents applied.</summary>
    public RectF WorldRect
    {
        get
        {
            var r = Rect;
            if (Parent is not null)
            {
                var pr = Parent.WorldRect;
                var ps = Parent.WorldScale;
                var pc = Parent.Rect;
                // Parent scale is applied about the parent's centre.
                float cx = pr.X + pr.Width / 2, cy = pr.Y + pr.Height / 2;
                float lx = r.X - pc.Width / 2, ly = r.Y - pc.Height / 2;
                r = new RectF(cx + lx * ps.X, cy + ly * ps.Y, r.Width * ps.X, r.Height * ps.Y);
            }
            if (LocalScale.X != 1 || LocalScale.Y != 1)
            {
                float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
                float w = r.Width * LocalScale.X, h = r.Height * LocalScale.Y;
                r = new RectF(cx - w / 2, cy - h / 2, w, h);
            }
            return r;
        }
    }

    Vec2 WorldScale
    {
        get
        {
            var s = LocalScale;
            for (var p = Parent; p is not null; p = p.Parent) s = new Vec2(s.X * p.LocalScale.X, s.Y * p.LocalScale.Y);
            return s;
        }
    }

    public override string ToString() => Name;
}
