/*
 * Checks the core's opening after the level is completed and the object that it places inside
 * itself. The opening tests set CamScript.LevelCompleted and step the host, because the core
 * advances by a fixed amount per frame. The tests of the inside object give a level a template,
 * choose the level through LevelDirector.currentLevelId and call AfterSceneInited directly or
 * through the scene event. The constructor registers three levels without templates, and the tests
 * change these in place.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.projectiles;

[Collection("Engine")]
public sealed class CubeCoreTests : IDisposable
{
    private readonly ShotStage stage = new();
    private readonly List<LevelData> levels = new();

    public CubeCoreTests()
    {
        // Three levels give a first, a middle and a last one, which matters because the last level
        // gets nothing inside its core.
        for (var i = 0; i < 3; i++) levels.Add(new LevelData { Name = "L" + i, ActiveColors = new List<int> { 0 } });
        // The director receives the list from the field, so a test can still set a template on one
        // of its levels afterwards.
        new GameObject("Catalogue").AddComponent<LevelDirector>(d => d.allLevels = levels);
    }

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The influencer is looked up by name among the core's children and stays null if the art has
    /// no such child.
    /// </summary>
    private static readonly ObjectTemplate CoreTemplate = CoreArt.Template(core =>
        core.AddComponent<CubeCore>(c => c.Influencer = core.Transform.Find(CoreArt.InfluencerName)?.GameObject));

    /// <summary>
    /// The scale is set before the caller triggers any inside object, whose size is worked out
    /// against it.
    /// </summary>
    private static CubeCore MakeCore(float scale = 1f)
    {
        var core = EngineObject.Instantiate(CoreTemplate);
        core.Transform.LocalScale = new Vector3(scale);
        return core.GetComponent<CubeCore>()!;
    }

    /// <summary>A template whose only mesh, on a child, has bounds of the given size.</summary>
    private static ObjectTemplate Inside(Vector3 size, bool meshOnRoot = false) => new("inside", () =>
    {
        var root = new GameObject("Inside");
        var holder = meshOnRoot ? root : new GameObject("Model", root.Transform);
        // Two opposite corners fix the bounds at exactly the given size; the third vertex lies
        // within them and only completes the triangle. A zero size puts the three vertices on one
        // point.
        var mesh = new Mesh("box") { Vertices = new[] { -size / 2, size / 2, new Vector3(size.X / 2, -size.Y / 2, 0) }, Triangles = new[] { 0, 1, 2 } };
        // The sizing relies on the mesh bounds, so they must be computed from the vertices before
        // the mesh is used.
        mesh.RecalculateBounds();
        holder.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        return root;
    });

    [Fact]
    public void The_core_wears_a_copy_of_its_material_that_nothing_else_shares()
    {
        var core = MakeCore();
        var renderer = core.GetComponent<MeshRenderer>()!;
        Assert.Same(core.MyMaterial, renderer.SharedMaterial);
        var other = MakeCore();
        Assert.NotSame(core.MyMaterial, other.MyMaterial);
        // Writing to one core's material and reading the other's shows that the values are
        // separate, beyond the two being different objects.
        core.MyMaterial!.SetFloat("_NormalPush", 1.5f);
        Assert.Equal(0f, other.MyMaterial!.GetFloat("_NormalPush"));
    }

    /// <summary>
    /// Per frame the opening gains 0.01 up to 2, the shrink 0.001 up to 0.3 and the influence 0.08
    /// up to 50. They arrive after 200, 300 and 625 frames, so 199 frames give 1.99, 0.199 and
    /// 15.92, and at 300 frames the influence is still at 24.
    /// </summary>
    [Theory]
    [InlineData(199, 1.99f, 0.199f, 15.92f)]
    [InlineData(200, 2f, 0.2f, 16f)]
    [InlineData(300, 2f, 0.3f, 24f)]
    [InlineData(625, 2f, 0.3f, 50f)]
    [InlineData(700, 2f, 0.3f, 50f)]
    public void After_completion_the_opening_values_step_towards_their_ends_every_frame(int frames, float open, float shrink, float influence)
    {
        var core = MakeCore();
        // Frames before completion must not count towards the opening, or the numbers below would
        // be three steps ahead.
        stage.Host.Step(3);
        Assert.Equal(0f, core.CurrentOpen);
        CamScript.LevelCompleted = true;
        stage.Host.Step(frames);
        Assert.Equal(open, core.CurrentOpen, 3);
        Assert.Equal(shrink, core.ShrinkFaces, 3);
        Assert.Equal(influence, core.InfluenceFactor, 2);
        var m = core.MyMaterial!;
        Assert.Equal(core.CurrentOpen, m.GetFloat("_NormalPush"));
        Assert.Equal(core.ShrinkFaces, m.GetFloat("_Shrink_Faces_Amplitude"));
        Assert.Equal(core.InfluenceFactor, m.GetFloat("_InfluenceRadius"));
    }

    [Fact]
    public void A_value_above_its_target_moves_down_and_stops_exactly_on_it()
    {
        var core = MakeCore();
        // Starting values above the ends of 2, 0.3 and 50 force the steps to run downwards, with
        // the same step sizes as upwards.
        core.CurrentOpen = 2.05f;
        core.ShrinkFaces = 0.5f;
        core.InfluenceFactor = 60f;
        CamScript.LevelCompleted = true;
        stage.Host.Step();
        Assert.Equal(2.04f, core.CurrentOpen, 4);
        Assert.Equal(0.499f, core.ShrinkFaces, 4);
        Assert.Equal(59.92f, core.InfluenceFactor, 3);
        stage.Host.Step(400);
        // The comparison has no tolerance: a value that stepped back and forth around its end, or
        // stopped just beside it, would fail.
        Assert.Equal(2f, core.CurrentOpen);
        Assert.Equal(0.3f, core.ShrinkFaces);
    }

    [Fact]
    public void Before_completion_nothing_changes()
    {
        var core = MakeCore();
        stage.Host.Step(30);
        Assert.Equal((0f, 0f, 0f), (core.CurrentOpen, core.ShrinkFaces, core.InfluenceFactor));
        Assert.Equal(Vector3.One, core.Transform.LocalScale);
    }

    [Fact]
    public void The_opening_core_grows_by_four_per_mille_a_frame_until_it_passes_250()
    {
        var core = MakeCore();
        CamScript.LevelCompleted = true;
        // Starting from 1, a factor of 1.004 per frame gives about 249.9 after 1383 frames and
        // about 250.9 after 1384.
        stage.Host.Step(1383);
        Assert.True(core.Transform.LocalScale.X < 250f, $"{core.Transform.LocalScale.X}");
        stage.Host.Step();
        var passed = core.Transform.LocalScale.X;
        Assert.True(passed >= 250f, $"{passed}");
        stage.Host.Step(5);
        // Growth stops where it passed the limit; the scale is not pulled back to 250.
        Assert.Equal(passed, core.Transform.LocalScale.X);
    }

    [Fact]
    public void The_influencer_is_held_at_the_world_origin_while_the_core_opens()
    {
        var core = MakeCore();
        // Moving the core away from the origin separates the two positions. The influencer then
        // sits about 7.07 units from the core's centre, and one growth step of 0.004 shifts it by
        // about 0.028, hence the limit of 0.03.
        core.Transform.Position = new Vector3(3, 4, 5);
        CamScript.LevelCompleted = true;
        stage.Host.Step();
        Assert.Equal(new Vector4(0, 0, 0, 1), core.MyMaterial!.GetVector("_InfluencerPosition"));
        // Placed at the origin, then carried a little by the core's growth in the same frame.
        Assert.True(core.Influencer!.Transform.Position.Length() < 0.03f);
    }

    /// <summary>
    /// The expected local scale is 1 / (largest side × core scale). A side of 4 in a core scaled by
    /// 3 gives 1/12, and a side of 0.5 in an unscaled core gives 2.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 1f, 3f, 1f / 12f)]
    [InlineData(0.5f, 0.25f, 0.1f, 1f, 2f)]
    public void The_inside_object_is_sized_so_its_largest_mesh_side_measures_one_unit(float x, float y, float z, float coreScale, float expected)
    {
        levels[0].TemplateInsideCore = Inside(new Vector3(x, y, z));
        var core = MakeCore(coreScale);
        core.AfterSceneInited(null!);
        var inside = core.ObjectInside!;
        Assert.Same(core.Transform, inside.Transform.Parent);
        Assert.Equal(Vector3.Zero, inside.Transform.LocalPosition);
        Assert.Equal(expected, inside.Transform.LocalScale.X, 5);
        Assert.Equal(expected, inside.Transform.LocalScale.Z, 5);
    }

    [Fact]
    public void An_inside_object_whose_mesh_has_no_size_is_centred_but_keeps_its_size()
    {
        // A largest side of zero cannot be divided by, so the world scale must stay at one even
        // though the parent core is scaled by 2.
        levels[0].TemplateInsideCore = Inside(Vector3.Zero, meshOnRoot: true);
        var core = MakeCore(2f);
        core.AfterSceneInited(null!);
        Assert.Equal(Vector3.One, core.ObjectInside!.Transform.LossyScale);
        Assert.Equal(Vector3.Zero, core.ObjectInside.Transform.LocalPosition);
    }

    [Fact]
    public void An_inside_object_without_a_mesh_is_centred_and_keeps_its_size()
    {
        // The scale of 3 is the template's own, and without a mesh to measure it has to survive
        // the parenting.
        levels[1].TemplateInsideCore = new ObjectTemplate("empty", () => new GameObject("Empty") { Transform = { LocalScale = new Vector3(3f) } });
        LevelDirector.currentLevelId = 1;
        var core = MakeCore();
        core.Transform.Position = new Vector3(1, 2, 3);
        core.AfterSceneInited(null!);
        Assert.Equal(new Vector3(3f), core.ObjectInside!.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), core.ObjectInside.Transform.Position);
    }

    [Fact]
    public void The_last_level_and_a_level_without_a_template_get_nothing_inside()
    {
        // The last level does have a template here, so a null result comes from its place in the
        // list and not from a missing template.
        levels[2].TemplateInsideCore = Inside(Vector3.One);
        LevelDirector.currentLevelId = 2;
        var core = MakeCore();
        core.AfterSceneInited(null!);
        Assert.Null(core.ObjectInside);

        LevelDirector.currentLevelId = 1;
        core.AfterSceneInited(null!);
        Assert.Null(core.ObjectInside);
    }

    [Fact]
    public void The_core_listens_for_the_ready_queue_until_it_is_destroyed()
    {
        levels[0].TemplateInsideCore = Inside(Vector3.One);
        var core = MakeCore();
        var controller = new GameObject("Controller").AddComponent<CamScript>();
        // Raising the event shows that the core subscribed by itself; nothing here calls
        // AfterSceneInited.
        CamScript.RaiseSceneInitedForTests(controller);
        Assert.NotNull(core.ObjectInside);

        EngineObject.Destroy(core.GameObject);
        // The step lets the destruction take effect before the objects are counted.
        stage.Host.Step();
        var before = stage.Host.Engine.LiveObjectCount;
        CamScript.RaiseSceneInitedForTests(controller);
        // A handler still subscribed would create another inside object and raise the count.
        Assert.Equal(before, stage.Host.Engine.LiveObjectCount);
    }

    [Theory]
    [InlineData("Gem")]
    [InlineData("Star")]
    [InlineData("Heart")]
    public void Every_treasure_of_the_catalogue_fits_inside_a_closed_core(string id)
    {
        var template = InsideCoreArt.Template(id);
        Assert.NotNull(template);
        levels[0].TemplateInsideCore = template;
        var core = MakeCore();
        core.AfterSceneInited(null!);
        var filter = core.ObjectInside!.GetComponentInChildren<MeshFilter>()!;
        // Multiplying by the world scale includes any scaling on the child that holds the mesh as
        // well as that of its parents.
        var size = filter.SharedMesh!.Bounds.Size * filter.Transform.LossyScale;
        Assert.InRange(MathF.Max(size.X, MathF.Max(size.Y, size.Z)), 0.5f, 0.8f);
        Assert.NotEmpty(filter.SharedMesh.Triangles);
    }
}
