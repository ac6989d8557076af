using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>Where emitted particles start.</summary>
public enum ParticleShape { Sphere, Cone, Point }

/// <summary>The space particles live in once emitted.</summary>
public enum ParticleSpace { World, Local }

/// <summary>One simulated particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public Color StartColor;

    /// <summary>Age over lifetime, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Age / Lifetime;
}

/// <summary>
/// A simple CPU particle emitter: particles are emitted at a rate (and in bursts), move with a start speed and
/// gravity, and take their colour from <see cref="StartColor"/> times <see cref="ColorOverLifetime"/>. The engine
/// simulates it each frame, in every host; the window draws the particles as camera-facing quads.
/// </summary>
public sealed class ParticleSystem : Component, IRegisteredComponent
{
    private Particle[] particles = new Particle[64];
    private int count;
    private float emitAccumulator;
    private float playTime;
    private bool playing;
    private Random random = new(1);
    private static int seedCounter;

    /// <summary>Particle systems made after this draw the same seeds as at start-up.</summary>
    internal static void ResetSeeds() => seedCounter = 0;

    int IRegisteredComponent.RegistryIndex { get; set; } = -1;

    /// <summary>Starts emitting when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Repeat the cycle; otherwise emission stops after <see cref="Duration"/>.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Particles emitted per second.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once when playing starts.</summary>
    public int BurstCount { get; set; }

    public float StartLifetime { get; set; } = 5f;

    /// <summary>Lifetimes are drawn between <see cref="StartLifetime"/> × (1 − this) and <see cref="StartLifetime"/>.</summary>
    public float LifetimeRandomness { get; set; }

    public float StartSpeed { get; set; } = 5f;
    public float StartSpeedMin { get; set; } = float.NaN;
    public float StartSize { get; set; } = 1f;
    public float StartSizeMin { get; set; } = float.NaN;
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour multiplier over a particle's life (0 at birth, 1 at death); null keeps the start colour.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Size multiplier over a particle's life; null keeps the start size.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>Multiplier of world gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Speed lost per second, as a fraction.</summary>
    public float Drag { get; set; }

    public int MaxParticles { get; set; } = 1000;

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;

    /// <summary>Radius of the emitting sphere or the cone's base.</summary>
    public float ShapeRadius { get; set; } = 0.5f;

    /// <summary>Half-angle of the cone in degrees, around the object's +z.</summary>
    public float ConeAngle { get; set; } = 25f;

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;

    /// <summary>The material drawn with (a "particles" material); null draws soft white dots.</summary>
    public Material? Material { get; set; }

    /// <summary>True while emitting or while particles are alive.</summary>
    public bool IsPlaying => playing || count > 0;

    /// <summary>True while new particles are being emitted.</summary>
    public bool IsEmitting => playing;

    public int ParticleCount => count;

    /// <summary>The live particles (positions in world space, or local when <see cref="SimulationSpace"/> is Local).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>The colour of a particle now.</summary>
    public Color ColorOf(in Particle p) => ColorOverLifetime is null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>The size of a particle now.</summary>
    public float SizeOf(in Particle p) => SizeOverLifetime is null ? p.Size : p.Size * SizeOverLifetime.Evaluate(p.NormalizedAge);

    public void Play()
    {
        if (playing) return;
        playing = true;
        playTime = 0f;
        emitAccumulator = 0f;
        MakeRoomForPeak();
        if (BurstCount > 0) Emit(BurstCount);
    }

    /// <summary>
    /// Room for as many particles as can live at once (the burst and a lifetime's emission), made as playing starts
    /// (an effect's first frame, a hit's as a rule) rather than by doubling through the frames after.
    /// </summary>
    private void MakeRoomForPeak()
    {
        var peak = Math.Min(Math.Max(MaxParticles, 1), BurstCount + (int)MathF.Ceiling(MathF.Max(EmissionRate, 0f) * MathF.Max(StartLifetime, 0f)) + 1);
        if (peak <= particles.Length) return;
        var size = particles.Length;
        while (size < peak) size *= 2;
        Array.Resize(ref particles, Math.Min(size, Math.Max(MaxParticles, 1)));
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once.</summary>
    public void Emit(int n)
    {
        for (var i = 0; i < n && count < MaxParticles; i++) Spawn();
    }

    protected override void Awake()
    {
        random = new Random(Interlocked.Increment(ref seedCounter));
    }

    protected override void OnEnable()
    {
        GameObject.engine.Presentation.ParticleSystems.Add(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        GameObject.engine.Presentation.ParticleSystems.Remove(this);
        playing = false;
        count = 0;
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the engine does this every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        var dragFactor = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * dragFactor;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!playing) return;
        playTime += dt;
        emitAccumulator += EmissionRate * dt;
        var n = (int)emitAccumulator;
        emitAccumulator -= n;
        Emit(n);
        if (!Loop && playTime >= Duration) playing = false;
        else if (Loop && playTime >= Duration)
        {
            playTime -= Duration;
            if (BurstCount > 0) Emit(BurstCount);
        }
    }

    private void Spawn()
    {
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(MaxParticles, 1), particles.Length * 2));
        if (count >= particles.Length) return;
        Vector3 localPos, localDir;
        switch (Shape)
        {
            case ParticleShape.Point:
                localPos = Vector3.Zero;
                localDir = RandomUnit();
                break;
            case ParticleShape.Cone:
            {
                var a = (float)(random.NextDouble() * Math.PI * 2);
                var r = MathF.Sqrt((float)random.NextDouble());
                localPos = new Vector3(MathF.Cos(a) * r * ShapeRadius, MathF.Sin(a) * r * ShapeRadius, 0f);
                var spread = MathF.Tan(ConeAngle * MathUtil.Deg2Rad) * r;
                localDir = Vector3.Normalize(new Vector3(MathF.Cos(a) * spread, MathF.Sin(a) * spread, 1f));
                break;
            }
            default:
                localDir = RandomUnit();
                localPos = localDir * ShapeRadius * MathF.Cbrt((float)random.NextDouble());
                break;
        }
        var speed = float.IsNaN(StartSpeedMin) ? StartSpeed : Lerp(StartSpeedMin, StartSpeed);
        var size = float.IsNaN(StartSizeMin) ? StartSize : Lerp(StartSizeMin, StartSize);
        var life = StartLifetime * (1f - LifetimeRandomness * (float)random.NextDouble());
        Vector3 pos, vel;
        if (SimulationSpace == ParticleSpace.World)
        {
            pos = Transform.TransformPoint(localPos);
            vel = Transform.TransformDirection(localDir) * speed;
        }
        else
        {
            pos = localPos;
            vel = localDir * speed;
        }
        particles[count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Lifetime = MathF.Max(life, 1e-3f),
            Size = size,
            Rotation = (float)random.NextDouble() * 360f,
            StartColor = StartColor,
        };
    }

    private float Lerp(float a, float b) => a + (b - a) * (float)random.NextDouble();

    private Vector3 RandomUnit()
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            var l = v.LengthSquared();
            if (l > 1e-6f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }
}
