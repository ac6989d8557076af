using System.Numerics;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game;

/// <summary>How one level's structure is shaped: its face style and the random range of its bumps and extrusions.</summary>
public sealed record LevelLook(FaceType Faces, Vector2 FaceBumpBounds);

/// <summary>
/// The face style of each level, so that consecutive sculptures feel different: clean tiles, faceted gems, raised
/// and sunken tiles. Levels past the table reuse it in order.
/// </summary>
public static class LevelLooks
{
    public static readonly IReadOnlyList<LevelLook> Table = new LevelLook[]
    {
        new(FaceType.Flat, Vector2.Zero),
        new(FaceType.Diamond, new Vector2(0.10f, 0.28f)),
        new(FaceType.Extruded, new Vector2(0.00f, 0.10f)),
        new(FaceType.DiamondsIndividualNormals, new Vector2(0.12f, 0.32f)),
        new(FaceType.Flat, Vector2.Zero),
        new(FaceType.ExtrudedDiamondsIndividualNormals, new Vector2(0.03f, 0.14f)),
        new(FaceType.Diamond, new Vector2(-0.18f, -0.06f)),
        new((FaceType)3, new Vector2(0.02f, 0.12f)),
        new(FaceType.DiamondsIndividualNormals, new Vector2(-0.25f, 0.25f)),
        new(FaceType.Extruded, new Vector2(-0.08f, 0.08f)),
    };

    /// <summary>The look of level <paramref name="levelIndex"/> (0-based).</summary>
    public static LevelLook For(int levelIndex) => Table[((levelIndex % Table.Count) + Table.Count) % Table.Count];
}
