using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// Behaviour attached to a scene object. Callbacks, in order: <see cref="OnCreate"/> when the component is created
/// (for a scene being built, once the whole scene exists), <see cref="OnEnable"/> each time it becomes active,
/// <see cref="OnStart"/> once before its first frame, <see cref="OnUpdate"/> every frame while active,
/// <see cref="OnDisable"/> when it stops being active and <see cref="OnDestroy"/> when it is destroyed.
/// </summary>
public abstract class Component
{
    GameObject? owner;
    bool isEnabled = true;

    /// <summary>The object this component is attached to.</summary>
    public GameObject Owner => owner ?? throw new InvalidOperationException("component is not attached");
    public GameContext Context => Owner.Context;
    public GameClock Time => Context.Time;
    public InputState Input => Context.Input;
    public GameLog Log => Context.Log;

    public bool IsDestroyed { get; internal set; }
    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }

    /// <summary>The frame in which the enable callback last ran (0: while the scene loaded).</summary>
    internal long EnabledInFrame { get; set; }

    /// <summary>Whether the component was already active when the given frame began (not shown during it).</summary>
    internal bool WasActiveWhenFrameBegan(long frame) => EnabledCalled && EnabledInFrame < frame;

    /// <summary>A disabled component gets no frame callbacks; its object stays as it is.</summary>
    public bool Enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            bool was = IsActiveAndEnabled;
            isEnabled = value;
            if (was != IsActiveAndEnabled) Owner.Scene.OnComponentActiveChanged(this, IsActiveAndEnabled);
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => owner is not null && !IsDestroyed && isEnabled && owner.ActiveInHierarchy;

    internal void Attach(GameObject o) => owner = o;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a timed routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Context.Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Context.Scene.Routines.StopAll(this);

    /// <summary>Destroys an object at the end of the frame.</summary>
    public static void Destroy(GameObject? target) => target?.Scene.Destroy(target);

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? target)
    {
        if (target?.owner is { } o) o.Scene.Destroy(target);
    }

    /// <summary>
    /// Registers this component as its class's single instance in the running game. When the game already has
    /// one, this component's object is destroyed instead (at the end of the frame) and the answer is false.
    /// </summary>
    protected bool ClaimSingleInstance<T>(T self) where T : Component
    {
        var instances = Context.Instances;
        if (instances.Get<T>() is { } existing && existing != self)
        {
            Destroy(Owner);
            return false;
        }
        instances.Set(self);
        return true;
    }

    /// <summary>The first active object of the scene with this name, or null.</summary>
    public GameObject? Find(string name) => Context.Scene.Find(name);

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
}
