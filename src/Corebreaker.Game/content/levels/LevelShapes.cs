using System.Numerics;
using static Corebreaker.Game.Solid;

namespace Corebreaker.Game;

/// <summary>
/// The sculptures of the shipped levels, smallest and gentlest first. Change a shape here and run
/// <c>corebreaker levels build</c> to write its level file again.
/// </summary>
public static class LevelShapes
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static readonly IReadOnlyList<LevelShape> All = new LevelShape[]
    {
        new("Pebble", "A round pebble", Pebble, V(5, 5, 5), V(20, 30, 0)),
        new("Gem", "A double-pyramid gem", Gem, V(6, 6, 6), V(25, 45, 0)),
        new("Pop", "The word POP on a plinth", Pop, V(1, 8, 3), V(6, -12, 0)),
        new("Pyramid", "A stepped pyramid", Pyramid, V(6, 3, 6), V(22, 35, 0)),
        new("Arch", "A stone arch", Arch, V(5, 11, 3.5f), V(8, -18, 0)),
        new("Rocket", "A rocket on its fins", Rocket, V(8, 11, 8), V(14, 35, 0)),
        new("Heart", "A plump heart", Heart, V(0, 0, 0), V(8, 0, 0)),
        new("Donut", "A ring doughnut", Donut, V(19.6f, 4.3f, 12), V(48, 15, 0)),
        new("Mushroom", "A toadstool", Mushroom, V(8, 10, 8), V(28, 20, 0)),
        new("Tower", "A round watchtower with battlements", Tower, V(6, 5, 6), V(12, 25, 0)),
        new("Tree", "A leafy tree", Tree, V(10, 14, 10), V(10, 30, 0)),
        new("Skull", "A grinning skull", Skull, V(0, 11, 1), V(6, -15, 0)),
        new("RingedPlanet", "A planet with a tilted ring", RingedPlanet, V(0, 0, 0), V(22, 20, 0)),
        new("Castle", "A castle with four towers and a keep", Castle, V(13, 7, 13), V(30, 30, 0)),
    };

    public static LevelShape ByFileName(string fileName) => All.First(s => s.FileName == fileName);

    // 11 across.
    private static Solid Pebble() => Sphere(V(5, 5, 5), 5.4f);

    // 13 across.
    private static Solid Gem() => Octahedron(V(6, 6, 6), 6.4f);

    // 13 × 7 × 13: each layer one cell narrower on every side.
    private static Solid Pyramid()
        => Where(V(0, 0, 0), V(12, 6, 12), p => MathF.Abs(p.X - 6) <= 6 - p.Y && MathF.Abs(p.Z - 6) <= 6 - p.Y);

    // About 15 × 15 × 9, from the classic heart surface with y up and the depth squeezed.
    private static Solid Heart()
    {
        const float s = 6.6f;
        const float depth = 7.2f;
        return Where(V(-9, -8, -6), V(9, 10, 6), p =>
        {
            float x = p.X / s, up = p.Y / s, d = p.Z / depth;
            var a = x * x + 2.25f * d * d + up * up - 1f;
            return a * a * a - x * x * up * up * up - 0.1125f * d * d * up * up * up <= 0f;
        });
    }

    // 13 × 18 × 13: a round shaft, a wider top with merlons, a door and arrow slits.
    private static Solid Tower()
    {
        const float c = 6;
        var shaft = CylinderY(c, c, 4.6f, 0, 13);
        var top = CylinderY(c, c, 6.2f, 14, 15);
        var corbel = ConeY(c, c, 12, 4.8f, 14, 6.2f);
        var merlons = Where(V(0, 16, 0), V(12, 17, 12), p =>
        {
            var dx = p.X - c;
            var dz = p.Z - c;
            var r2 = dx * dx + dz * dz;
            return r2 <= 6.2f * 6.2f && r2 >= 4.2f * 4.2f && MathF.Cos(4 * MathF.Atan2(dz, dx)) > -0.1f;
        });
        var door = Box(V(5, 0, 0), V(7, 2, 2));
        var slits = Box(V(6, 6, 0), V(6, 8, 1.5f)) | Box(V(10.5f, 9, 6), V(12, 11, 6)) | Box(V(0, 9, 6), V(1.5f, 11, 6));
        return (shaft | top | corbel | merlons) - door - slits;
    }

    // 17 × 15 × 17: a dome cap on a stout stem, with a skirt under the cap.
    private static Solid Mushroom()
    {
        var stem = CylinderY(8, 8, 2.8f, 0, 8) | CylinderY(8, 8, 3.4f, 0, 1);
        var cap = Ellipsoid(V(8, 8, 8), V(8.4f, 6.5f, 8.4f)) & Box(V(-1, 8, -1), V(17, 16, 17));
        var rim = TorusY(V(8, 8, 8), 6.2f, 1.6f);
        return stem | cap | rim;
    }

    // 23 × 17 × 8: two pillars and a half ring, on a plinth.
    private static Solid Arch()
    {
        var plinth = Box(V(-1, 0, -0.5f), V(21, 0, 7.5f));
        var pillars = Box(V(0, 1, 0), V(4.5f, 6, 7)) | Box(V(15.5f, 1, 0), V(20, 6, 7));
        var ring = Where(V(0, 6, 0), V(20, 16, 7), p =>
        {
            var d = MathF.Sqrt((p.X - 10) * (p.X - 10) + (p.Y - 6) * (p.Y - 6));
            return d >= 5.1f && d <= 10.4f;
        });
        return plinth | pillars | ring;
    }

    // 23 × 8 × 23, the tube thick enough to hide the core four cubes deep.
    private static Solid Donut() => TorusY(V(12, 4.3f, 12), 7.6f, 4.3f);

    // About 21 × 22 × 21: roots, a trunk, and a crown of overlapping leaf balls.
    private static Solid Tree()
    {
        var trunk = CylinderY(10, 10, 1.9f, 0, 12) | ConeY(10, 10, 0, 3.6f, 3, 1.9f);
        var crown = Sphere(V(10, 15, 10), 6.2f)
            | Sphere(V(5.5f, 12.5f, 11), 4.2f)
            | Sphere(V(14.5f, 13, 8.5f), 4.4f)
            | Sphere(V(10, 12.5f, 4.8f), 4f)
            | Sphere(V(10.5f, 12, 15), 4f)
            | Sphere(V(9, 19.5f, 10.5f), 3.4f);
        return trunk | crown;
    }

    // 17 × 29 × 17: a round body, a pointed nose, four fins and a nozzle, with a porthole.
    private static Solid Rocket()
    {
        const float c = 8;
        var body = CylinderY(c, c, 5f, 3, 19);
        var nose = ConeY(c, c, 19, 5f, 27.5f, 0.6f);
        var nozzle = ConeY(c, c, 0, 3.2f, 3, 2.2f);
        Solid Fin(Func<Vector3, (float along, float across)> axes)
            => Where(V(-1, 0, -1), V(17, 10, 17), p =>
            {
                var (along, across) = axes(p);
                return MathF.Abs(across) <= 0.6f && along >= 3.5f && along <= 8.5f && p.Y <= 10 - (along - 3.5f) * 1.4f;
            });
        var fins = Fin(p => (p.X - c, p.Z - c)) | Fin(p => (c - p.X, p.Z - c)) | Fin(p => (p.Z - c, p.X - c)) | Fin(p => (c - p.Z, p.X - c));
        var porthole = CylinderZ(c, 15, 1.6f, 0, 4.5f) - CylinderZ(c, 15, 0.7f, 0, 4.5f);
        var band = CylinderY(c, c, 5.6f, 18, 18.5f) | CylinderY(c, c, 5.6f, 7, 7.5f);
        return (body | nose | nozzle | fins | band) - porthole;
    }

    // 31 × 17 × 7: three letters three cells thick standing on a plinth.
    private static Solid Pop()
    {
        var p = new[] { "###", "#.#", "###", "#..", "#.." };
        var o = new[] { "###", "#.#", "#.#", "#.#", "###" };
        var letters = Glyph(p, 3, 0, 2, 1, 5) | Glyph(o, 3, 11, 2, 1, 5) | Glyph(p, 3, 22, 2, 1, 5);
        var plinth = Box(V(0, 0, 0), V(30, 1, 6));
        return letters | plinth;
    }

    // About 29 × 19 × 28: a ball with a flat ring tilted towards the camera.
    private static Solid RingedPlanet()
    {
        var planet = Sphere(V(0, 0, 0), 7.4f);
        var ring = Annulus(V(0, 0, 0), V(0.2f, 1f, -0.38f), 9.6f, 14.2f, 0.8f);
        return planet | ring;
    }

    // About 17 × 19 × 19: cranium, cheekbones and jaw, with eye sockets, a nose hole and teeth carved in.
    private static Solid Skull()
    {
        var cranium = Ellipsoid(V(0, 11, 1), V(8.2f, 8, 9));
        var cheeks = Ellipsoid(V(0, 6.5f, -2), V(6.8f, 4, 6.5f));
        var jaw = Ellipsoid(V(0, 3, -2.5f), V(5.2f, 3.4f, 5.5f)) & Box(V(-6, 0, -9), V(6, 6, 4));
        var eyes = Sphere(V(-3.4f, 8.6f, -6.8f), 2.9f) | Sphere(V(3.4f, 8.6f, -6.8f), 2.9f);
        var nose = Where(V(-2, 3.6f, -10), V(2, 6.6f, -3.5f), p => MathF.Abs(p.X) <= (6.8f - p.Y) * 0.6f);
        var teeth = Where(V(-4, 1, -9), V(4, 3, -6.2f), p => (int)MathF.Round(p.X) % 2 == 0 && p.Y <= 2.5f && p.Y >= 1.5f);
        var mouth = Box(V(-4, 3, -9), V(4, 3, -5.8f));
        return (cranium | cheeks | jaw) - eyes - nose - mouth - teeth;
    }

    // 29 × 20 × 29: curtain walls with a gate, four corner towers and a broad keep with a pyramid roof, on a floor
    // that runs under the walls only.
    private static Solid Castle()
    {
        var floor = Box(V(0, 0, 0), V(26, 0, 26)) - Box(V(3, 0, 3), V(23, 0, 23));
        var walls = (Box(V(1, 1, 1), V(25, 6, 25)) - Box(V(3, 1, 3), V(23, 7, 23)))
            | Where(V(1, 7, 1), V(25, 7, 25), p => !(p.X > 2 && p.X < 24 && p.Z > 2 && p.Z < 24) && ((int)p.X + (int)p.Z) % 2 == 0);
        var gate = Box(V(11, 1, 0), V(15, 4, 3)) | Where(V(11, 5, 0), V(15, 5.5f, 3), p => p.X >= 12 && p.X <= 14);
        Solid TowerAt(float x, float z)
            => CylinderY(x, z, 2.8f, 0, 11) | (CylinderY(x, z, 3.6f, 12, 13) - CylinderY(x, z, 2.2f, 13, 13))
               | ConeY(x, z, 14, 2.6f, 16.5f, 0.4f);
        var towers = TowerAt(2.5f, 2.5f) | TowerAt(23.5f, 2.5f) | TowerAt(2.5f, 23.5f) | TowerAt(23.5f, 23.5f);
        var keep = Box(V(6.5f, 0, 6.5f), V(19.5f, 12, 19.5f))
            | Where(V(6, 13, 6), V(20, 19, 20), p => MathF.Abs(p.X - 13) <= 19.5f - p.Y && MathF.Abs(p.Z - 13) <= 19.5f - p.Y && MathF.Abs(p.X - 13) <= 6 && MathF.Abs(p.Z - 13) <= 6);
        var keepDoor = Box(V(12, 1, 6), V(14, 4, 7));
        return (floor | walls | towers | keep) - gate - keepDoor;
    }
}
