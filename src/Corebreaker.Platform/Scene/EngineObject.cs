using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>Base of everything the scene can destroy: objects and their components.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>True once the object has been destroyed (at the end of the frame of a <see cref="Destroy(EngineObject?)"/>).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>True from a <see cref="Destroy(EngineObject?)"/> of the object on, before the end of the frame destroys it as well as after.</summary>
    public bool IsBeingDestroyed => destroyQueued || destroyed;

    /// <summary>Destroys an object or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (target is null || target.destroyed) return;
        Engine.Require().QueueDestroy(target);
    }

    /// <summary>Destroys an object or a component at the end of the frame, after the given delay in seconds.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds)
    {
        if (target is null || target.destroyed) return;
        if (delaySeconds <= 0f) { Destroy(target); return; }
        Engine.Require().QueueDelayedDestroy(target, delaySeconds);
    }

    /// <summary>Destroys an object or a component at once.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.destroyed) return;
        Engine.Require().DestroyNow(target);
    }

    /// <summary>Builds a fresh object tree from a template, as a root, at the template's own pose.</summary>
    public static GameObject Instantiate(ObjectTemplate template) => template.Instantiate(null, null, null, false);

    /// <summary>Builds a fresh object tree from a template at a world position and rotation.</summary>
    public static GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation)
        => template.Instantiate(position, rotation, null, false);

    /// <summary>Builds a fresh object tree from a template at a world position and rotation under a parent.</summary>
    public static GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent)
        => template.Instantiate(position, rotation, parent, false);

    /// <summary>Builds a fresh object tree from a template under a parent, keeping the template's local pose.</summary>
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent)
        => template.Instantiate(null, null, parent, true);

    /// <summary>Marks a root object so that loading a scene does not destroy it.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.Transform.Root.GameObject.SurvivesSceneLoad = true;

    /// <summary>The first active, enabled component of type T in the whole scene, in creation order.</summary>
    public static T? FindFirstObjectOfType<T>() where T : class => Engine.Require().FindFirst<T>(false);

    /// <summary>The first component of type T in the whole scene, active or not.</summary>
    public static T? FindFirstObjectOfType<T>(bool includeInactive) where T : class => Engine.Require().FindFirst<T>(includeInactive);

    /// <summary>Every active component of type T, in creation order.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class => Engine.Require().FindAll<T>(false);

    /// <summary>Every active object with the given tag.</summary>
    public static List<GameObject> FindGameObjectsWithTag(string tag) => Engine.Require().FindWithTag(tag);
}

/// <summary>The one way to test a reference to a scene object: a destroyed one counts as empty.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? o) => o is not null && !o.destroyed;
}
