using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The core's look: a faceted, glowing golden sphere on the "core" program, tagged "core", with the
/// <c>Influencer</c> child the opening animation holds at the world origin.
/// </summary>
public static class CoreArt
{
    public const string Tag = "core";
    public const string InfluencerName = "Influencer";

    private static readonly Lazy<Mesh> mesh = new(() => CoreMesh.Build());

    /// <summary>The shared core mesh.</summary>
    public static Mesh Mesh => mesh.Value;

    /// <summary>A fresh core material: warm gold with a strong orange glow that reads as the goal.</summary>
    public static Material MakeMaterial()
    {
        var m = new Material(ShaderNames.Core) { Name = "Core" };
        // Lit gold plus a strong orange self-glow: bright on the sunny side, still glowing in the shade.
        m.SetColor("_Color", Color.FromHex("#e0902a"));
        m.EnableKeyword("_EMISSION");
        m.SetColor("_EmissionColor", new Color(0.55f, 0.3f, 0.06f, 1f));
        m.SetColor("_GlowColor", new Color(1f, 0.86f, 0.5f, 1f));
        m.SetFloat("_NormalPush", 0f);
        m.SetFloat("_Shrink_Faces_Amplitude", 0f);
        m.SetFloat("_InfluenceRadius", 0f);
        return m;
    }

    /// <summary>
    /// Builds the core object: tag, mesh, material and the influencer child. <paramref name="finish"/> adds what other
    /// parts of the game put on the core (its collider and its behaviour) before the object wakes.
    /// </summary>
    public static GameObject Build(Action<GameObject>? finish = null)
    {
        var core = new GameObject("Core") { Tag = Tag };
        core.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh);
        core.AddComponent<MeshRenderer>(r => r.SharedMaterial = MakeMaterial());
        var influencer = new GameObject(InfluencerName, core.Transform);
        influencer.Transform.LocalPosition = Vector3.Zero;
        finish?.Invoke(core);
        return core;
    }

    /// <summary>The core template; see <see cref="Build"/>.</summary>
    public static ObjectTemplate Template(Action<GameObject>? finish = null) => new("Core", () => Build(finish));
}
