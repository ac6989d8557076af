using System.Xml.Serialization;
using Corebreaker.Game;

namespace Corebreaker.Game.Tests.level;

/// <summary>
/// The level file described as plain serialisable classes, read and written by <see cref="XmlSerializer"/>: the
/// straightforward way, used to check that our reader and writer agree with it and to time ours against it.
/// </summary>
public static class XmlSerializerLevelFile
{
    [XmlRoot("LinearCubeArray")]
    public sealed class Record
    {
        public int I;
        public int J;
        public int K;
        public List<Cube>? Cubes;
        public Vector CorePos = new();
        public Vector StartCameraAngle = new();
    }

    [XmlType("SerializableCube")]
    public sealed class Cube
    {
        public int BlockType;
        public CellPosition Pos = new();
    }

    public sealed class CellPosition
    {
        public int x;
        public int y;
        public int z;
    }

    public sealed class Vector
    {
        public float x;
        public float y;
        public float z;
    }

    public static readonly XmlSerializer Serializer = new(typeof(Record));

    public static Record Read(byte[] bytes)
    {
        using var m = new MemoryStream(bytes);
        return (Record)Serializer.Deserialize(m)!;
    }

    public static byte[] Write(Record record)
    {
        using var m = new MemoryStream();
        Serializer.Serialize(m, record);
        return m.ToArray();
    }

    /// <summary>What a record holds, in one comparable value (a missing list and an empty one differ here).</summary>
    public static string Describe(CubicChunk.LinearCubeArray r)
        => Describe(r.I, r.J, r.K, r.Cubes?.Select(c => (c.BlockType, c.Pos.x, c.Pos.y, c.Pos.z)),
            (r.CorePos.X, r.CorePos.Y, r.CorePos.Z), (r.StartCameraAngle.X, r.StartCameraAngle.Y, r.StartCameraAngle.Z));

    /// <summary>What a record read by XmlSerializer holds, in the same form.</summary>
    public static string Describe(Record r)
        => Describe(r.I, r.J, r.K, r.Cubes?.Select(c => (c.BlockType, c.Pos.x, c.Pos.y, c.Pos.z)),
            (r.CorePos.x, r.CorePos.y, r.CorePos.z), (r.StartCameraAngle.x, r.StartCameraAngle.y, r.StartCameraAngle.z));

    private static string Describe(int i, int j, int k, IEnumerable<(int, int, int, int)>? cubes, (float, float, float) core, (float, float, float) angle)
        => $"{i} {j} {k} [{(cubes is null ? "none" : string.Join(" ", cubes))}] {core} {angle}";
}
