/*
 * Holds the live objects and components and runs the frame phases over them. Callbacks may create
 * or destroy things while a phase runs, so the phases work on snapshots or fixed counts, and
 * removal of components from the list waits for EndOfFrame. Scheduled destruction also happens
 * there, once its time has come.
 */
namespace Engine;

/// <summary>The running engine's objects, components and routines, and the phases of the frame that touch them.</summary>
internal sealed class SceneWorld
{
    readonly List<SceneObject> objects = new();
    readonly List<Component> components = new();
    readonly List<Component> startQueue = new();
    readonly List<(object target, double at)> destroyQueue = new();
    bool componentsDirty;

    public readonly List<EngineRoutine> Routines = new();

    public IReadOnlyList<SceneObject> Objects => objects;

    public void Register(SceneObject o) => objects.Add(o);
    public void Unregister(SceneObject o) => objects.Remove(o);

    public void RegisterComponent(Component c) => components.Add(c);
    /// <summary>
    /// Only marks the list: removing an entry now would shift the indexes under RunPhase and make
    /// it skip a component.
    /// </summary>
    public void UnregisterComponent(Component c) => componentsDirty = true;

    public void QueueStart(Component c) => startQueue.Add(c);

    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // "/A/B/C" becomes "A" and "B/C": the first part must name an active root, the rest is
            // looked up below it. "/A" gives one part and so matches roots only.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var o in objects)
            {
                if (o.Transform.Parent == null && o.Name == parts[0] && o.ActiveInHierarchy)
                {
                    var t = parts.Length == 1 ? o.Transform : o.Transform.Find(parts[1]);
                    if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            }
            return null;
        }
        foreach (var o in objects)
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public void ScheduleDestroy(object target, float delay)
    {
        // Without a delay the time is negative infinity, which is due at any clock value. A delay
        // of 2 at time 10 gives 12, due at the first EndOfFrame from then on.
        double at = delay > 0 ? GameClock.TimeAsDouble + delay : double.NegativeInfinity;
        if (target is SceneObject so && at == double.NegativeInfinity) so.IsDestroying = true;
        destroyQueue.Add((target, at));
    }

    public void RunStarts()
    {
        if (startQueue.Count == 0) return;
        var batch = startQueue.ToArray();
        // Cleared before the batch runs, so components queued by a start callback are kept for the
        // next call.
        startQueue.Clear();
        foreach (var c in batch)
        {
            if (c.IsAlive && c.IsActiveAndEnabled) c.RunStart();
            else if (c.IsAlive && !c.started) { /* started when it becomes active again */ }
        }
    }

    public void RunPhase(ComponentCallbacks which)
    {
        // Components added during the phase lie beyond n and wait for the next one. The second
        // bound covers a list that a callback empties through DestroyAll.
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if ((c.callbacks & which) == 0 || !c.CanRunFrame) continue;
            // Expects a single flag: Update | Gui (5) would pass the mask test but match no case.
            switch (which)
            {
                case ComponentCallbacks.Update: c.RunUpdate(); break;
                case ComponentCallbacks.LateUpdate: c.RunLateUpdate(); break;
                case ComponentCallbacks.Gui: c.RunGui(); break;
            }
        }
    }

    public bool HasGuiComponents()
    {
        foreach (var c in components)
            if ((c.callbacks & ComponentCallbacks.Gui) != 0 && c.CanRunFrame) return true;
        return false;
    }

    public void RunRoutines()
    {
        if (Routines.Count == 0) return;
        // Routines added during a tick first run on the next call.
        var batch = Routines.ToArray();
        foreach (var r in batch) r.Tick();
        Routines.RemoveAll(r => r.IsDone);
    }

    public void Broadcast(Action<Component> action)
    {
        foreach (var c in components.ToArray())
            if (c.IsAlive) action(c);
    }

    public void EndOfFrame()
    {
        if (destroyQueue.Count > 0)
        {
            double now = GameClock.TimeAsDouble;
            // Due entries leave the queue before any is destroyed, so destruction scheduled by a
            // callback goes into the queue for a later call.
            var due = new List<object>();
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                if (destroyQueue[i].at <= now)
                {
                    due.Add(destroyQueue[i].target);
                    destroyQueue.RemoveAt(i--);
                }
            }
            foreach (var t in due)
            {
                if (t is SceneObject o) o.DestroyNow();
                else if (t is Component c) c.DestroyNow();
            }
        }
        if (componentsDirty)
        {
            components.RemoveAll(c => !c.IsAlive);
            componentsDirty = false;
        }
    }

    public void DestroyAll()
    {
        // DestroyNow takes the children along and detaches them. A child met later in the snapshot
        // therefore has no parent either, but is no longer alive, and its DestroyNow returns at
        // once.
        foreach (var o in objects.ToArray())
            if (o.Transform.Parent == null) o.DestroyNow();
        objects.Clear();
        components.Clear();
        startQueue.Clear();
        destroyQueue.Clear();
        Routines.Clear();
    }
}
