/*
 * Builds a demo scene wholly in code, from meshes and materials to the sound. Register hands
 * SceneManager a delegate that calls Build, which sets up lighting and camera and derives one
 * radius from the cube count; BuildBall and BuildEffects take that radius, so camera distance,
 * ball and effects scale together. BuildInterface then adds the overlay and ties its button to the
 * chime and to the fountain that BuildEffects made. From there the nested components keep the
 * scene moving, each from its own Update and fields, without calling one another.
 */
using System.Numerics;

namespace Corebreaker.Platform.Raylib.Demo;

/// <summary>
/// The backend's sandbox: a ball of thousands of cubes in six colours under a gradient sky and a sun, a spark
/// fountain, an orbiting cube with a trail, a wobbling core, a label and a button that plays a synthesized chime.
/// It uses only the engine layer, so it runs headless as well.
/// </summary>
public static class DemoScene
{
    public const string SceneName = "Backend Demo";
    public const int DefaultCubeCount = 10_000;

    /// <summary>The cube colours, in the order regions take them.</summary>
    public static readonly Color[] Palette =
    {
        new(0.92f, 0.22f, 0.26f), // red
        new(0.98f, 0.60f, 0.12f), // orange
        new(0.97f, 0.88f, 0.20f), // yellow
        new(0.25f, 0.80f, 0.35f), // green
        new(0.20f, 0.50f, 0.95f), // blue
        new(0.66f, 0.32f, 0.90f), // violet
    };

    public static readonly Color SkyTop = new(0.08f, 0.16f, 0.42f);
    public static readonly Color SkyHorizon = new(0.50f, 0.68f, 0.93f);
    public static readonly Color SkyBottom = new(0.16f, 0.14f, 0.26f);

    public const string LabelText = "Corebreaker backend sandbox";

    /// <summary>Registers the scene under <see cref="SceneName"/> with <paramref name="cubeCount"/> cubes.</summary>
    public static void Register(int cubeCount = DefaultCubeCount) => SceneManager.Register(SceneName, () => Build(cubeCount));

    public static void Build(int cubeCount)
    {
        // The render settings are global, so the reset has to come first: run later, it would
        // discard the sky, ambient colour and sun assigned below.
        RenderSettings.Reset();
        var sky = new Material(ShaderNames.Sky) { Name = "Demo Sky" };
        sky.SetColor("_SkyTopColor", SkyTop);
        sky.SetColor("_SkyHorizonColor", SkyHorizon);
        sky.SetColor("_SkyBottomColor", SkyBottom);
        RenderSettings.Skybox = sky;
        RenderSettings.AmbientColor = new Color(0.38f, 0.40f, 0.48f);

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        var light = sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.96f, 0.88f); l.Intensity = 1f; });
        RenderSettings.Sun = light;

        var radius = BallRadius(cubeCount);
        var rig = new GameObject("Camera Rig");
        // The orbit moves the rig and the camera follows as its child. With 10,000 cubes the
        // radius is about 20.9, which puts the rig about 70.9 out and 11.5 up.
        rig.AddComponent<Orbit>(o => { o.Distance = radius * 3.1f + 6f; o.Height = radius * 0.55f; o.DegreesPerSecond = 6f; });
        var camObject = new GameObject("Main Camera", rig.Transform);
        camObject.Tag = "MainCamera";
        // BallRadius stops at 400, where the rig stands about 1,265 from the centre, so the far
        // side of even that ball lies within the far plane of 2000.
        camObject.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.FarClipPlane = 2000f; });
        camObject.AddComponent<AudioListener>();

        BuildBall(cubeCount, radius);
        BuildEffects(radius);
        BuildInterface(cubeCount);
    }

    /// <summary>Thickness of the ball's shell in cubes: a sculpture's insides are never seen.</summary>
    public const float ShellThickness = 2f;

    /// <summary>The outer radius of a voxel shell that holds about <paramref name="cubes"/> cubes.</summary>
    public static float BallRadius(int cubes)
    {
        // Volume between r − t and r equals the count: solve 4/3 π (r³ − (r − t)³) = n for r.
        var t = ShellThickness;
        // Bisection works because the shell's volume only grows with r once r is at least t.
        // Starting at t also keeps the inner radius mid - t from going negative.
        float lo = t, hi = 400f;
        for (var i = 0; i < 60; i++)
        {
            var mid = (lo + hi) * 0.5f;
            var volume = 4f / 3f * MathF.PI * (mid * mid * mid - MathF.Pow(mid - t, 3));
            // For 10,000 cubes the first mid is 201, whose shell holds about a million, so hi
            // drops to 201; the bounds go on closing until they meet near 20.9.
            if (volume < cubes) lo = mid; else hi = mid;
        }
        // Counts of 33 or fewer, zero included, never raise lo, so the result is the shell
        // thickness, 2. Counts beyond about 4 million end near the upper bound of 400.
        return MathF.Max(1f, lo);
    }

    /// <summary>
    /// Picks the grid cells closest to the shell's middle, then colours each by its nearest seed
    /// point, which gives patches of colour rather than noise. The cubes share one mesh and one
    /// material per palette colour, so a change to either shows on every cube that uses it.
    /// </summary>
    private static void BuildBall(int cubeCount, float radius)
    {
        var mesh = Primitives.Cube(0.92f);
        mesh.Name = "Demo Cube";
        var materials = Palette.Select((c, i) => new Material(ShaderNames.Lit) { Name = "Demo " + i, Color = c }).ToArray();
        // The fixed seed places the colour patches alike in each build. Each Vector3 takes three
        // draws in the order x, y, z, so an extra draw in between would move all later seeds.
        var random = new Random(7);
        var seeds = Enumerable.Range(0, 14).Select(_ => new Vector3(Next(random), Next(random), Next(random)) * radius).ToArray();
        var ball = new GameObject("Cube Ball");
        // The grid reaches a cell past the outer radius, so it holds more cells than the shell
        // needs: a radius of 20.9 gives r = 22 and 45³ = 91,125 candidates for 10,000 cubes.
        var r = (int)MathF.Ceiling(radius) + 1;
        var cells = new List<Vector3>();
        for (var x = -r; x <= r; x++)
            for (var y = -r; y <= r; y++)
                for (var z = -r; z <= r; z++)
                    cells.Add(new Vector3(x, y, z));
        // The cells nearest the middle of the shell make the ball, so the count is exact.
        var mid = radius - ShellThickness * 0.5f;
        cells.Sort((a, b) => MathF.Abs(a.Length() - mid).CompareTo(MathF.Abs(b.Length() - mid)));
        // The list is sorted by distance from the shell's middle, so its first cubeCount entries
        // are the ball. The Min keeps the index in range if the grid has fewer cells than were
        // asked for; a count of zero makes no cubes.
        for (var i = 0; i < Math.Min(cubeCount, cells.Count); i++)
        {
            var p = cells[i];
            var region = 0;
            var best = float.MaxValue;
            for (var s = 0; s < seeds.Length; s++)
            {
                var d = Vector3.DistanceSquared(p, seeds[s]);
                // The strict comparison gives a cell equally far from two seeds to the one with
                // the lower index.
                if (d < best) { best = d; region = s; }
            }
            var cube = new GameObject("Cube", ball.Transform);
            cube.Transform.LocalPosition = p;
            cube.AddComponent<MeshFilter>().SharedMesh = mesh;
            // There are 14 seeds but six colours, so the remainder wraps around: regions 0, 6 and
            // 12 are all red, and 1, 7 and 13 orange.
            cube.AddComponent<MeshRenderer>().SharedMaterial = materials[region % materials.Length];
        }
    }

    private static float Next(Random r) => (float)(r.NextDouble() * 2 - 1);

    /// <summary>
    /// Sizes, speeds and clearances are multiples of k, which is 1 at a radius of 13 and about 1.6
    /// for 10,000 cubes. Below a radius of 6.5 it stays at 0.5, so effects around a tiny ball
    /// remain visible.
    /// </summary>
    private static void BuildEffects(float radius)
    {
        // Effects keep their size relative to the ball.
        var k = MathF.Max(0.5f, radius / 13f);
        var fountain = new GameObject("Spark Fountain");
        fountain.Transform.Position = new Vector3(0, radius + 0.5f, 0);
        fountain.Transform.EulerAngles = new Vector3(-90f, 0, 0);
        var sparks = new Material(ShaderNames.Particles) { Name = "Sparks" };
        sparks.SetFloat("_Additive", 1f);
        fountain.AddComponent<ParticleSystem>(p =>
        {
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 30f;
            p.ShapeRadius = 0.5f * k;
            p.EmissionRate = 90f;
            p.StartLifetime = 1.6f;
            p.LifetimeRandomness = 0.4f;
            p.StartSpeed = 9f * k;
            p.StartSpeedMin = 5f * k;
            p.StartSize = 0.7f * k;
            p.StartSizeMin = 0.3f * k;
            p.GravityModifier = 0.6f;
            // At 90 sparks a second living about 1.6 s, some 144 are alive at once, so the cap
            // leaves room for the 120 that a click on the button adds.
            p.MaxParticles = 400;
            p.Material = sparks;
            p.ColorOverLifetime = new Gradient(new Color(1f, 0.95f, 0.6f), new Color(1f, 0.55f, 0.15f), new Color(0.9f, 0.2f, 0.1f, 0f));
        });

        var runner = new GameObject("Trail Runner");
        // The runner circles 1.7 k outside the halo's radius. At 70 degrees a second, its trail of
        // 0.9 s spans about 63 degrees of the circle.
        runner.AddComponent<Orbit>(o => { o.Distance = radius + 3.5f * k; o.Height = 0f; o.DegreesPerSecond = 70f; o.Tilt = 25f; o.LookAtCentre = false; });
        var body = new GameObject("Runner Body", runner.Transform);
        body.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(0.8f * k);
        var glowing = new Material(ShaderNames.Lit) { Name = "Runner", Color = new Color(0.3f, 0.95f, 1f) };
        glowing.EnableKeyword("_EMISSION");
        glowing.SetColor("_EmissionColor", new Color(0.2f, 0.6f, 0.7f));
        body.AddComponent<MeshRenderer>().SharedMaterial = glowing;
        body.AddComponent<TrailRenderer>(t =>
        {
            t.Time = 0.9f;
            t.StartWidth = 0.7f * k;
            t.EndWidth = 0f;
            t.ColorGradient = new Gradient(new Color(0.4f, 1f, 1f, 0.9f), new Color(0.2f, 0.5f, 1f, 0f));
            t.Material = new Material(ShaderNames.Particles) { Name = "Trail" };
        });

        var halo = new GameObject("Halo");
        // The filter starts without a mesh: WavyHalo looks it up on this same object in Start and
        // gives it a new mesh in each Update. Without the filter WavyHalo does nothing.
        halo.AddComponent<MeshFilter>();
        var haloMat = new Material(ShaderNames.Lit) { Name = "Halo", Color = new Color(1f, 0.82f, 0.35f) };
        haloMat.EnableKeyword("_EMISSION");
        haloMat.SetColor("_EmissionColor", new Color(0.35f, 0.25f, 0.08f));
        halo.AddComponent<MeshRenderer>().SharedMaterial = haloMat;
        halo.AddComponent<WavyHalo>(w => { w.Radius = radius + 1.8f * k; w.Scale = k; });

        var core = new GameObject("Core");
        // To the right of the ball as the camera first sees it.
        var side = radius + 9f * k;
        // The factors are the cosine and sine of 35 degrees, the angle at which Orbit starts the
        // camera. That direction is at right angles to the camera's own (0.57, -0.82), so a new
        // starting angle needs new factors here.
        core.Transform.Position = new Vector3(0.82f * side, radius * 0.45f, 0.57f * side);
        core.Transform.LocalScale = Vector3.One * 3f * k;
        core.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.5f, 20, 12);
        var coreMat = new Material(ShaderNames.Core) { Name = "Demo Core", Color = new Color(0.22f, 0.26f, 0.42f) };
        coreMat.SetColor("_GlowColor", new Color(1f, 0.45f, 0.15f));
        core.AddComponent<MeshRenderer>().SharedMaterial = coreMat;
        core.AddComponent<CoreWobble>();
    }

    private static void BuildInterface(int cubeCount)
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();

        var title = new GameObject("Title", canvasObject.Transform);
        title.AddComponent<RectTransform>(r =>
        {
            // Equal anchors and pivot pin the element by its own corner to the same corner of the
            // canvas; y counts upwards, so a negative offset moves it down from the top.
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            r.AnchoredPosition = new Vector2(24, -18);
            r.SizeDelta = new Vector2(900, 44);
        });
        title.AddComponent<Text>(t => { t.Value = LabelText; t.FontSize = 34; t.Bold = true; t.Color = Color.White; t.Outline = true; });

        var badge = new GameObject("Badge", canvasObject.Transform);
        badge.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(1, 1);
            r.AnchoredPosition = new Vector2(-24, -18);
            r.SizeDelta = new Vector2(BadgeSize, BadgeSize);
        });
        badge.AddComponent<Image>(i => i.Texture = BadgeTexture());

        var info = new GameObject("Info", canvasObject.Transform);
        info.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            // The title covers 18 to 62 below the top edge, so this line starts 2 below it; a
            // taller title needs a larger offset here.
            r.AnchoredPosition = new Vector2(26, -64);
            r.SizeDelta = new Vector2(900, 30);
        });
        var infoText = info.AddComponent<Text>(t => { t.FontSize = 20; t.Color = new Color(0.92f, 0.95f, 1f); t.Outline = true; });
        info.AddComponent<FrameRateLabel>(l => { l.Label = infoText; l.Cubes = cubeCount; });

        var button = new GameObject("Sound Button", canvasObject.Transform);
        button.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 0);
            r.AnchoredPosition = new Vector2(0, 28);
            r.SizeDelta = new Vector2(240, 64);
        });
        button.AddComponent<Image>(i => { i.Color = new Color(0.10f, 0.12f, 0.20f, 0.82f); i.Roundness = 0.45f; });
        var source = button.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = Chime(); a.Volume = 0.8f; });
        var b = button.AddComponent<Button>();
        b.OnClick.AddListener(() =>
        {
            source.Play();
            // The fountain is looked up at each click, and the sound still plays if none is found.
            // It is the only particle system this scene makes; with a second one, the burst could
            // come from either.
            var fountain = EngineObject.FindFirstObjectOfType<ParticleSystem>();
            fountain?.Emit(120);
        });
        var caption = new GameObject("Caption", button.Transform);
        // Anchors at opposite corners with no extra size stretch the caption over the whole
        // button, so it follows any change of the button's size.
        caption.AddComponent<RectTransform>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.SizeDelta = Vector2.Zero; });
        caption.AddComponent<Text>(t => { t.Value = "Play sound"; t.FontSize = 26; t.Bold = true; t.Color = Color.White; t.Alignment = TextAnchor.MiddleCenter; });
    }

    public const int BadgeSize = 56;
    public static readonly Color BadgeTop = new(0.95f, 0.30f, 0.25f);
    public static readonly Color BadgeBottom = new(0.25f, 0.45f, 0.95f);

    /// <summary>A small two-tone badge (warm above, cool below) drawn from a texture made in code.</summary>
    public static Texture2D BadgeTexture()
    {
        const int n = 16;
        var tex = new Texture2D(n, n) { Name = "Badge", FilterMode = FilterMode.Point };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var edge = x == 0 || y == 0 || x == n - 1 || y == n - 1;
                // Row 0 is the bottom of the texture.
                tex.SetPixel(x, y, edge ? Color.White : y >= n / 2 ? BadgeTop : BadgeBottom);
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A bell-like chime: two partials with a soft attack and an exponential decay.</summary>
    public static AudioClip Chime()
    {
        const int rate = 44100;
        var samples = new float[(int)(rate * 0.9f)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)rate;
            // The attack rises from 0 to full over 5 ms, so the clip starts at silence without a
            // click. The decay is down to about 1% at 0.9 s, where the clip ends.
            var env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 5f);
            // The weights 0.55, 0.3 and 0.15 add up to 1 and the envelope never exceeds 1, so the
            // samples stay within -1 to 1. Raising one weight means lowering another.
            samples[i] = env * (0.55f * MathF.Sin(2 * MathF.PI * 880f * t) + 0.3f * MathF.Sin(2 * MathF.PI * 1320f * t) + 0.15f * MathF.Sin(2 * MathF.PI * 2200f * t));
        }
        return AudioClip.Create("Chime", samples, 1, rate);
    }

    /// <summary>Circles its object around the world's vertical axis, optionally looking at the centre.</summary>
    public sealed class Orbit : Component
    {
        public float Distance = 40f;
        public float Height = 10f;
        public float DegreesPerSecond = 10f;
        public float Tilt;
        public bool LookAtCentre = true;
        /// <summary>
        /// In degrees; it is both the starting position and the running value that Update advances.
        /// </summary>
        public float Angle = 35f;

        protected override void Start() => Place();

        protected override void Update()
        {
            Angle += DegreesPerSecond * Time.DeltaTime;
            Place();
        }

        private void Place()
        {
            var a = Angle * MathUtil.Deg2Rad;
            // Angle 0 lies on the negative z axis and growing angles move towards positive x: 90
            // degrees gives (Distance, Height, 0).
            var p = new Vector3(MathF.Sin(a) * Distance, Height, -MathF.Cos(a) * Distance);
            // Turning the finished position about the world's x axis tips the whole circle; the
            // object's own rotation, set below, leaves the tilt out.
            if (Tilt != 0f) p = Vector3.Transform(p, Quaternion.CreateFromAxisAngle(Vector3.UnitX, Tilt * MathUtil.Deg2Rad));
            Transform.Position = p;
            if (LookAtCentre) Transform.LookAt(Vector3.Zero);
            else Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        }
    }

    /// <summary>
    /// A wavy band around the ball whose mesh is built anew every frame and handed to its filter, as the structure
    /// does after every hit: the renderer must release the old meshes' buffers.
    /// </summary>
    public sealed class WavyHalo : Component
    {
        public float Radius = 15f;
        public float Scale = 1f;
        public int Segments = 96;
        private MeshFilter? filter;

        protected override void Start() => filter = GetComponent<MeshFilter>();

        protected override void Update()
        {
            if (filter is null) return;
            var n = Segments;
            // Two sheets of vertices, one per side, so each side gets its own normals.
            var v = new Vector3[(n + 1) * 4];
            var t = new int[n * 12];
            // Offset from a vertex to its twin in the second sheet. With 96 segments each sheet
            // has 97 pairs, so back is 194.
            var back = (n + 1) * 2;
            for (var i = 0; i <= n; i++)
            {
                var a = 2 * MathF.PI * i / n;
                // Five whole waves fit the circle, so the last pair (i = n) lands on the first and
                // the band closes. A factor that is not a whole number would leave a step at the
                // seam.
                var wave = 0.6f * Scale * MathF.Sin(a * 5 + Time.Elapsed * 2.5f);
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                v[i * 2] = v[back + i * 2] = dir * Radius + new Vector3(0, wave - 0.3f * Scale, 0);
                v[i * 2 + 1] = v[back + i * 2 + 1] = dir * Radius + new Vector3(0, wave + 0.3f * Scale, 0);
            }
            for (var i = 0; i < n; i++)
            {
                int a0 = i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3, k = i * 12;
                // Even indices are the lower edge and odd ones the upper. Each segment has two
                // triangles here and the same two in the second sheet with the opposite winding,
                // so the band shows from both sides: 12 indices in all.
                t[k] = a0; t[k + 1] = a1; t[k + 2] = b0; t[k + 3] = a1; t[k + 4] = b1; t[k + 5] = b0;
                a0 += back; a1 += back; b0 += back; b1 += back;
                t[k + 6] = a0; t[k + 7] = b0; t[k + 8] = a1; t[k + 9] = a1; t[k + 10] = b0; t[k + 11] = b1;
            }
            var mesh = new Mesh("Halo") { Vertices = v, Triangles = t };
            mesh.RecalculateNormals();
            filter.SharedMesh = mesh;
        }
    }

    /// <summary>Breathes the core's opening effect in and out.</summary>
    public sealed class CoreWobble : Component
    {
        private Material? material;

        protected override void Start() => material = GetComponent<MeshRenderer>()?.Material;

        protected override void Update()
        {
            if (material is null) return;
            // s swings between 0 and 1 about every 4.8 s and drives all three effects, so they
            // peak together; the influence radius runs from 0.6 to 1.4 times the core's scale.
            var s = 0.5f + 0.5f * MathF.Sin(Time.Elapsed * 1.3f);
            material.SetFloat("_NormalPush", s * 0.25f);
            material.SetFloat("_Shrink_Faces_Amplitude", s * 0.3f);
            material.SetFloat("_InfluenceRadius", Transform.LocalScale.X * (0.6f + 0.8f * s));
            material.SetVector("_InfluencerPosition", new Vector4(Transform.Position, 1f));
            Transform.Rotate(new Vector3(0, 20f * Time.DeltaTime, 0));
        }
    }

    /// <summary>Shows the cube count and a smoothed frame rate.</summary>
    public sealed class FrameRateLabel : Component
    {
        public Text? Label;
        public int Cubes;
        private float smoothed = 1f / 60f;

        protected override void Update()
        {
            if (Label is null) return;
            // Each frame moves the average 5% of the way to the newest frame time, so a single
            // slow frame barely shows. Starting at 1/60 keeps the first readings near 60 fps.
            smoothed += (Time.UnscaledDeltaTime - smoothed) * 0.05f;
            // The lower bound on the frame time avoids a division by zero and limits the reading
            // to 10,000 fps.
            Label.Value = $"{Cubes:N0} cubes  ·  {1f / MathF.Max(smoothed, 1e-4f):F0} fps  ·  click the button";
        }
    }
}
