using System.Xml.Serialization;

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
}
