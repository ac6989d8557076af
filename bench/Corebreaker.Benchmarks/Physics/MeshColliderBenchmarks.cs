/*
 * Compares ways of replacing a static triangle surface. Setup runs once per case and prepares
 * three surfaces; the chunked benchmarks feed them to one collider that lives on between calls,
 * while the plain one swaps a body in its own Jitter2 world. The state carried over is the flip
 * flag and the last plain body.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corebreaker.Platform;
using Corebreaker.Platform.Tests.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Corebreaker.Benchmarks.Physics;

/// <summary>
/// Replacing the sculpture's mesh collider: the whole surface changing (every chunk rebuilt), a hit that reshapes one
/// region (only its chunks rebuilt), and the plain alternative of one Jitter2 body with every triangle, rebuilt whole.
/// </summary>
[MemoryDiagnoser]
public class MeshColliderBenchmarks
{
    private HeadlessHost host = null!;
    private MeshCollider collider = null!;
    private (Vector3[] positions, int[] indices) full, shifted, hit;
    /// <summary>
    /// Starts false and is inverted before use, so calls go shifted or hit, full, then shifted or
    /// hit again: no two calls in a row pass the same surface.
    /// </summary>
    private bool flip;
    private World plainWorld = null!;
    private RigidBody? plainBody;

    [Params(20, 40)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        collider = PhysicsFixtures.Sculpture(Size, out var min);
        full = PhysicsFixtures.Surface(PhysicsFixtures.Block(Size), min);
        // Every vertex moves by 0.001 while the indices stay the same, so no chunk keeps its old
        // positions.
        shifted = (full.positions.Select(p => p + new Vector3(0.001f, 0, 0)).ToArray(), full.indices);
        var cells = PhysicsFixtures.Block(Size);
        PhysicsFixtures.Carve(cells, Size / 2, Size - 3, Size / 2, 3);
        hit = PhysicsFixtures.Surface(cells, min);
        PhysicsFixtures.Steps(host.Engine, 1);
        plainWorld = new World();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        plainWorld.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainSingleBodyWhole()
    {
        // Null only on the first call; afterwards the old body goes first, so the world never
        // holds two copies.
        if (plainBody is not null) plainWorld.Remove(plainBody);
        var (positions, indices) = full;
        var vertices = positions.Select(p => new JVector(p.X, p.Y, p.Z)).ToArray();
        var mesh = new TriangleMesh(vertices, indices, true);
        plainBody = plainWorld.CreateRigidBody();
        plainBody.MotionType = MotionType.Static;
        // A static body does not use its mass, so Preserve skips deriving it from the triangles.
        plainBody.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
    }

    [Benchmark]
    public void ChunkedWhole()
    {
        flip = !flip;
        var (positions, indices) = flip ? shifted : full;
        collider.SetTriangles(positions, indices);
    }

    [Benchmark]
    public void ChunkedOneRegionHit()
    {
        // Half the calls carve the region and half restore it, so the result averages both.
        flip = !flip;
        var (positions, indices) = flip ? hit : full;
        collider.SetTriangles(positions, indices);
    }
}
