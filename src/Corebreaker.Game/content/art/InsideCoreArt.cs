using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The small treasures hidden inside a level's core and revealed when it opens: a cut gem, a star and a heart, each a
/// flat-faceted solid in a glowing colour of its own. A template's mesh sits on a child that is smaller than the
/// mesh's box, so that once the core sizes the treasure to one unit by its mesh it still fits inside the closed core.
/// </summary>
public static class InsideCoreArt
{
    /// <summary>How much of the core's one-unit width the treasure fills.</summary>
    public const float FitInCore = 0.72f;

    /// <summary>The template of an inside-core id of the catalogue ("Gem", "Star", "Heart"), or null for an unknown id.</summary>
    public static ObjectTemplate? Template(string id) => id switch
    {
        "Gem" => Gem,
        "Star" => Star,
        "Heart" => Heart,
        _ => null,
    };

    private static ObjectTemplate Make(string name, Lazy<Mesh> mesh, Color color, Color glow) => new("Inside core " + name, () =>
    {
        var root = new GameObject(name);
        var model = new GameObject("Model", root.Transform);
        model.Transform.LocalScale = new Vector3(FitInCore);
        model.AddComponent<MeshFilter>(f => f.SharedMesh = mesh.Value);
        model.AddComponent<MeshRenderer>(r =>
        {
            var m = new Material(ShaderNames.Lit) { Name = name };
            m.SetColor("_Color", color);
            m.EnableKeyword("_EMISSION");
            m.SetColor("_EmissionColor", glow);
            m.SetFloat("_Glossiness", 0.8f);
            r.SharedMaterial = m;
        });
        return root;
    });

    private static readonly Lazy<Mesh> GemMesh = new(() =>
    {
        // A brilliant: an eight-sided crown over a deep pavilion.
        var rim = Ring(8, 0.5f, 0f, 0f);
        return Faceted("Gem", rim, new Vector3(0f, 0.28f, 0f), new Vector3(0f, -0.62f, 0f));
    });

    private static readonly Lazy<Mesh> StarMesh = new(() =>
    {
        var rim = new List<Vector3>();
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? 0.5f : 0.21f;
            rim.Add(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f));
        }
        return Faceted("Star", rim, new Vector3(0f, 0f, -0.16f), new Vector3(0f, 0f, 0.16f));
    });

    private static readonly Lazy<Mesh> HeartMesh = new(() =>
    {
        // The classic heart curve, sampled evenly in its parameter and centred on its box.
        var rim = new List<Vector3>();
        const int n = 24;
        for (var i = 0; i < n; i++)
        {
            var t = 2f * MathF.PI * i / n;
            var x = 16f * MathF.Pow(MathF.Sin(t), 3);
            var y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            rim.Add(new Vector3(x, y + 2.5f, 0f) / 34f);
        }
        return Faceted("Heart", rim, new Vector3(0f, 0f, -0.2f), new Vector3(0f, 0f, 0.2f));
    });

    // The templates come after the meshes they use: static fields are set in the order they are written.
    public static readonly ObjectTemplate Gem = Make("Gem", GemMesh, Color.FromHex("#7fe8ff"), new Color(0.15f, 0.55f, 0.7f));
    public static readonly ObjectTemplate Star = Make("Star", StarMesh, Color.FromHex("#ffe070"), new Color(0.7f, 0.5f, 0.08f));
    public static readonly ObjectTemplate Heart = Make("Heart", HeartMesh, Color.FromHex("#ff5c8a"), new Color(0.7f, 0.12f, 0.3f));

    /// <summary>Points on a horizontal circle.</summary>
    private static List<Vector3> Ring(int count, float radius, float y, float phase)
    {
        var list = new List<Vector3>(count);
        for (var i = 0; i < count; i++)
        {
            var a = phase + 2f * MathF.PI * i / count;
            list.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius));
        }
        return list;
    }

    /// <summary>
    /// A closed solid of two fans joining every rim edge to an apex on either side of the rim; each triangle has
    /// vertices of its own with its flat normal, wound outwards.
    /// </summary>
    private static Mesh Faceted(string name, List<Vector3> rim, Vector3 apexA, Vector3 apexB)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        void Triangle(Vector3 a, Vector3 b, Vector3 apex, Vector3 otherApex)
        {
            var n = Vector3.Cross(b - a, apex - a);
            if (n.LengthSquared() < 1e-12f) return;
            n = Vector3.Normalize(n);
            // Outwards: a face of one fan leans towards its own apex's side of the rim.
            var c = apex;
            if (Vector3.Dot(n, apex - otherApex) < 0f)
            {
                (b, c) = (c, b);
                n = -n;
            }
            vertices.Add(a); vertices.Add(b); vertices.Add(c);
            normals.Add(n); normals.Add(n); normals.Add(n);
        }
        for (var i = 0; i < rim.Count; i++)
        {
            var p = rim[i];
            var q = rim[(i + 1) % rim.Count];
            Triangle(p, q, apexA, apexB);
            Triangle(q, p, apexB, apexA);
        }
        var mesh = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Triangles = Enumerable.Range(0, vertices.Count).ToArray(),
            Normals = normals.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
