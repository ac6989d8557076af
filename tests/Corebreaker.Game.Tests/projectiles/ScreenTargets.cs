using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.projectiles;

/// <summary>
/// Finds what a player could tap on: a face of a sculpture cube that the aiming ray through its screen point really
/// reaches. Aim points sit off the faces' centres, where rays can slip between the two triangles of a quad.
/// </summary>
internal static class ScreenTargets
{
    private static readonly Vector3Int[] Sides =
    {
        new(0, 0, -1), new(0, 0, 1), new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0),
    };

    /// <summary>A visible cube face: its cell, the point aimed at and where that is on the screen.</summary>
    public readonly record struct Target(Vector3Int Cell, Vector3 Point, Vector2 Screen);

    /// <summary>
    /// Every visible face of a cube whose type passes <paramref name="wanted"/>, well inside the screen. With a
    /// <paramref name="launch"/> point, only faces that a shot flying straight from there reaches before any other cube.
    /// </summary>
    public static IEnumerable<Target> Visible(CubicChunk structure, Func<int, bool> wanted, int mask, Vector3? launch = null)
    {
        var camera = Camera.Main!;
        var w = structure.Transform.Position;
        foreach (var (cell, block) in structure.CubeStructure)
        {
            if (block is null || !wanted(block.BlockType)) continue;
            foreach (var side in Sides)
            {
                if (structure.CubeStructure.TryGetValue(cell + side, out var n) && n is not null) continue;
                var normal = side.ToVector3();
                var inPlane = new Vector3(0.13f, 0.21f, 0.17f) * (Vector3.One - Vector3.Abs(normal));
                var point = w + cell.ToVector3() + normal * 0.5f + inPlane;
                var s = camera.WorldToScreenPoint(point);
                if (s.Z <= camera.NearClipPlane || s.X < 40 || s.Y < 40 || s.X > Camera.ScreenWidth - 40 || s.Y > Camera.ScreenHeight - 40) continue;
                var screen = new Vector2(s.X, s.Y);
                var ray = camera.ScreenPointToRay(screen);
                if (!Physics.Raycast(ray, out var hit, 200f, mask, QueryTriggerInteraction.Ignore)) continue;
                if (Vector3.Distance(hit.Point, point) >= 0.05f) continue;
                if (launch is { } from && !ReachedFrom(from, point, w + cell.ToVector3(), mask)) continue;
                yield return new Target(cell, point, screen);
            }
        }
    }

    /// <summary>Whether a shot's width swept from <paramref name="from"/> towards <paramref name="point"/> first meets the cube centred at <paramref name="centre"/>.</summary>
    private static bool ReachedFrom(Vector3 from, Vector3 point, Vector3 centre, int mask)
    {
        const float shotRadius = 0.2f;
        var path = point - from;
        if (!Physics.SphereCast(from, shotRadius, Vector3.Normalize(path), out var hit, path.Length() + 1f, mask, QueryTriggerInteraction.Ignore)) return false;
        var d = Vector3.Abs(hit.Point - centre);
        return d.X <= 0.55f && d.Y <= 0.55f && d.Z <= 0.55f;
    }

    /// <summary>Taps at a screen point the way a player does: the right button pressed there for a few frames, then released.</summary>
    public static void Tap(HeadlessHost host, Vector2 screen)
    {
        host.Input.MoveMouse(screen);
        host.Input.SetButton(1, true);
        host.Step(3);
        host.Input.SetButton(1, false);
        host.Step(3);
    }
}
