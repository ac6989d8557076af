using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The scene's sound service: the game's clips in named lists, random picks from a list, and short-lived
/// positional emitters made from <see cref="soundEmitterTemplate"/>, placed at a point or riding on an object.
/// Every frame it drops emitters whose frame budget ran out, whose sound ended (when asked to) or whose object
/// went away.
/// </summary>
public sealed class SoundsManager : Component
{
    /// <summary>A shot is fired.</summary>
    public List<AudioClip> PlayerFireSounds = new();

    /// <summary>Configured; no operation plays it.</summary>
    public List<AudioClip> PlayerCollideSounds = new();

    /// <summary>A shot hits the structure and breaks at least one cube.</summary>
    public List<AudioClip> PlayerExplodeSounds = new();

    /// <summary>A shot hits the structure and breaks nothing.</summary>
    public List<AudioClip> PlayerPenaltiSounds = new();

    /// <summary>The next cube is brought into the held position.</summary>
    public List<AudioClip> PlayerHoldSounds = new();

    /// <summary>Any contact of a fired projectile.</summary>
    public List<AudioClip> ProjectileHitSounds = new();

    /// <summary>A projectile is fired.</summary>
    public List<AudioClip> ProjectileFlyingSounds = new();

    /// <summary>A meteorite piece touches the structure.</summary>
    public List<AudioClip> MeteorHitSounds = new();

    /// <summary>A meteorite piece pops.</summary>
    public List<AudioClip> MeteorExplodeSounds = new();

    /// <summary>The sculpture is blown apart when the level is completed.</summary>
    public List<AudioClip> MainStructExplodeSounds = new();

    /// <summary>The level is completed.</summary>
    public List<AudioClip> WinSounds = new();

    /// <summary>The level is failed.</summary>
    public List<AudioClip> FailSounds = new();

    /// <summary>Any contact of the debris catcher.</summary>
    public List<AudioClip> DebrisHitCameraSounds = new();

    /// <summary>The live emitters; a new empty list whenever a sound service starts.</summary>
    public static List<SoundEmitter> Sounds = new();

    private static SoundsManager? _instance;

    /// <summary>The template of one emitter; it carries an audio source.</summary>
    public ObjectTemplate? soundEmitterTemplate;

    /// <summary>
    /// The most emitters of one clip list (by its field name) that sound at once; a list not named has no cap. A
    /// sound of a list at its cap is not started, so a burst of hits cannot pile up into one loud smear.
    /// </summary>
    public Dictionary<string, int> VoiceCaps = new();

    private readonly List<SoundEmitter> dropped = new();
    private readonly List<AudioClip> startedThisFrame = new();
    private int startedFrame = -1;

    /// <summary>The scene's sound service, or null when the scene has none.</summary>
    public static SoundsManager? Instance => SceneService.Find(ref _instance);

    /// <summary>The emitter template of the current service.</summary>
    public static ObjectTemplate? SoundEmitterTemplate => Instance?.soundEmitterTemplate;

    /// <summary>The emitter template of the current service.</summary>
    public static ObjectTemplate? _soundEmitterTemplate => Instance?.soundEmitterTemplate;

    /// <summary>A uniformly drawn entry of <paramref name="Arr"/>, or null for an empty list.</summary>
    public static AudioClip? RandomClipFromList(List<AudioClip>? Arr)
    {
        if (Arr is null || Arr.Count == 0) return null;
        return Arr[Rng.Range(0, Arr.Count)];
    }

    /// <summary>
    /// Plays <paramref name="AC"/> from a new emitter at world position <paramref name="Pos"/>; null (and no object)
    /// without a clip or without a service with a template.
    /// </summary>
    public static SoundEmitter? CreateSpatialSoundOnPos(AudioClip? AC, int Lifespan, bool KillOnSoundEnd, Vector3 Pos)
        => Create(AC, Lifespan, KillOnSoundEnd, Pos, null);

    /// <summary>
    /// Plays <paramref name="AC"/> from a new emitter at <paramref name="Obj"/>'s position, parented to it so that it
    /// moves and is destroyed with it.
    /// </summary>
    public static SoundEmitter? CreateSpatialSoundOnObject(AudioClip? AC, int Lifespan, bool KillOnSoundEnd, GameObject? Obj)
    {
        if (!Obj.Exists()) return null;
        return Create(AC, Lifespan, KillOnSoundEnd, Obj.Transform.Position, Obj);
    }

    private static SoundEmitter? Create(AudioClip? AC, int Lifespan, bool KillOnSoundEnd, Vector3 pos, GameObject? parent)
    {
        if (AC is null) return null;
        var service = Instance;
        var template = service?.soundEmitterTemplate;
        if (template is null || !service!.MayStart(AC)) return null;
        var record = service.TakeSpare(template);
        GameObject go;
        if (record is not null)
        {
            go = record.GO!;
            go.Transform.Position = pos;
            if (parent is not null) go.Transform.SetParent(parent.Transform, true);
            go.SetActive(true);
        }
        else
        {
            record = new SoundEmitter { Template = template };
            go = Instantiate(template);
            record.GO = go;
            go.Transform.Position = pos;
            if (parent is not null) go.Transform.SetParent(parent.Transform, true);
            record.AS = go.GetComponent<AudioSource>();
            record.TemplateLoops = record.AS?.Loop ?? false;
        }
        (record.AC, record.lifespan, record.KillOnSoundEnd) = (AC, Lifespan, KillOnSoundEnd);
        if (record.AS is { } source)
        {
            source.Clip = AC;
            source.Loop = record.TemplateLoops;
            source.Play();
        }
        Sounds.Add(record);
        return record;
    }

    /// <summary>
    /// Emitters whose sound is over, switched off and kept for the next sound: a shot alone starts three sounds and
    /// a hit two, and each would otherwise make an object and destroy it again a moment later.
    /// </summary>
    private readonly Stack<SoundEmitter> spare = new();

    /// <summary>Emitters kept for the next sounds, at most.</summary>
    internal const int SpareEmittersKept = 32;

    /// <summary>Emitters kept for the next sounds.</summary>
    internal int SpareEmitterCount => spare.Count;

    /// <summary>A kept emitter of <paramref name="template"/>, or null (kept ones of another template are let go).</summary>
    private SoundEmitter? TakeSpare(ObjectTemplate template)
    {
        while (spare.TryPop(out var kept))
        {
            if (kept.Template == template && kept.GO.Exists()) return kept;
            Destroy(kept.GO);
        }
        return null;
    }

    /// <summary>
    /// Ends an emitter that is done: it stops, leaves the object it rode on and is switched off and kept for the next
    /// sound, or destroyed when enough are kept.
    /// </summary>
    private void Retire(SoundEmitter s)
    {
        var go = s.GO!;
        if (spare.Count >= SpareEmittersKept)
        {
            Destroy(go);
            return;
        }
        s.AS?.Stop();
        if (go.Transform.Parent is not null) go.Transform.SetParent(null, true);
        go.SetActive(false);
        s.AC = null;
        spare.Push(s);
    }

    /// <summary>
    /// Whether a clip of a list with a voice cap may start now: not when the same clip already started this frame (two
    /// copies in step add up to one loud click), nor when the list has as many emitters sounding as its cap. Clips of
    /// lists without a cap, or of no list, always may.
    /// </summary>
    private bool MayStart(AudioClip clip)
    {
        var list = ListOf(clip, out var name);
        if (list is null || !VoiceCaps.TryGetValue(name, out var cap)) return true;
        if (startedFrame != Time.FrameCount)
        {
            startedFrame = Time.FrameCount;
            startedThisFrame.Clear();
        }
        if (startedThisFrame.Contains(clip)) return false;
        var sounding = 0;
        foreach (var s in Sounds)
            if (s.AC is not null && list.Contains(s.AC) && s.GO.Exists() && s.AS.Exists() && s.AS.IsPlaying) sounding++;
        if (sounding >= cap) return false;
        startedThisFrame.Add(clip);
        return true;
    }

    /// <summary>Every clip list of the service: its field name, and how to read and set it.</summary>
    internal static readonly (string Name, Func<SoundsManager, List<AudioClip>> Get, Action<SoundsManager, List<AudioClip>> Set)[] ClipLists =
    {
        (nameof(PlayerFireSounds), s => s.PlayerFireSounds, (s, l) => s.PlayerFireSounds = l),
        (nameof(PlayerCollideSounds), s => s.PlayerCollideSounds, (s, l) => s.PlayerCollideSounds = l),
        (nameof(PlayerExplodeSounds), s => s.PlayerExplodeSounds, (s, l) => s.PlayerExplodeSounds = l),
        (nameof(PlayerPenaltiSounds), s => s.PlayerPenaltiSounds, (s, l) => s.PlayerPenaltiSounds = l),
        (nameof(PlayerHoldSounds), s => s.PlayerHoldSounds, (s, l) => s.PlayerHoldSounds = l),
        (nameof(ProjectileHitSounds), s => s.ProjectileHitSounds, (s, l) => s.ProjectileHitSounds = l),
        (nameof(ProjectileFlyingSounds), s => s.ProjectileFlyingSounds, (s, l) => s.ProjectileFlyingSounds = l),
        (nameof(MeteorHitSounds), s => s.MeteorHitSounds, (s, l) => s.MeteorHitSounds = l),
        (nameof(MeteorExplodeSounds), s => s.MeteorExplodeSounds, (s, l) => s.MeteorExplodeSounds = l),
        (nameof(MainStructExplodeSounds), s => s.MainStructExplodeSounds, (s, l) => s.MainStructExplodeSounds = l),
        (nameof(WinSounds), s => s.WinSounds, (s, l) => s.WinSounds = l),
        (nameof(FailSounds), s => s.FailSounds, (s, l) => s.FailSounds = l),
        (nameof(DebrisHitCameraSounds), s => s.DebrisHitCameraSounds, (s, l) => s.DebrisHitCameraSounds = l),
    };

    /// <summary>The clip list holding <paramref name="clip"/> and its field name, or null.</summary>
    private List<AudioClip>? ListOf(AudioClip clip, out string name)
    {
        foreach (var (n, get, _) in ClipLists)
            if (get(this) is { } l && l.Contains(clip))
            {
                name = n;
                return l;
            }
        name = "";
        return null;
    }

    protected override void Start() => Sounds = new List<SoundEmitter>();

    protected override void Update()
    {
        dropped.Clear();
        foreach (var s in Sounds)
        {
            if (!s.GO.Exists())
            {
                dropped.Add(s);
                continue;
            }
            if (s.lifespan >= 1)
            {
                s.lifespan--;
                if (s.lifespan <= 0)
                {
                    dropped.Add(s);
                    continue;
                }
            }
            if (!(s.AS.Exists() && s.AS.IsPlaying) && s.KillOnSoundEnd) dropped.Add(s);
        }
        RetireDropped();
    }

    /// <summary>
    /// An emitter riding on an object destroyed in this frame (a shot that hit, the held cube just fired) ends with
    /// it, as it would with the object at the end of the frame, but is kept rather than destroyed along.
    /// </summary>
    protected override void LateUpdate()
    {
        dropped.Clear();
        foreach (var s in Sounds)
            if (s.GO.Exists() && s.GO.Transform.Parent is { } parent && parent.GameObject.IsBeingDestroyed) dropped.Add(s);
        RetireDropped();
    }

    /// <summary>Takes the emitters in <see cref="dropped"/> out of the registry, retiring those whose object is still there.</summary>
    private void RetireDropped()
    {
        if (dropped.Count == 0) return;
        foreach (var s in dropped)
            if (s.GO.Exists()) Retire(s);
        EmitterRegistry.RemoveEach(Sounds, dropped);
    }

    /// <summary>Back to the start-of-process registry and no cached service (tests).</summary>
    internal static void ResetStatics()
    {
        Sounds = new List<SoundEmitter>();
        _instance = null;
    }
}
