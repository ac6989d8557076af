/*
 * Checks how SoundsManager starts, tracks, ends and reuses sound emitters. The constructor sets up
 * a service with an emitter template; static calls then start sounds, on a position or on an
 * object, and add records to the static Sounds registry. A pass in each frame ends emitters whose
 * frame budget is spent, whose clip has finished or whose object is going. Ended emitters are
 * switched off and kept as spares up to a limit. The last tests cover the voice caps that limit
 * how many sounds of one clip list may start.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.services;

[Collection("Engine")]
public sealed class SoundEmitterTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SoundsManager service;

    public SoundEmitterTests()
    {
        GameStatics.ResetAll();
        // The template only builds an object with a 3D AudioSource that does not start by itself,
        // so a playing source in a test was started by the service.
        var template = new ObjectTemplate("emitter", () =>
        {
            var o = new GameObject("emitter");
            o.AddComponent<AudioSource>(s => { s.SpatialBlend = 1f; s.PlayOnAwake = false; });
            return o;
        });
        service = new GameObject("sounds").AddComponent<SoundsManager>(s => s.soundEmitterTemplate = template);
        host.Step();
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
        host.Dispose();
    }

    /// <summary>
    /// Uses 1000 mono samples a second, so 0.5 s is 500 samples. Tests pass 100 s when the clip
    /// must not run out before something else ends the emitter.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip")
        => AudioClip.Create(name, new float[(int)(seconds * 1000)], 1, 1000);

    [Fact]
    public void An_empty_list_gives_no_clip_and_then_no_emitter()
    {
        // Counting live objects before and after shows that a refused sound leaves no half-built
        // emitter in the scene, which checking for null would miss.
        var objects = host.Engine.LiveObjectCount;
        var clip = SoundsManager.RandomClipFromList(new List<AudioClip>());
        Assert.Null(clip);
        Assert.Null(SoundsManager.CreateSpatialSoundOnPos(clip, -1, true, Vector3.One));
        Assert.Null(SoundsManager.CreateSpatialSoundOnObject(clip, -1, true, service.GameObject));
        Assert.Empty(SoundsManager.Sounds);
        Assert.Equal(objects, host.Engine.LiveObjectCount);
    }

    [Fact]
    public void A_one_entry_list_always_gives_its_only_clip()
    {
        var only = Clip(1f);
        var list = new List<AudioClip> { only };
        for (var i = 0; i < 50; i++) Assert.Same(only, SoundsManager.RandomClipFromList(list));
    }

    /// <summary>
    /// If the draw is even, 300 draws from three entries practically never miss one, so comparing
    /// the sets does not need a fixed seed.
    /// </summary>
    [Fact]
    public void Every_entry_of_a_list_can_be_drawn_and_nothing_else()
    {
        var list = new List<AudioClip> { Clip(1f, "a"), Clip(1f, "b"), Clip(1f, "c") };
        var seen = new HashSet<AudioClip>();
        for (var i = 0; i < 300; i++) seen.Add(SoundsManager.RandomClipFromList(list)!);
        Assert.Equal(list.ToHashSet(), seen);
    }

    [Fact]
    public void An_emitter_on_a_position_plays_its_clip_there()
    {
        var clip = Clip(1f);
        var e = SoundsManager.CreateSpatialSoundOnPos(clip, -1, true, new Vector3(1, 2, 3))!;
        Assert.Same(clip, e.AC);
        Assert.Same(clip, e.AS!.Clip);
        Assert.True(e.AS.IsPlaying);
        Assert.Equal(new Vector3(1, 2, 3), e.GO!.Transform.Position);
        // An emitter on a position belongs to no object, so nothing else can move it or take it
        // along when destroyed.
        Assert.Null(e.GO.Transform.Parent);
        Assert.Contains(e, SoundsManager.Sounds);
    }

    [Fact]
    public void An_emitter_on_an_object_rides_with_it_and_keeps_its_position()
    {
        var ship = new GameObject("ship");
        ship.Transform.Position = new Vector3(5, 0, -2);
        ship.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        var e = SoundsManager.CreateSpatialSoundOnObject(Clip(1f), -1, true, ship)!;
        Assert.Same(ship.Transform, e.GO!.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, -2), e.GO.Transform.Position);
        // Moving the ship after the sound has started shows that the emitter is a real child and
        // was not just placed there once.
        ship.Transform.Position += new Vector3(0, 4, 0);
        Assert.Equal(5f, e.GO.Transform.Position.X, 4);
        Assert.Equal(4f, e.GO.Transform.Position.Y, 4);
    }

    /// <summary>
    /// The lifespan counts passes, not seconds. The clip lasts 100 s and the emitter is told not to
    /// end with its sound, so only the budget can finish it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(10)]
    public void An_emitter_with_a_frame_budget_ends_in_the_pass_that_spends_it(int lifespan)
    {
        var e = SoundsManager.CreateSpatialSoundOnPos(Clip(100f), lifespan, false, Vector3.Zero)!;
        // One pass fewer than the budget leaves exactly 1; with a lifespan of 1 no frame runs here
        // and the very first pass ends the emitter.
        host.Step(lifespan - 1);
        Assert.True(e.GO!.ActiveInHierarchy);
        Assert.Contains(e, SoundsManager.Sounds);
        Assert.Equal(1, e.lifespan);
        host.Step();
        // The object is switched off and not destroyed, because it may be kept for a later sound.
        Assert.False(e.GO.ActiveInHierarchy);
        Assert.False(e.AS!.IsPlaying);
        Assert.DoesNotContain(e, SoundsManager.Sounds);
    }

    [Theory]
    [InlineData(0.04f)]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    public void An_emitter_that_ends_with_its_sound_goes_in_the_first_pass_that_finds_it_silent(float seconds)
    {
        var e = SoundsManager.CreateSpatialSoundOnPos(Clip(seconds), -1, true, Vector3.Zero)!;
        var playingFrames = 0;
        // The bound of 200 frames turns an emitter that never ends into a failed test instead of
        // an endless loop.
        for (var frame = 0; frame < 200 && e.GO!.ActiveInHierarchy; frame++)
        {
            // Read before the step, because this is the state the pass will see. An emitter
            // playing now stays active through this frame even if its clip runs out later in the
            // same frame.
            var playingAtPass = e.AS!.IsPlaying;
            host.Step();
            // The pass runs before the audio advances: it sees the state the previous frame left.
            Assert.Equal(playingAtPass, e.GO.ActiveInHierarchy);
            if (playingAtPass) playingFrames++;
        }
        Assert.False(e.GO!.ActiveInHierarchy);
        Assert.DoesNotContain(e, SoundsManager.Sounds);
        // At 60 frames a second, 0.1 s is 6 frames and 0.5 s is 30. The two extra frames allow for
        // rounding and for the order of pass and audio.
        Assert.InRange(playingFrames, (int)(seconds * 60), (int)(seconds * 60) + 2);
    }

    /// <summary>A long sound riding on a cube, a frame after it started.</summary>
    private (GameObject Cube, SoundEmitter Emitter) SoundingOnACube()
    {
        var cube = new GameObject("cube");
        var e = SoundsManager.CreateSpatialSoundOnObject(Clip(100f), -1, false, cube)!;
        host.Step();
        return (cube, e);
    }

    [Fact]
    public void An_emitter_whose_object_is_destroyed_ends_in_that_frame_and_is_kept_rather_than_destroyed_along()
    {
        var (cube, e) = SoundingOnACube();
        // Destroy takes effect at the end of the frame, so the pass still has time to detach the
        // emitter from the cube. Without that, the emitter would be destroyed as its child and
        // could not be reused.
        EngineObject.Destroy(cube);
        host.Step();
        Assert.False(cube.Exists());
        Assert.True(e.GO.Exists());
        Assert.Null(e.GO.Transform.Parent);
        Assert.False(e.GO.ActiveInHierarchy);
        Assert.False(e.AS!.IsPlaying);
        Assert.DoesNotContain(e, SoundsManager.Sounds);
    }

    [Fact]
    public void An_emitter_destroyed_along_with_its_object_after_the_pass_is_dropped_on_the_next_pass()
    {
        var (cube, e) = SoundingOnACube();
        // At once, not at the end of a frame: nothing can keep the emitter.
        EngineObject.DestroyImmediate(cube);
        Assert.False(e.GO.Exists());
        // The record outlives its object until a pass runs, so code reading Sounds between passes
        // can meet a record whose GO no longer exists.
        Assert.Contains(e, SoundsManager.Sounds);
        host.Step();
        Assert.DoesNotContain(e, SoundsManager.Sounds);
    }

    [Fact]
    public void The_next_sound_takes_a_kept_emitter_and_plays_like_a_new_one()
    {
        var cube = new GameObject("held cube");
        var first = SoundsManager.CreateSpatialSoundOnObject(Clip(100f, "hold"), -1, false, cube)!;
        // Looping is switched on deliberately, so that the later check on Loop shows a reused
        // emitter does not inherit settings from its last sound.
        first.AS!.Loop = true;
        host.Step();
        EngineObject.Destroy(cube);
        host.Step();
        // Counted once the first emitter is already a spare; an unchanged count after the next
        // sound proves that no object was made for it.
        var objects = host.Engine.LiveObjectCount;

        var clip = Clip(1f, "hit");
        var next = SoundsManager.CreateSpatialSoundOnPos(clip, 5, true, new Vector3(1, 2, 3))!;

        Assert.Equal(objects, host.Engine.LiveObjectCount);
        Assert.Same(first.GO, next.GO);
        Assert.True(next.GO!.ActiveInHierarchy);
        Assert.Null(next.GO.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), next.GO.Transform.Position);
        Assert.Same(clip, next.AS!.Clip);
        Assert.True(next.AS.IsPlaying);
        Assert.False(next.AS.Loop);
        Assert.Equal((5, true), (next.lifespan, next.KillOnSoundEnd));
        // Records are not reused along with the object: only the new one is listed, although both
        // refer to the same GO.
        Assert.Equal(new[] { next }, SoundsManager.Sounds);
    }

    [Fact]
    public void Emitters_beyond_those_kept_for_the_next_sounds_are_destroyed()
    {
        // ToList makes the lazy query run now, so three emitters more than may be kept are all
        // alive before the first pass. With a budget of 1 they end together.
        var many = Enumerable.Range(0, SoundsManager.SpareEmittersKept + 3)
            .Select(_ => SoundsManager.CreateSpatialSoundOnPos(Clip(100f), 1, false, Vector3.Zero)!).ToList();
        host.Step(2);
        Assert.Equal(SoundsManager.SpareEmittersKept, service.SpareEmitterCount);
        // Counting the surviving objects as well as the spares shows that the surplus three were
        // destroyed and not merely left out of the store.
        Assert.Equal(SoundsManager.SpareEmittersKept, many.Count(e => e.GO.Exists()));
        Assert.Empty(SoundsManager.Sounds);
    }

    /// <summary>
    /// The 0.1 s clip would end after about 6 frames, but looping carries it through 300. The
    /// emitter has neither a budget nor an end with its sound, so only the cube's end removes it.
    /// </summary>
    [Fact]
    public void A_looping_held_cube_sound_lives_as_long_as_its_cube()
    {
        var cube = new GameObject("held cube");
        var e = SoundsManager.CreateSpatialSoundOnObject(Clip(0.1f), -1, false, cube)!;
        e.AS!.Loop = true;
        host.Step(300);
        Assert.True(e.GO.Exists());
        Assert.True(e.AS.IsPlaying);
        Assert.Contains(e, SoundsManager.Sounds);
        EngineObject.Destroy(cube);
        host.Step(2);
        Assert.DoesNotContain(e, SoundsManager.Sounds);
    }

    [Fact]
    public void A_record_marked_twice_in_one_pass_is_removed_once()
    {
        // A budget of 2 together with a clip shorter than one frame makes both reasons to end come
        // true in the same pass.
        var e = SoundsManager.CreateSpatialSoundOnPos(Clip(0.01f), 2, true, Vector3.Zero)!;
        var other = SoundsManager.CreateSpatialSoundOnPos(Clip(100f), -1, true, Vector3.Zero)!;
        host.Step(); // the budget drops to 1 and the clip ends in this frame's audio step
        Assert.Equal(1, e.lifespan);
        Assert.False(e.AS!.IsPlaying);
        host.Step(); // this pass both spends the budget and finds the sound over
        Assert.Equal(0, e.lifespan);
        Assert.False(e.GO!.ActiveInHierarchy);
        // A count of 2 would mean the emitter was stored twice, and two later sounds could then
        // share one object. The second record, still listed, shows that the removal takes no
        // neighbour with it.
        Assert.Equal(1, service.SpareEmitterCount);
        Assert.Equal(new[] { other }, SoundsManager.Sounds);
    }

    [Fact]
    public void A_service_starting_with_a_new_scene_begins_a_fresh_registry()
    {
        SoundsManager.CreateSpatialSoundOnPos(Clip(100f), -1, false, Vector3.Zero);
        var old = SoundsManager.Sounds;
        Assert.Single(old);
        SceneManager.Register("sound-scene", () => new GameObject("sounds").AddComponent<SoundsManager>());
        host.LoadScene("sound-scene");
        host.Step();
        // Unlike the effects registry, this one is replaced when a service starts, so a reference
        // to Sounds kept across a scene load goes on showing the old list.
        Assert.NotSame(old, SoundsManager.Sounds);
        Assert.Empty(SoundsManager.Sounds);
    }

    [Fact]
    public void Without_an_emitter_template_no_emitter_is_made()
    {
        // The static SoundEmitterTemplate follows the service's field, so clearing it here also
        // affects the static calls at once.
        service.soundEmitterTemplate = null;
        Assert.Null(SoundsManager.CreateSpatialSoundOnPos(Clip(1f), -1, true, Vector3.Zero));
        Assert.Null(SoundsManager.SoundEmitterTemplate);
        Assert.Empty(SoundsManager.Sounds);
    }

    [Fact]
    public void A_list_at_its_voice_cap_starts_nothing_more_until_one_of_its_sounds_ends()
    {
        // Four different clips are needed, because one clip of a capped list starts only once per
        // frame and would be refused before the cap of 3 is reached.
        service.DebrisHitCameraSounds = new List<AudioClip> { Clip(0.5f, "a"), Clip(0.5f, "b"), Clip(0.5f, "c"), Clip(0.5f, "d") };
        // The cap is looked up by the name of the service's list member, so the key has to match
        // that name exactly.
        service.VoiceCaps["DebrisHitCameraSounds"] = 3;
        // ToList starts all four in order within one frame; the first three fill the cap and the
        // fourth gets null.
        var started = service.DebrisHitCameraSounds.Select(c => SoundsManager.CreateSpatialSoundOnPos(c, -1, true, Vector3.Zero)).ToList();
        Assert.Equal(new[] { true, true, true, false }, started.Select(e => e is not null));
        host.Step();
        Assert.Null(SoundsManager.CreateSpatialSoundOnPos(service.DebrisHitCameraSounds[3], -1, true, Vector3.Zero));
        // Another list is not held back by this one's cap.
        service.PlayerFireSounds = new List<AudioClip> { Clip(0.5f, "fire") };
        Assert.NotNull(SoundsManager.CreateSpatialSoundOnPos(service.PlayerFireSounds[0], -1, true, Vector3.Zero));
        // A 0.5 s clip lasts 30 frames. With the earlier step, 32 frames have passed, enough for a
        // pass to find the three silent and free their places.
        host.Step(31);
        Assert.NotNull(SoundsManager.CreateSpatialSoundOnPos(service.DebrisHitCameraSounds[3], -1, true, Vector3.Zero));
    }

    [Fact]
    public void A_clip_of_a_capped_list_starts_once_per_frame_however_often_it_is_asked_for()
    {
        var clatter = Clip(0.5f, "clatter");
        service.DebrisHitCameraSounds = new List<AudioClip> { clatter };
        service.VoiceCaps["DebrisHitCameraSounds"] = 3;
        Assert.NotNull(SoundsManager.CreateSpatialSoundOnPos(clatter, -1, true, Vector3.Zero));
        // Only one sound of this list is running, so the cap of 3 is not what refuses it. The
        // limit is one start per clip and frame, and it applies across both ways of creating a
        // sound.
        Assert.Null(SoundsManager.CreateSpatialSoundOnObject(clatter, -1, true, service.GameObject));
        host.Step();
        Assert.NotNull(SoundsManager.CreateSpatialSoundOnPos(clatter, -1, true, Vector3.Zero));
        Assert.Equal(2, SoundsManager.Sounds.Count);
    }

    /// <summary>
    /// Six starts of one clip in a single frame all succeed, so both the cap and the once-per-frame
    /// rule depend on the list having an entry in VoiceCaps.
    /// </summary>
    [Fact]
    public void Lists_without_a_cap_start_every_sound_asked_for()
    {
        var hit = Clip(0.5f, "hit");
        service.ProjectileHitSounds = new List<AudioClip> { hit };
        for (var i = 0; i < 6; i++) Assert.NotNull(SoundsManager.CreateSpatialSoundOnPos(hit, -1, true, Vector3.Zero));
    }
}
