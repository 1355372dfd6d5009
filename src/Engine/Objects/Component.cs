using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the overridden callbacks only:
/// <see cref="OnCreate"/> when the component first becomes active (at once when added to an active object),
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> when it becomes active or inactive, <see cref="OnStart"/> once before
/// its first frame, then each frame <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/>, <see cref="OnGui"/> once per
/// GUI event, <see cref="OnPause"/> and <see cref="OnQuit"/> with the app, and <see cref="OnDestroy"/> when it goes.
/// Every callback runs in a guard that reports the exception to the engine log.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;
    internal bool created, started, activeNow, alive = true;
    internal List<EngineRoutine> routines = new();
    internal ComponentCallbacks callbacks;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached");
    public SceneTransform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public bool IsAlive => alive && owner != null && owner.IsAlive;

    /// <summary>True while the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => activeNow;

    public bool IsEnabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner == null || !alive || !owner.ActiveInHierarchy) return;
            if (value) Activate();
            else Deactivate();
        }
    }

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnGui() { }
    protected virtual void OnPause(bool paused) { }
    protected virtual void OnQuit() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Starts an engine routine on this component. Its first step runs inside this call. A step may yield
    /// null (next frame), <see cref="WaitSeconds"/> (scaled time), <see cref="WaitRealSeconds"/>, a
    /// <see cref="PendingOperation"/>, another <see cref="IEnumerator"/> (run nested) or an <see cref="EngineRoutine"/>
    /// (wait for it). An exception ends the routine and goes to the engine log.
    /// </summary>
    public EngineRoutine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive) throw new InvalidOperationException("cannot start a routine on a destroyed component");
        if (!SceneObject.ActiveInHierarchy)
        {
            EngineLog.Error($"Routine couldn't be started because the object \"{Name}\" is inactive");
            return EngineRoutine.Finished(this);
        }
        var r = new EngineRoutine(this, routine);
        routines.Add(r);
        SceneObject.World.Routines.Add(r);
        r.FirstStep();
        return r;
    }

    public void StopRoutine(EngineRoutine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    // ---- engine side ----

    internal void Bind(SceneObject o)
    {
        owner = o;
        callbacks = ComponentCallbackCache.Get(GetType());
    }

    internal void HandleActivated()
    {
        if (!alive) return;
        if (!created)
        {
            created = true;
            Guard(OnCreate);
            if (!alive || owner == null || !owner.ActiveInHierarchy) return;
        }
        if (enabled) Activate();
    }

    internal void HandleDeactivated()
    {
        if (!alive) return;
        // Routines belong to an active object; deactivating it ends them.
        StopAllRoutines();
        if (activeNow) Deactivate();
    }

    void Activate()
    {
        if (activeNow) return;
        activeNow = true;
        if (!started) owner!.World.QueueStart(this);
        Guard(OnEnable);
    }

    void Deactivate()
    {
        if (!activeNow) return;
        activeNow = false;
        Guard(OnDisable);
    }

    internal void DestroyNow(bool objectWasActive)
    {
        if (!alive) return;
        if (activeNow) Deactivate();
        StopAllRoutines();
        if (created) Guard(OnDestroy);
        alive = false;
        owner?.RemoveComponent(this);
        owner?.World.UnregisterComponent(this);
    }

    internal void DestroyNow() => DestroyNow(owner?.ActiveInHierarchy ?? false);

    internal void RunStart()
    {
        if (started || !activeNow) return;
        started = true;
        Guard(OnStart);
    }

    internal bool CanRunFrame => activeNow && started && alive;

    internal void RunUpdate() => Guard(OnUpdate);
    internal void RunLateUpdate() => Guard(OnLateUpdate);
    internal void RunGui() => Guard(OnGui);
    internal void RunPause(bool p) { if (created && alive) Guard(() => OnPause(p)); }
    internal void RunQuit() { if (created && alive) Guard(OnQuit); }

    internal static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal Component CloneRaw() => (Component)MemberwiseClone();

    internal void ResetForClone()
    {
        routines = new List<EngineRoutine>();
        owner = null;
        created = started = activeNow = false;
        alive = true;
    }

    public override string ToString() => $"{GetType().Name}({owner?.Name})";
}
