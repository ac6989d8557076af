using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The bot behind <c>--autoplay</c>: an input source in front of the host's own that plays the way a player does,
/// with the mouse. It looks at the last frame's scene, and when a shot is ready (cooldown over, no shot in flight,
/// camera at rest) it right-clicks the core once a shot can reach it, else an exposed cube of the held colour, nearest
/// the core first. When nothing fitting is in view it orbits the camera by right-dragging; a colour with nothing to
/// hit anywhere it sends off into empty sky. It changes nothing in the scene and draws nothing from the game's random
/// generator, so a recording of its input replays the same game. Keys and the screen size come from the inner source.
/// </summary>
public sealed partial class AutoPlayer : IInputSource
{
    /// <summary>How many views of a colour's exposed cubes the bot tries before it gives that cube to the sky.</summary>
    public const int MaxLooksPerShot = 5;

    /// <summary>Frames an orbiting drag takes.</summary>
    public const int DragFrames = 10;

    /// <summary>Frames the bot waits for a click to turn into a shot before it looks again.</summary>
    public const int FireTimeoutFrames = 30;

    /// <summary>Frames the bot waits for a shot in flight before it stops waiting.</summary>
    public const int FlightTimeoutFrames = 600;

    private enum Phase { Waiting, Pressing, Released, Dragging }

    private readonly IInputSource inner;
    private readonly Random random;
    private Phase phase = Phase.Waiting;
    private Vector2 pointer;
    private bool rightDown;
    private long stepsAtPhaseStart;
    private int framesInPhase;
    private int queueAtPress;
    private readonly List<Vector2> dragPath = new();
    private int dragIndex;
    private int looks;
    private int pitchCycle;
    private int yawSign = 1;
    private CamScript? controller;
    private CamScript? sceneController;
    private bool sawCompletion;
    private Vector3 lastCameraPosition;
    private Vector3 lastCameraForward;
    private int stillFrames;

    /// <summary>Wraps <paramref name="inner"/>; <paramref name="seed"/> seeds the bot's own choices (aim jitter, orbits).</summary>
    public AutoPlayer(IInputSource inner, int seed = 0)
    {
        this.inner = inner;
        random = new Random(seed);
    }

    /// <summary>The bot plays with the mouse, so it reports a desktop.</summary>
    public bool IsMobile => false;

    public (int Width, int Height) StartScreenSize => inner.StartScreenSize;

    /// <summary>Clicks aimed at cubes of the held colour.</summary>
    public int CubeShots { get; private set; }

    /// <summary>Clicks aimed at the core.</summary>
    public int CoreShots { get; private set; }

    /// <summary>Clicks into empty sky, for colours with nothing to hit.</summary>
    public int SkyShots { get; private set; }

    /// <summary>Orbiting drags.</summary>
    public int Orbits { get; private set; }

    public InputFrame NextFrame()
    {
        var frame = inner.NextFrame();
        Think();
        // Written into the inner source's frame, which it refills every time.
        frame.MousePosition = pointer;
        if (frame.Buttons.Length != 3) frame.Buttons = new bool[3];
        Array.Clear(frame.Buttons);
        frame.Buttons[1] = rightDown;
        Array.Clear(frame.QuickClicks);
        frame.Wheel = 0f;
        frame.Touches.Clear();
        return frame;
    }

    /// <summary>One decision, made at the start of a frame from what the last frame left.</summary>
    private void Think()
    {
        if (!controller.Exists()) controller = Engine.Current is null ? null : EngineObject.FindFirstObjectOfType<CamScript>();
        var camera = Camera.Main;
        TrackCamera(camera);
        if (controller is null || camera is null)
        {
            Reset();
            return;
        }
        if (controller != sceneController)
        {
            // A new scene: whatever was under way belongs to the old one.
            sceneController = controller;
            Reset();
        }
        if (CamScript.LevelCompleted && !sawCompletion) Report("the level is complete");
        sawCompletion = CamScript.LevelCompleted;
        framesInPhase++;
        switch (phase)
        {
            case Phase.Pressing:
                // The press must be seen by a physics step before the release can make a click.
                if (Time.PhysicsSteps > stepsAtPhaseStart) Enter(Phase.Released, false);
                break;
            case Phase.Released:
                if (controller.CubeQueue.Count < queueAtPress || framesInPhase > FireTimeoutFrames) Enter(Phase.Waiting, false);
                break;
            case Phase.Dragging:
                if (Time.PhysicsSteps <= stepsAtPhaseStart) break;
                stepsAtPhaseStart = Time.PhysicsSteps;
                if (++dragIndex < dragPath.Count) pointer = dragPath[dragIndex];
                else Enter(Phase.Waiting, false);
                break;
            default:
                if (ReadyToShoot(controller)) Decide(controller, camera);
                break;
        }
    }

    private void Reset()
    {
        phase = Phase.Waiting;
        rightDown = false;
        looks = 0;
        framesInPhase = 0;
    }

    private void Enter(Phase next, bool buttonDown)
    {
        phase = next;
        rightDown = buttonDown;
        framesInPhase = 0;
        stepsAtPhaseStart = Time.PhysicsSteps;
    }

    /// <summary>Counts the frames the camera has not moved; aiming needs a camera at rest.</summary>
    private void TrackCamera(Camera? camera)
    {
        if (camera is null)
        {
            stillFrames = 0;
            return;
        }
        var p = camera.Transform.Position;
        var f = camera.Transform.Forward;
        var still = Vector3.DistanceSquared(p, lastCameraPosition) < 1e-8f && Vector3.DistanceSquared(f, lastCameraForward) < 1e-10f;
        stillFrames = still ? stillFrames + 1 : 0;
        lastCameraPosition = p;
        lastCameraForward = f;
    }

    /// <summary>
    /// Queue ready, cooldown over, no gesture under way, camera at rest, the last aimed shot landed (or lost), and no
    /// advertisement card up (it takes every press; a player waits for it to close).
    /// </summary>
    private bool ReadyToShoot(CamScript c)
        => c.inited && !CamScript.LevelCompleted && c.CubeQueue.Count > 0 && c.currShootCooldown == 0
           && !AdsController.AdOnScreen
           && c.CurrentMoveType == CamMoveType.None && stillFrames >= 2 && c.CubicChunk.Exists()
           && (framesInPhase > FlightTimeoutFrames || !ShotInFlight());

    /// <summary>An aimed shot is still flying; one sent into empty sky is not waited for.</summary>
    private static bool ShotInFlight()
    {
        foreach (var shot in EngineObject.FindObjectsOfType<CubeProjectile>())
            if (!shot.FeelGravity && !shot.Collided) return true;
        return false;
    }

    private void Decide(CamScript c, Camera camera)
    {
        var structure = c.CubicChunk!;
        var held = c.CubeQueue.Peek().BlockType;
        var start = ShotStart(c);
        if (AimAtCore(c, camera, structure, start) is { } core)
        {
            CoreShots++;
            Report("shot at the core");
            Press(c, core);
            return;
        }
        var exposed = ExposedFaces(structure, held);
        if (exposed.Count > 0 && AimAtCube(c, camera, structure, exposed, start) is { } cube)
        {
            CubeShots++;
            Report($"shot at a cube of colour {held}");
            Press(c, cube);
            return;
        }
        if (exposed.Count > 0 && looks < MaxLooksPerShot)
        {
            looks++;
            Report($"orbit, looking for colour {held}");
            Orbit(c);
            return;
        }
        if (AimAtSky(c, camera) is { } sky)
        {
            SkyShots++;
            Report(exposed.Count == 0
                ? $"shot into the sky: colour {held} has nothing to hit"
                : $"shot into the sky: no cube of colour {held} could be reached in {MaxLooksPerShot} views");
            Press(c, sky);
            return;
        }
        Report("orbit");
        Orbit(c);
    }

    /// <summary>One line per decision, with the frame it is made in (the frame whose input carries it).</summary>
    private static void Report(string what) => Debug.Log($"Autoplay: frame {Time.FrameCount}, {what}.");

    private void Press(CamScript c, Vector2 screen)
    {
        pointer = screen;
        queueAtPress = c.CubeQueue.Count;
        looks = 0;
        Enter(Phase.Pressing, true);
    }

    /// <summary>
    /// A right-drag that turns the view by a good part of a turn about the sculpture and to the next pitch of a cycle
    /// that looks from above, from below and level, so that every side comes into view in a few drags.
    /// </summary>
    private void Orbit(CamScript c)
    {
        Orbits++;
        var side = (float)Math.Max(1, Math.Min(Camera.ScreenWidth, Camera.ScreenHeight));
        var yawDelta = yawSign * (45f + 30f * (float)random.NextDouble());
        if (random.NextDouble() < 0.2) yawSign = -yawSign;
        var e = c.Transform.EulerAngles;
        var pitch = e.X > 180f ? e.X - 360f : e.X;
        var pitchDelta = Math.Clamp(OrbitPitches[pitchCycle++ % OrbitPitches.Length] - pitch, -70f, 70f);

        // Yaw follows the pointer's x; pitch goes against its y.
        var travel = new Vector2(yawDelta / 90f, -pitchDelta / 90f) * side;
        var centre = new Vector2(Camera.ScreenWidth, Camera.ScreenHeight) * 0.5f;
        var from = centre - travel * 0.5f;
        dragPath.Clear();
        for (var i = 0; i <= DragFrames; i++) dragPath.Add(from + travel * (i / (float)DragFrames));
        dragIndex = 0;
        pointer = dragPath[0];
        Enter(Phase.Dragging, true);
    }

    /// <summary>Pitches the orbit visits in turn, in degrees (positive looks down on the sculpture).</summary>
    private static readonly float[] OrbitPitches = { 35f, -30f, 10f, 55f, -50f, -5f };
}
