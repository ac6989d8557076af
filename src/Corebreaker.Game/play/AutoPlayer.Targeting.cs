using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class AutoPlayer
{
    /// <summary>Most candidate faces tested with rays in one look (the nearest the core first).</summary>
    public const int MaxRaysPerLook = 300;

    /// <summary>Half the size of a fired cube, a little widened: the radius of the swept test of its path.</summary>
    private const float ShotRadius = 0.18f;

    /// <summary>Screen margin kept free of aim points, in shorter-side units.</summary>
    private const float ScreenMargin = 0.03f;

    /// <summary>A face seen at a flatter angle than this (cosine) is not aimed at.</summary>
    private const float MinFacing = 0.25f;

    private static readonly Vector3Int[] FaceDirections =
    {
        new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1),
    };

    /// <summary>One outer face of a cube: the cube's cell and the direction the face looks.</summary>
    internal readonly record struct Face(Vector3Int Cell, int Direction);

    private readonly List<Face> faces = new();
    private readonly List<(float key, Face face)> ranked = new();

    /// <summary>Where the next shot leaves from: the held cube, or its resting slot in front of the camera.</summary>
    private static Vector3 ShotStart(CamScript c)
    {
        var i = c.CurrentVisibleCubeId;
        if (i >= 0 && i < c.VisibleCubes.Count && c.VisibleCubes[i].Exists()) return c.VisibleCubes[i].Transform.Position;
        return c.CameraObject.Exists() ? c.CameraObject.Transform.TransformPoint(CamScript.HeldRestingPosition) : c.Transform.Position;
    }

    /// <summary>Every face of a cube of <paramref name="blockType"/> that borders an empty cell.</summary>
    private List<Face> ExposedFaces(CubicChunk structure, int blockType)
    {
        faces.Clear();
        var cubes = structure.CubeStructure;
        foreach (var (cell, block) in cubes)
        {
            if (block is null || block.BlockType != blockType) continue;
            for (var d = 0; d < FaceDirections.Length; d++)
            {
                var n = FaceDirections[d];
                if (!cubes.TryGetValue(new Vector3Int(cell.x + n.x, cell.y + n.y, cell.z + n.z), out var next) || next is null)
                    faces.Add(new Face(cell, d));
            }
        }
        return faces;
    }

    /// <summary>
    /// A screen point whose click sends a shot into the core, or null. The aim is nudged off the core's centre so the
    /// ray never runs along an edge of the sculpture's triangles.
    /// </summary>
    private Vector2? AimAtCore(CamScript c, Camera camera, CubicChunk structure, Vector3 start)
    {
        if (!structure.CoreObject.Exists() || !structure.CoreObject.ActiveInHierarchy) return null;
        var centre = structure.CoreObject.Transform.Position;
        var view = camera.Transform.Rotation;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var nudge = Vector3.Transform(new Vector3(Jitter(0.12f), Jitter(0.12f), 0f), view);
            var aim = centre + nudge;
            if (OnScreen(camera, aim) is not { } screen) return null;
            var ray = camera.ScreenPointToRay(screen);
            if (!Physics.Raycast(ray, out var hit, CamScript.AimDistance, c.ScreenTapMask, QueryTriggerInteraction.Ignore)) continue;
            if (!IsCore(hit.Collider)) continue;
            if (PathFirstHit(c, start, hit.Point) is { } first && !IsCore(first.Collider)) continue;
            return screen;
        }
        return null;
    }

    /// <summary>
    /// A screen point whose click breaks a region of the held colour, or null when no candidate face in view passes:
    /// the aiming ray must strike the face near the aim point and the shot's own path, from the held cube, must not
    /// touch anything else first.
    /// </summary>
    private Vector2? AimAtCube(CamScript c, Camera camera, CubicChunk structure, List<Face> exposed, Vector3 start)
    {
        var origin = structure.Transform.Position;
        var eye = camera.Transform.Position;
        var target = structure.CoreObject.Exists() ? structure.CoreObject.Transform.Position : origin;
        ranked.Clear();
        foreach (var f in exposed)
        {
            var n = FaceDirections[f.Direction];
            var normal = new Vector3(n.x, n.y, n.z);
            var centre = origin + new Vector3(f.Cell.x, f.Cell.y, f.Cell.z);
            var toEye = eye - (centre + normal * 0.5f);
            var distance = toEye.Length();
            if (distance < 1e-3f || Vector3.Dot(normal, toEye) < MinFacing * distance) continue;
            ranked.Add((Vector3.DistanceSquared(centre, target), f));
        }
        ranked.Sort(static (a, b) => a.key.CompareTo(b.key));

        var rays = 0;
        foreach (var (_, f) in ranked)
        {
            if (rays >= MaxRaysPerLook) break;
            var n = FaceDirections[f.Direction];
            var normal = new Vector3(n.x, n.y, n.z);
            var centre = origin + new Vector3(f.Cell.x, f.Cell.y, f.Cell.z);
            var aim = centre + normal * 0.5f + FaceJitter(n);
            if (OnScreen(camera, aim) is not { } screen) continue;
            rays++;
            var ray = camera.ScreenPointToRay(screen);
            if (!Physics.Raycast(ray, out var hit, CamScript.AimDistance, c.ScreenTapMask, QueryTriggerInteraction.Ignore)) continue;
            if (hit.Collider.GameObject != structure.GameObject || Vector3.DistanceSquared(hit.Point, aim) > 0.45f * 0.45f) continue;
            if (PathFirstHit(c, start, hit.Point) is { } first
                && (first.Collider.GameObject != structure.GameObject || Vector3.DistanceSquared(first.Point, centre) > 0.95f * 0.95f)) continue;
            return screen;
        }
        return null;
    }

    /// <summary>
    /// A screen point near an edge of the view whose ray meets nothing and passes as far from the sculpture as any,
    /// or null: a shot there leaves the play space without touching anything.
    /// </summary>
    private Vector2? AimAtSky(CamScript c, Camera camera)
    {
        var w = Camera.ScreenWidth;
        var h = Camera.ScreenHeight;
        var centre = c.CubicChunk.Exists() ? c.CubicChunk.Transform.Position : c.Transform.Position;
        Vector2? best = null;
        var bestDistance = -1f;
        foreach (var fx in SkyPoints)
            foreach (var fy in SkyPoints)
            {
                if (fx == 0.5f && fy == 0.5f) continue;
                var screen = new Vector2(fx * w, fy * h);
                if (OverInterface(screen)) continue;
                var ray = camera.ScreenPointToRay(screen);
                if (Physics.Raycast(ray, CamScript.AimDistance, c.ScreenTapMask, QueryTriggerInteraction.Ignore)) continue;
                var along = Vector3.Dot(centre - ray.Origin, ray.Direction);
                var distance = Vector3.Distance(centre, ray.Origin + ray.Direction * MathF.Max(0f, along));
                if (distance <= bestDistance) continue;
                bestDistance = distance;
                best = screen;
            }
        return best;
    }

    private static readonly float[] SkyPoints = { 0.05f, 0.5f, 0.95f };

    /// <summary>What the shot's own path from <paramref name="start"/> to <paramref name="end"/> touches first, if anything.</summary>
    private static RaycastHit? PathFirstHit(CamScript c, Vector3 start, Vector3 end)
    {
        var path = end - start;
        var length = path.Length();
        if (length < 1e-3f) return null;
        return Physics.SphereCast(start, ShotRadius, path, out var hit, length + 0.5f, c.ScreenTapMask, QueryTriggerInteraction.Ignore)
            ? hit : null;
    }

    private static bool IsCore(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
            if (t.GameObject.CompareTag(CubeProjectile.CoreTag)) return true;
        return false;
    }

    /// <summary>The screen position of a world point well inside the view, or null when it is off screen or behind.</summary>
    private static Vector2? OnScreen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        if (s.Z <= camera.NearClipPlane) return null;
        var margin = ScreenMargin * Math.Min(Camera.ScreenWidth, Camera.ScreenHeight);
        if (s.X < margin || s.Y < margin || s.X > Camera.ScreenWidth - margin || s.Y > Camera.ScreenHeight - margin) return null;
        var p = new Vector2(s.X, s.Y);
        return OverInterface(p) ? null : p;
    }

    /// <summary>Whether a press at a screen point would go to the interface (a card, a button) instead of the game.</summary>
    private static bool OverInterface(Vector2 screen) => Engine.Current is { } engine && engine.Ui.IsOverInterface(engine, screen);

    /// <summary>
    /// An offset within a face, off its centre, its diagonals and its border: a ray through a shared triangle edge can
    /// slip between the two triangles.
    /// </summary>
    private Vector3 FaceJitter(Vector3Int n)
    {
        var a = 0.08f + 0.2f * (float)random.NextDouble();
        var b = a * (0.25f + 0.5f * (float)random.NextDouble());
        if (random.Next(2) == 0) (a, b) = (b, a);
        if (random.Next(2) == 0) a = -a;
        if (random.Next(2) == 0) b = -b;
        return n.x != 0 ? new Vector3(0f, a, b) : n.y != 0 ? new Vector3(a, 0f, b) : new Vector3(a, b, 0f);
    }

    private float Jitter(float size) => size * (2f * (float)random.NextDouble() - 1f);
}
