namespace Corebreaker.Platform;

/// <summary>A scene object: a name, a tag, a physics layer, an active state, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal readonly Engine engine;
    internal bool activeInHierarchy;
    private bool activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            engine.Physics.LayerChanged(this);
        }
    }

    private int layer;

    public Transform Transform { get; }

    /// <summary>Set on a root that must outlive scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        engine = Engine.Require();
        Name = name;
        Transform = new Transform(this);
        activeInHierarchy = true;
        engine.Register(this);
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    /// <summary>Activates or deactivates the object; components below get their enable or disable entries.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        engine.RefreshActive(Transform);
    }

    internal bool deactivateQueued;

    /// <summary>
    /// Switches the object off at the end of the current frame, where <see cref="EngineObject.Destroy(EngineObject?)"/>
    /// would destroy it: until then it runs, is drawn and gets its contacts as one about to be destroyed does. An
    /// object destroyed in the same frame is just destroyed.
    /// </summary>
    public void DeactivateAtEndOfFrame() => engine.QueueDeactivate(this);

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Adds a component; its creation entry runs at once (or when the object becomes active).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        engine.Attach(this, c);
        return c;
    }

    /// <summary>Adds a component, setting its fields before its creation entry runs.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        configure(c);
        engine.Attach(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? result) where T : class
    {
        result = GetComponent<T>();
        return result is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in Transform.children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The object's text form: its name and kind.</summary>
    public override string ToString() => $"{Name} (GameObject)";
}
