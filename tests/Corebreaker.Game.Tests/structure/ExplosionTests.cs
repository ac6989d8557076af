/*
 * Covers two ways of throwing bodies outward. ExplodeOnPos works on a structure's own pieces,
 * which PopCubes has to show first, and makes them dynamic before pushing. BlowerComponent works
 * on whatever colliders lie in a sphere and leaves kinematic bodies alone. The tests read
 * velocities straight after the call, without stepping the host, so the push is seen before
 * movement or contacts can change it.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.structure;

[Collection("Engine")]
public sealed class ExplosionTests : IDisposable
{
    private readonly ChunkStage stage = new();

    public void Dispose() => stage.Dispose();

    private static Rigidbody Body(GameObject o) => o.GetComponent<Rigidbody>()!;

    [Fact]
    public void Exploding_throws_every_shown_piece_away_from_the_point_and_makes_hidden_ones_dynamic_too()
    {
        stage.Put(0, 0, 0, 1);
        stage.Put(3, 0, 0, 1);
        stage.Put(0, 2, 0, 2);
        // 5 units from the popping point and so beyond the radius of 3.5: this piece stays hidden
        // while the other three, at 0, 3 and 2, are shown.
        var hidden = stage.Put(0, 0, 5, 3).AssociatedBlock!;
        var shown = stage.Chunk.PopCubes(stage.CellCentre(0, 0, 0), 3.5f);
        Assert.Equal(3, shown.Count);
        // Taken after the pop, so the comparisons at the end show that the explosion itself
        // changes neither map nor mesh.
        var cubes = stage.Cubes.ToDictionary(e => e.Key, e => e.Value);
        var mesh = stage.ShownMeshState;

        stage.Chunk.ExplodeOnPos(stage.CellCentre(0, -1, 0), 1000f, 100f);

        // Goes through all the structure's pieces, so the hidden one counts too: it becomes
        // dynamic but, as checked below, gets no velocity.
        foreach (var piece in stage.Chunk.MyCubes) Assert.False(Body(piece).IsKinematic);
        // Pieces are found by position, which works because no frame has run and they still sit at
        // their cell centres.
        var up = Body(shown.Single(p => p.Transform.Position == stage.CellCentre(0, 2, 0))).Velocity;
        var side = Body(shown.Single(p => p.Transform.Position == stage.CellCentre(3, 0, 0))).Velocity;
        Assert.True(up.Y > 0 && MathF.Abs(up.X) < 1e-5f, $"pushed along +y, got {up}");
        Assert.True(side.X > 0 && side.Y > 0, $"pushed up and along +x, got {side}");
        // Farther from the centre, weaker.
        Assert.True(side.Length() < Body(shown.Single(p => p.Transform.Position == stage.CellCentre(0, 0, 0))).Velocity.Length());
        Assert.Equal(Vector3.Zero, Body(hidden).Velocity);
        Assert.Equal(cubes, stage.Cubes);
        Assert.Equal(mesh, stage.ShownMeshState);
    }

    [Fact]
    public void Exploding_skips_pieces_that_were_destroyed()
    {
        var a = stage.Put(0, 0, 0, 1).AssociatedBlock!;
        var b = stage.Put(2, 0, 0, 1).AssociatedBlock!;
        stage.Chunk.PopCubes(Vector3.Zero, 100f);
        EngineObject.DestroyImmediate(a);

        stage.Chunk.ExplodeOnPos(Vector3.Zero, 1000f, 100f);

        // The destroyed piece keeps its entry in the list, so the explosion has to pass over it
        // and still reach the second piece.
        Assert.Equal(2, stage.Chunk.MyCubes.Count);
        Assert.True(Body(b).Velocity.X > 0);
    }

    [Fact]
    public void Nothing_beyond_the_radius_is_pushed()
    {
        var near = stage.Put(0, 0, 0, 1).AssociatedBlock!;
        var far = stage.Put(9, 0, 0, 1).AssociatedBlock!;
        stage.Chunk.PopCubes(Vector3.Zero, 100f);

        // The pieces are 1 and 10 units from this point, with a radius of 5. The far one gets no
        // push but is made dynamic all the same.
        stage.Chunk.ExplodeOnPos(new Vector3(-1, 0, 0), 1000f, 5f);

        Assert.True(Body(near).Velocity.X > 0);
        Assert.Equal(Vector3.Zero, Body(far).Velocity);
        Assert.False(Body(far).IsKinematic);
    }
}

/// <summary>
/// Uses a bare host without a structure. Global state is reset before and after each test, so
/// nothing carries over to the next one in the collection.
/// </summary>
[Collection("Engine")]
public sealed class BlowerTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly BlowerComponent blower;

    public BlowerTests()
    {
        GameStatics.ResetAll();
        host = new HeadlessHost();
        blower = new GameObject("Blower").AddComponent<BlowerComponent>();
        blower.Transform.Position = new Vector3(0, 0, 0);
    }

    public void Dispose()
    {
        host.Dispose();
        GameStatics.ResetAll();
    }

    private static Rigidbody Box(Vector3 at, bool kinematic = false, int colliders = 1, int layer = 0)
    {
        var o = new GameObject("Box") { Layer = layer };
        o.Transform.Position = at;
        // Puts the colliders on the same object as the body, which is what decides how often the
        // blower pushes it.
        for (var i = 0; i < colliders; i++) o.AddComponent<BoxCollider>();
        return o.AddComponent<Rigidbody>(b => { b.IsKinematic = kinematic; b.UseGravity = false; });
    }

    [Fact]
    public void Blowing_pushes_dynamic_bodies_in_the_sphere_outward_on_every_layer()
    {
        var right = Box(new Vector3(2, 0, 0));
        var below = Box(new Vector3(0, -3, 0), layer: 9);
        var outside = Box(new Vector3(0, 0, 8));

        blower.Blow(5f, 500f);

        Assert.True(right.Velocity.X > 0 && MathF.Abs(right.Velocity.Y) < 1e-5f, $"got {right.Velocity}");
        Assert.True(below.Velocity.Y < 0, $"got {below.Velocity}");
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void Blowing_leaves_kinematic_bodies_kinematic_and_unmoved()
    {
        // Well inside the sphere, so being kinematic is the one thing that spares it.
        var piece = Box(new Vector3(1, 0, 0), kinematic: true);

        blower.Blow(5f, 500f);

        Assert.True(piece.IsKinematic);
        Assert.Equal(Vector3.Zero, piece.Velocity);
    }

    [Fact]
    public void A_body_is_pushed_once_for_every_one_of_its_own_colliders_in_the_sphere()
    {
        var one = Box(new Vector3(2, 0, 0));
        var two = Box(new Vector3(0, 2, 0), colliders: 2);

        blower.Blow(5f, 500f);

        // Both boxes are 2 units from the blower, on different axes, so the push per collider is
        // equal and the second body ends up twice as fast.
        Assert.Equal(2 * one.Velocity.X, two.Velocity.Y, 3);
    }

    [Fact]
    public void A_collider_on_a_child_without_a_body_of_its_own_does_not_push_its_parents_body()
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(2, 0, 0);
        var body = parent.AddComponent<Rigidbody>(b => b.UseGravity = false);
        // The collider is within the sphere, but its own object has no body. The blower does not
        // go up to the parent to find one.
        new GameObject("Child", parent.Transform).AddComponent<BoxCollider>();

        blower.Blow(5f, 500f);

        Assert.Equal(Vector3.Zero, body.Velocity);
    }
}
