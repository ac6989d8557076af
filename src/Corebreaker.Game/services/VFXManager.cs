using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The scene's effect service: the core's effect templates, effects attached to objects, and their aging: every
/// frame an effect with a time limit loses the frame's seconds and is destroyed when its time is up; effects whose
/// object went away are dropped.
/// </summary>
public sealed class VFXManager : Component
{
    /// <summary>Candidates for the effect shown on the core while a level runs.</summary>
    public List<ObjectTemplate> CoreAmbientEffectTemplates = new();

    /// <summary>Candidates for the effect shown on the core when the level is completed.</summary>
    public List<ObjectTemplate> CoreOpenEffectTemplates = new();

    private static VFXManager? _instance;

    /// <summary>The live effects; outlives scene changes.</summary>
    public static readonly List<VFXEmitter> Effects = new();

    private readonly List<VFXEmitter> dropped = new();

    /// <summary>The scene's effect service, or null when the scene has none.</summary>
    public static VFXManager? Instance => SceneService.Find(ref _instance);

    /// <summary>A uniformly drawn entry of <paramref name="Arr"/>, or null for an empty list.</summary>
    public static ObjectTemplate? RandomObjectFromList(List<ObjectTemplate>? Arr)
    {
        if (Arr is null || Arr.Count == 0) return null;
        return Arr[Rng.Range(0, Arr.Count)];
    }

    /// <summary>
    /// Builds <paramref name="EffectTemplate"/> as a child of <paramref name="Parent"/>, exactly at its origin and
    /// turning with it, living <paramref name="LifeTimeSec"/> seconds (0 or below: until someone destroys it or its
    /// parent). Null without a template or without a live parent.
    /// </summary>
    public static VFXEmitter? CreateEffectOnObject(ObjectTemplate? EffectTemplate, GameObject? Parent, float LifeTimeSec)
    {
        if (EffectTemplate is null) return null;
        if (!Parent.Exists()) return null;
        var record = new VFXEmitter();
        var go = Instantiate(EffectTemplate);
        record.GO = go;
        go.Transform.SetParent(Parent.Transform, true);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        record.lifespan = LifeTimeSec;
        Effects.Add(record);
        return record;
    }

    protected override void Update()
    {
        dropped.Clear();
        foreach (var e in Effects)
        {
            if (!e.GO.Exists())
            {
                dropped.Add(e);
                continue;
            }
            if (e.lifespan > 0f)
            {
                e.lifespan -= Time.DeltaTime;
                if (e.lifespan <= 0f)
                {
                    Destroy(e.GO);
                    dropped.Add(e);
                }
            }
        }
        EmitterRegistry.RemoveEach(Effects, dropped);
    }

    /// <summary>Back to an empty registry and no cached service (tests).</summary>
    internal static void ResetStatics()
    {
        Effects.Clear();
        _instance = null;
    }
}
