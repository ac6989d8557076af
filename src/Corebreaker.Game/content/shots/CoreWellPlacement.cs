using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// On the levels listed in <see cref="Levels"/>, puts a gravity well at the sculpture's centre once the sculpture is
/// built: shots aimed just past its edge curve back in and strike its flanks, so a near miss is never free and a
/// hidden side can be reached from the front. The well reaches twice the sculpture's radius and pulls with
/// 0.45 · speed² / radius, which bends shots aimed up to about three quarters of a radius beside the sculpture for
/// every size of sculpture. A well is only placed where the centre is solid, so that no shot can come to rest inside
/// it in plain view.
/// </summary>
public sealed class CoreWellPlacement : Component
{
    /// <summary>The level names that get a well.</summary>
    public static readonly IReadOnlyList<string> Levels = new[] { "Rocket", "Ringed Planet", "Skull" };

    /// <summary>The well's reach, in sculpture radii.</summary>
    public const float ReachInRadii = 2f;

    /// <summary>The pull's constant: power = this · speed² / sculpture radius.</summary>
    public const float PullConstant = 0.45f;

    /// <summary>The structure to measure.</summary>
    public CubicChunk? Structure;

    /// <summary>The well placed, if any.</summary>
    public GravityWell? Well { get; private set; }

    protected override void Start()
    {
        if (!Structure.Exists() || CubicChunk.CurrentLevel is not { } level || !Levels.Contains(level.Name)) return;
        var centre = Transform.Position;
        if (!SolidAt(Structure, centre)) return;
        var radius = 0f;
        foreach (var c in CameraFraming.CubeCentres(Structure, centre)) radius = MathF.Max(radius, c.Length());
        if (radius <= 0f) return;
        var power = PullConstant * ShotTemplates.ShotSpeed * ShotTemplates.ShotSpeed / radius;
        var well = GravityWellArt.Build(radius * ReachInRadii, power);
        well.Transform.Position = centre;
        Well = well.GetComponent<GravityWell>();
    }

    /// <summary>Whether the structure's cell at a world point holds a cube.</summary>
    public static bool SolidAt(CubicChunk structure, Vector3 world)
    {
        var local = world - structure.Transform.Position;
        var cell = new Vector3Int((int)MathF.Round(local.X), (int)MathF.Round(local.Y), (int)MathF.Round(local.Z));
        return structure.CubeStructure.TryGetValue(cell, out var block) && block is not null;
    }
}
