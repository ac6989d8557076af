/*
 * Runs the engine's object and component lifecycle: attaching, waking, enabling, disabling and
 * destroying. Attaching and activity changes both end in RefreshComponent, directly or, while a
 * Build is running, through the pendingAwake list flushed by the outermost Build. Destruction
 * marks things dead and counts them, leaving them in the engine's lists until CompactComponents
 * sweeps them out. Hooks can re-enter these methods, so flags are set before hooks run and lists
 * that hooks may change are walked through snapshots.
 */
namespace Corebreaker.Platform;

public sealed partial class Engine
{
    /// <summary>Runs a builder with creation entries held back until it returns, then runs them in creation order.</summary>
    public T Build<T>(Func<T> builder)
    {
        buildDepth++;
        pendingAwake ??= new List<Component>();
        T result;
        try
        {
            result = builder();
        }
        finally
        {
            buildDepth--;
        }
        // Only the outermost build flushes: with one build inside another the depth falls from 2
        // to 1 on the inner return, and its components keep waiting.
        if (buildDepth == 0) FlushAwakes();
        return result;
    }

    private void FlushAwakes()
    {
        while (pendingAwake is { Count: > 0 })
        {
            using var batch = PooledSnapshot<Component>.Of(pendingAwake);
            // Emptied before any hook runs, so a Build started by a hook flushes only its own
            // components instead of repeating this batch.
            pendingAwake.Clear();
            foreach (var c in batch.Items) RefreshComponent(c);
        }
    }

    internal void Register(GameObject o) => objects.Add(o);

    internal void Attach(GameObject o, Component c)
    {
        if (o.destroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        c.GameObject = o;
        c.order = nextOrder++;
        // Must be set before RefreshComponent, which reads the hooks to decide whether the
        // component joins the start queue.
        c.hooks = Component.HooksOf(c.GetType());
        o.components.Add(c);
        components.Add(c);
        if (buildDepth > 0) pendingAwake!.Add(c);
        else RefreshComponent(c);
    }

    /// <summary>Brings a component's entry-point state in line with its enabled flag and its object's activity.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.destroyed) return;
        var active = c.GameObject.ActiveInHierarchy;
        if (active && !c.awoken)
        {
            c.awoken = true;
            c.CallAwake();
            // The hook may have destroyed the component or switched its object off, which leaves
            // the local active flag stale; going on would enable it wrongly.
            if (c.destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        // A disabled component on an active object is still awoken above, but gets no enable call
        // until its flag is set.
        var shouldEnable = active && c.Enabled && c.awoken;
        if (shouldEnable == c.enabledState) return;
        c.enabledState = shouldEnable;
        if (shouldEnable)
        {
            c.CallOnEnable();
            // Nothing to start and no step to wait for (meshes, colliders, bodies: thousands of debris pieces at once).
            if ((c.hooks & ComponentHooks.Stepped) == 0) c.started = true;
            if (!c.started && !c.inStartQueue)
            {
                c.inStartQueue = true;
                startQueue.Add(c);
            }
        }
        else c.CallOnDisable();
    }

    internal void RefreshActive(Transform root)
    {
        var parentActive = root.Parent is null || root.Parent.GameObject.ActiveInHierarchy;
        Propagate(root, parentActive);
    }

    private void Propagate(Transform t, bool parentActive)
    {
        var o = t.GameObject;
        if (o.destroyed) return;
        var now = parentActive && o.ActiveSelf;
        var changed = now != o.activeInHierarchy;
        // Stored before the refresh below, since RefreshComponent reads the object's activity from
        // here.
        o.activeInHierarchy = now;
        if (changed && buildDepth == 0)
        {
            using var components = PooledSnapshot<Component>.Of(o.components);
            foreach (var c in components.Items) RefreshComponent(c);
        }
        else if (changed) pendingAwake!.AddRange(o.components);
        using var children = t.children.Snapshot();
        foreach (var child in children.Items) Propagate(child, now);
    }

    internal void QueueDestroy(EngineObject target)
    {
        if (target.destroyQueued) return;
        target.destroyQueued = true;
        destroyQueue.Add(target);
    }

    /// <summary>
    /// Leaves destroyQueued unset, so IsBeingDestroyed stays false during the delay.
    /// </summary>
    internal void QueueDelayedDestroy(EngineObject target, float seconds) => delayedDestroys.Add((target, seconds));

    internal void QueueDeactivate(GameObject target)
    {
        if (target.deactivateQueued || target.destroyed) return;
        target.deactivateQueued = true;
        deactivateQueue.Add(target);
    }

    /// <summary>Switches off the objects queued by <see cref="GameObject.DeactivateAtEndOfFrame"/>, but those being destroyed.</summary>
    private void RunDeactivations()
    {
        // By index: switching one off may queue another.
        for (var i = 0; i < deactivateQueue.Count; i++)
        {
            var o = deactivateQueue[i];
            // Cleared before SetActive so that a hook can queue the same object again within this
            // pass.
            o.deactivateQueued = false;
            if (!o.IsBeingDestroyed) o.SetActive(false);
        }
        deactivateQueue.Clear();
    }

    internal void DestroyNow(EngineObject target)
    {
        if (target.destroyed) return;
        switch (target)
        {
            case GameObject o:
                DestroyTree(o);
                o.Transform.DetachFromParentForDestroy();
                break;
            case Component c:
                DestroyComponent(c);
                c.GameObject.components.Remove(c);
                break;
        }
    }

    /// <summary>
    /// Works bottom-up: descendants go first, then this object's components, and the object is
    /// marked last, so their hooks still see it as not destroyed.
    /// </summary>
    private void DestroyTree(GameObject o)
    {
        using (var children = o.Transform.children.Snapshot())
            foreach (var child in children.Items) DestroyTree(child.GameObject);
        using (var components = PooledSnapshot<Component>.Of(o.components))
            foreach (var c in components.Items) DestroyComponent(c);
        o.destroyed = true;
        o.activeInHierarchy = false;
        deadObjects++;
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledState)
        {
            c.enabledState = false;
            c.CallOnDisable();
        }
        // A component that never woke, such as one on an object that was never active, gets no
        // destroy call.
        if (c.awoken) c.CallOnDestroy();
        c.destroyed = true;
        c.Released();
        deadComponents++;
    }

    /// <summary>
    /// The dead counts spare a scan when nothing died. RemoveAll keeps the survivors in creation
    /// order.
    /// </summary>
    private void CompactComponents()
    {
        if (deadObjects > 0)
        {
            objects.RemoveAll(static o => o.destroyed);
            deadObjects = 0;
        }
        if (deadComponents == 0) return;
        components.RemoveAll(static c => c.destroyed);
        deadComponents = 0;
    }

}
