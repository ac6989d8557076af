using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The core hidden in the sculpture. It wears a copy of its material of its own. Once the ammo queue is ready it may
/// place the level's small decorative object inside itself; after the level is completed it opens — its faces push
/// out and shrink, its glow spreads — and it grows until the scene is left.
/// </summary>
public sealed class CubeCore : Component
{
    /// <summary>Opening targets and the most each moves per frame.</summary>
    public const float OpenTarget = 2f, OpenStep = 0.01f;
    public const float ShrinkTarget = 0.3f, ShrinkStep = 0.001f;
    public const float InfluenceTarget = 50f, InfluenceStep = 0.08f;

    /// <summary>Growth factor per frame while opening, and the scale beyond which growth stops.</summary>
    public const float GrowthPerFrame = 1.004f, MaxScale = 250f;

    /// <summary>
    /// The opened core, its pushed-out faces included, grows only while it stays within this fraction of its distance
    /// to the camera: grown any further its faces would pass through the camera and fill the view edge-on.
    /// </summary>
    public const float CameraClearance = 0.6f;

    /// <summary>The material properties the opening writes.</summary>
    public const string NormalPushProperty = "_NormalPush", ShrinkFacesProperty = "_Shrink_Faces_Amplitude", InfluenceRadiusProperty = "_InfluenceRadius";

    /// <summary>Where the core's glow is centred (written along with the opening values).</summary>
    public const string InfluencerPositionProperty = "_InfluencerPosition";

    /// <summary>The core's private copy of its renderer's material.</summary>
    public Material? MyMaterial;
    public MeshRenderer? MyRenderer;
    /// <summary>Opening amount, written to "_NormalPush".</summary>
    public float CurrentOpen;
    /// <summary>Face shrink amount, written to "_Shrink_Faces_Amplitude".</summary>
    public float ShrinkFaces;
    /// <summary>Radius of influence, written to "_InfluenceRadius".</summary>
    public float InfluenceFactor;
    /// <summary>Held at the world origin while the core opens.</summary>
    public GameObject? Influencer;
    public CubicChunk? SubCubic;
    /// <summary>The decorative object placed inside, if any.</summary>
    public GameObject? ObjectInside;

    /// <summary>Creation: the material copy that only this core wears, and the wait for the ready queue.</summary>
    protected override void Awake()
    {
        MyRenderer = GetComponent<MeshRenderer>();
        if (MyRenderer is not null && MyRenderer.SharedMaterial is { } shared)
        {
            MyMaterial = new Material(shared);
            MyRenderer.Material = MyMaterial;
        }
        CamScript.OnSceneInited += AfterSceneInited;
    }

    protected override void OnDestroy() => CamScript.OnSceneInited -= AfterSceneInited;

    /// <summary>
    /// Places the current level's decorative object inside the core, sized so that its largest mesh side measures one
    /// world unit; nothing on the catalogue's last level or when the level has no such object.
    /// </summary>
    public void AfterSceneInited(CamScript Cam)
    {
        var levels = LevelDirector.Instance?.allLevels;
        var id = LevelDirector.currentLevelId;
        if (levels is null || id + 1 >= levels.Count || id < 0) return;
        if (levels[id]?.TemplateInsideCore is not { } template) return;
        ObjectInside = Instantiate(template);
        var inside = ObjectInside.Transform;
        var filter = ObjectInside.GetComponentInChildren<MeshFilter>();
        inside.SetParent(Transform, true);
        inside.LocalPosition = Vector3.Zero;
        if (filter?.SharedMesh is not { } mesh) return;
        var size = mesh.Bounds.Size;
        var b = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var coreScale = Transform.LocalScale.X;
        if (b > 0f && coreScale != 0f) inside.LocalScale = Vector3.One * (1f / b) / coreScale;
    }

    /// <summary>After completion: the opening values step towards their ends, the glow is centred on the origin, the core grows.</summary>
    protected override void Update()
    {
        if (!CamScript.LevelCompleted) return;
        CurrentOpen = MathUtil.MoveTowards(CurrentOpen, OpenTarget, OpenStep);
        ShrinkFaces = MathUtil.MoveTowards(ShrinkFaces, ShrinkTarget, ShrinkStep);
        InfluenceFactor = MathUtil.MoveTowards(InfluenceFactor, InfluenceTarget, InfluenceStep);
        if (Influencer.Exists()) Influencer.Transform.Position = Vector3.Zero;
        if (MyMaterial is not null)
        {
            MyMaterial.SetFloat(NormalPushProperty, CurrentOpen);
            MyMaterial.SetFloat(ShrinkFacesProperty, ShrinkFaces);
            MyMaterial.SetFloat(InfluenceRadiusProperty, InfluenceFactor);
            var centre = Influencer.Exists() ? Influencer.Transform.Position : Vector3.Zero;
            MyMaterial.SetVector(InfluencerPositionProperty, new Vector4(centre, 1f));
        }
        if (Transform.LocalScale.X < MaxScale && ClearOfCameraAfterGrowth()) Transform.LocalScale *= GrowthPerFrame;
        if (MyRenderer.Exists() && MyMaterial is not null) MyRenderer.Material = MyMaterial;
    }

    /// <summary>Whether one more growth step keeps the core's reach (its radius plus the opening push) clear of the camera.</summary>
    private bool ClearOfCameraAfterGrowth()
    {
        if (Camera.Main is not { } camera) return true;
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        var e = mesh is null ? new Vector3(0.5f) : mesh.Bounds.Extents;
        var radius = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        var reach = (radius + MathF.Max(0f, CurrentOpen)) * Transform.LossyScale.X * GrowthPerFrame;
        return reach < CameraClearance * Vector3.Distance(camera.Transform.Position, Transform.Position);
    }
}
