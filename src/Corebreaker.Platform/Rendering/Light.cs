using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>Kinds of light; the renderer draws directional light.</summary>
public enum LightType { Directional }

/// <summary>A light shining along its object's +z.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => GameObject.engine.Presentation.AddOrdered(GameObject.engine.Presentation.Lights, this);
    protected override void OnDisable() => GameObject.engine.Presentation.Lights.Remove(this);
}
