namespace Corebreaker.Platform;

public sealed partial class Engine
{
    /// <summary>Runs a builder with creation entries held back until it returns, then runs them in creation order.</summary>
    public T Build<T>(Func<T> builder)
    {
        buildDepth++;
        pendingAwake ??= new List<Action>();
        T result;
        try
        {
            result = builder();
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0) FlushAwakes();
        return result;
    }

    private void FlushAwakes()
    {
        while (pendingAwake is { Count: > 0 })
        {
            var list = pendingAwake.ToArray();
            pendingAwake.Clear();
            foreach (var a in list) a();
        }
    }

    internal void Register(GameObject o) => objects.Add(o);

    internal void Attach(GameObject o, Component c)
    {
        if (o.destroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        c.GameObject = o;
        c.order = nextOrder++;
        c.hooks = Component.HooksOf(c.GetType());
        o.components.Add(c);
        components.Add(c);
        if (buildDepth > 0) pendingAwake!.Add(() => RefreshComponent(c));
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
            if (c.destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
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
        o.activeInHierarchy = now;
        if (changed && buildDepth == 0)
            foreach (var c in o.components.ToArray()) RefreshComponent(c);
        else if (changed)
            foreach (var c in o.components.ToArray()) pendingAwake!.Add(() => RefreshComponent(c));
        foreach (var child in t.children.ToArray()) Propagate(child, now);
    }

    internal void QueueDestroy(EngineObject target)
    {
        if (target.destroyQueued) return;
        target.destroyQueued = true;
        destroyQueue.Add(target);
    }

    internal void QueueDelayedDestroy(EngineObject target, float seconds) => delayedDestroys.Add((target, seconds));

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

    private void DestroyTree(GameObject o)
    {
        foreach (var child in o.Transform.children.ToArray()) DestroyTree(child.GameObject);
        foreach (var c in o.components.ToArray()) DestroyComponent(c);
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
        if (c.awoken) c.CallOnDestroy();
        c.destroyed = true;
        deadComponents++;
    }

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
