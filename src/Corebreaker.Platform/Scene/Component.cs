using System.Numerics;
using System.Reflection;

namespace Corebreaker.Platform;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the entry points below on the main thread:
/// <see cref="Awake"/> when added (or when the object first becomes active), <see cref="OnEnable"/>/<see cref="OnDisable"/>
/// as the component or its object is switched, <see cref="Start"/> before its first step, then every physics step
/// <see cref="FixedUpdate"/> and its contact reports, every frame <see cref="Update"/> and <see cref="LateUpdate"/>,
/// and <see cref="OnDestroy"/> when destroyed. Entry points of different components run in creation order.
/// </summary>
public abstract class Component : EngineObject
{
    internal long order;
    internal bool awoken, started, enabledState, inStartQueue;
    internal ComponentHooks hooks;
    private bool enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>A disabled component gets no start, step or frame entries.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject?.engine.RefreshComponent(this);
        }
    }

    /// <summary>True when the component is enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && GameObject.ActiveInHierarchy;

    /// <summary>
    /// True for the few components that keep running while the engine is paused (a pause menu, the interface's
    /// scaling); every other component's physics-step and per-frame entries wait until the pause ends.
    /// </summary>
    public virtual bool RunsWhilePaused => false;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }

    /// <summary>A collider of this object (or of a body this object owns) began touching another collider.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Every physics step while a collider of this object overlaps the trigger <paramref name="other"/> (or the reverse).</summary>
    protected virtual void OnTriggerStay(Collider other) { }

    /// <summary>A collider of this object stopped overlapping a trigger (or the reverse).</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>The engine's own clean-up of a destroyed component, after its destroy entry (a renderer lets go of its material).</summary>
    internal virtual void Released() { }
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => $"{GameObject?.Name}.{GetType().Name}";

    /// <summary>
    /// The entry points the frame loop calls only on components that override them, by exact signature. The names
    /// come from the virtuals themselves, so renaming one cannot silently stop the engine calling it.
    /// </summary>
    private static readonly (string Name, Type[] Parameters, ComponentHooks Hook)[] SkippableEntries =
    {
        (nameof(Start), Type.EmptyTypes, ComponentHooks.Start),
        (nameof(FixedUpdate), Type.EmptyTypes, ComponentHooks.FixedUpdate),
        (nameof(Update), Type.EmptyTypes, ComponentHooks.Update),
        (nameof(LateUpdate), Type.EmptyTypes, ComponentHooks.LateUpdate),
        (nameof(OnCollisionEnter), new[] { typeof(Collision) }, ComponentHooks.Contacts),
        (nameof(OnTriggerStay), new[] { typeof(Collider) }, ComponentHooks.Contacts),
        (nameof(OnTriggerExit), new[] { typeof(Collider) }, ComponentHooks.Contacts),
    };

    private static readonly Dictionary<Type, ComponentHooks> hookCache = new();

    /// <summary>Which of the skippable entry points <paramref name="type"/> or one of its bases overrides.</summary>
    internal static ComponentHooks HooksOf(Type type)
    {
        lock (hookCache)
        {
            if (hookCache.TryGetValue(type, out var hooks)) return hooks;
            hooks = ComponentHooks.None;
            foreach (var (name, parameters, hook) in SkippableEntries)
                if (Overrides(type, name, parameters)) hooks |= hook;
            hookCache[type] = hooks;
            return hooks;
        }
    }

    /// <summary>
    /// True when a class between <paramref name="type"/> and <see cref="Component"/> overrides the entry point.
    /// Overloads with other parameters and methods that hide the entry point with <c>new</c> are not overrides.
    /// </summary>
    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, declared, null, parameters, null);
            if (m is { IsVirtual: true } && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}

/// <summary>Which entry points a component type overrides, so the frame loop skips empty calls.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    Contacts = 8,
    Start = 16,

    /// <summary>The entries a component waits for its start to get; one with none of them is started as it is enabled.</summary>
    Stepped = Start | FixedUpdate | Update | LateUpdate,
}
