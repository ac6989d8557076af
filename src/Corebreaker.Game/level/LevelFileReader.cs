using System.Numerics;
using System.Text;
using System.Xml;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game;

/// <summary>
/// Reads level files: an XML document whose root element <c>LinearCubeArray</c> holds <c>I</c>, <c>J</c>, <c>K</c>,
/// <c>Cubes</c> (of <c>SerializableCube</c> with <c>BlockType</c> and <c>Pos</c>), <c>CorePos</c> and
/// <c>StartCameraAngle</c>. Children are matched by name, unknown ones are skipped, and the document is streamed
/// (no tree is built). A document is refused when it is malformed, has another root, holds a value that does not
/// convert, a negative box or one of more than <see cref="MaxBoxCells"/> cells, a cell outside its box, or far
/// more cells than its box holds; memory use stays proportional to the box.
/// </summary>
internal static class LevelFileReader
{
    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreWhitespace = true,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        CloseInput = false,
        CheckCharacters = true,
    };

    /// <summary>Parses a document in memory; false with the reason when it is refused.</summary>
    public static bool TryRead(byte[] bytes, out LinearCubeArray record, out string error)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            record = Read(stream);
            error = "";
            return true;
        }
        catch (Exception e) when (IsParseFailure(e))
        {
            record = new LinearCubeArray();
            error = e.Message;
            return false;
        }
    }

    /// <summary>Parses the document in a stream.</summary>
    /// <exception cref="InvalidDataException">The document is not a readable level file; the message says why.</exception>
    public static LinearCubeArray Read(Stream stream)
    {
        try
        {
            using var reader = XmlReader.Create(stream, Settings);
            return ReadDocument(reader);
        }
        catch (Exception e) when (IsParseFailure(e) && e is not InvalidDataException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static bool IsParseFailure(Exception e)
        => e is XmlException or InvalidDataException or FormatException or OverflowException or InvalidCastException
            or DecoderFallbackException or InvalidOperationException or ArgumentException;

    private static LinearCubeArray ReadDocument(XmlReader reader)
    {
        var names = new Names(reader.NameTable);
        if (reader.MoveToContent() != XmlNodeType.Element)
            throw new InvalidDataException("the document has no root element");
        if (!ReferenceEquals(reader.LocalName, names.Root) || reader.NamespaceURI.Length != 0)
            throw new InvalidDataException($"the root element is <{reader.Name}>, not <LinearCubeArray>");

        var record = new LinearCubeArray();
        bool iSeen = false, jSeen = false, kSeen = false;
        if (!reader.IsEmptyElement)
        {
            reader.ReadStartElement();
            while (reader.MoveToContent() == XmlNodeType.Element)
            {
                var name = reader.LocalName;
                if (reader.NamespaceURI.Length != 0) reader.Skip();
                else if (ReferenceEquals(name, names.I)) { record.I = reader.ReadElementContentAsInt(); iSeen = true; }
                else if (ReferenceEquals(name, names.J)) { record.J = reader.ReadElementContentAsInt(); jSeen = true; }
                else if (ReferenceEquals(name, names.K)) { record.K = reader.ReadElementContentAsInt(); kSeen = true; }
                else if (ReferenceEquals(name, names.Cubes)) record.Cubes = ReadCubes(reader, names, record, iSeen && jSeen && kSeen, record.Cubes);
                else if (ReferenceEquals(name, names.CorePos)) record.CorePos = ReadVector3(reader, names);
                else if (ReferenceEquals(name, names.StartCameraAngle)) record.StartCameraAngle = ReadVector3(reader, names);
                else reader.Skip();
            }
            if (reader.NodeType != XmlNodeType.EndElement)
                throw new InvalidDataException($"unexpected {reader.NodeType} inside <LinearCubeArray>");
            reader.ReadEndElement();
        }
        else reader.Read();
        // Whatever follows the root must still be well formed (a second root, for one, is refused).
        while (reader.Read()) { }

        Validate(record);
        return record;
    }

    private static List<SerializableCube> ReadCubes(XmlReader reader, Names names, LinearCubeArray record, bool sizeKnown, List<SerializableCube>? existing)
    {
        // The box (when it came first) bounds the list; a duplicate entry now and then is tolerated, a flood is not.
        long limit = MaxBoxCells;
        if (sizeKnown)
        {
            if (!IsAcceptableBox(record.I, record.J, record.K, out var error)) throw new InvalidDataException(error);
            limit = Math.Min(MaxBoxCells, 2 * CellCount(record));
        }
        var cubes = existing ?? new List<SerializableCube>(sizeKnown ? (int)Math.Min(CellCount(record), 1 << 20) : 64);
        if (reader.IsEmptyElement) { reader.Read(); return cubes; }
        reader.ReadStartElement();
        while (reader.MoveToContent() == XmlNodeType.Element)
        {
            if (!ReferenceEquals(reader.LocalName, names.SerializableCube) || reader.NamespaceURI.Length != 0) { reader.Skip(); continue; }
            if (cubes.Count >= limit)
                throw new InvalidDataException($"the cell list holds more than {limit} entries, far more than the box of {Describe(record, sizeKnown)} cells");
            cubes.Add(ReadCube(reader, names));
        }
        reader.ReadEndElement();
        return cubes;
    }

    private static SerializableCube ReadCube(XmlReader reader, Names names)
    {
        var cube = new SerializableCube();
        if (reader.IsEmptyElement) { reader.Read(); return cube; }
        reader.ReadStartElement();
        while (reader.MoveToContent() == XmlNodeType.Element)
        {
            var name = reader.LocalName;
            if (reader.NamespaceURI.Length != 0) reader.Skip();
            else if (ReferenceEquals(name, names.BlockType)) cube.BlockType = reader.ReadElementContentAsInt();
            else if (ReferenceEquals(name, names.Pos)) cube.Pos = ReadVector3Int(reader, names);
            else reader.Skip();
        }
        reader.ReadEndElement();
        return cube;
    }

    private static Vector3Int ReadVector3Int(XmlReader reader, Names names)
    {
        int x = 0, y = 0, z = 0;
        if (reader.IsEmptyElement) { reader.Read(); return default; }
        reader.ReadStartElement();
        while (reader.MoveToContent() == XmlNodeType.Element)
        {
            var name = reader.LocalName;
            if (reader.NamespaceURI.Length != 0) reader.Skip();
            else if (ReferenceEquals(name, names.X)) x = reader.ReadElementContentAsInt();
            else if (ReferenceEquals(name, names.Y)) y = reader.ReadElementContentAsInt();
            else if (ReferenceEquals(name, names.Z)) z = reader.ReadElementContentAsInt();
            else reader.Skip();
        }
        reader.ReadEndElement();
        return new Vector3Int(x, y, z);
    }

    private static Vector3 ReadVector3(XmlReader reader, Names names)
    {
        var v = Vector3.Zero;
        if (reader.IsEmptyElement) { reader.Read(); return v; }
        reader.ReadStartElement();
        while (reader.MoveToContent() == XmlNodeType.Element)
        {
            var name = reader.LocalName;
            if (reader.NamespaceURI.Length != 0) reader.Skip();
            else if (ReferenceEquals(name, names.X)) v.X = ReadFloat(reader);
            else if (ReferenceEquals(name, names.Y)) v.Y = ReadFloat(reader);
            else if (ReferenceEquals(name, names.Z)) v.Z = ReadFloat(reader);
            else reader.Skip();
        }
        reader.ReadEndElement();
        return v;
    }

    /// <summary>A float in the XML Schema form: invariant digits, exponents, INF, -INF and NaN.</summary>
    private static float ReadFloat(XmlReader reader) => XmlConvert.ToSingle(reader.ReadElementContentAsString());

    private static void Validate(LinearCubeArray record)
    {
        if (!IsAcceptableBox(record.I, record.J, record.K, out var error)) throw new InvalidDataException(error);
        if (record.Cubes is null) return;
        if (record.Cubes.Count > 2 * CellCount(record))
            throw new InvalidDataException($"the cell list holds {record.Cubes.Count} entries, far more than the box of {CellCount(record)} cells");
        int lx = record.I + 1, ly = record.J + 1, lz = record.K + 1;
        foreach (var c in record.Cubes)
        {
            var p = c.Pos;
            if ((uint)p.x >= (uint)lx || (uint)p.y >= (uint)ly || (uint)p.z >= (uint)lz)
                throw new InvalidDataException($"the cell at {p} lies outside the box of {lx} x {ly} x {lz} cells");
        }
    }

    private static long CellCount(LinearCubeArray r) => ((long)r.I + 1) * ((long)r.J + 1) * ((long)r.K + 1);

    private static string Describe(LinearCubeArray r, bool sizeKnown) => sizeKnown ? CellCount(r).ToString() : "unknown";

    /// <summary>Element names, atomised in the reader's name table so that matching is a reference comparison.</summary>
    private sealed class Names
    {
        public readonly string Root, I, J, K, Cubes, CorePos, StartCameraAngle, SerializableCube, BlockType, Pos, X, Y, Z;

        public Names(XmlNameTable table)
        {
            Root = table.Add("LinearCubeArray");
            I = table.Add("I");
            J = table.Add("J");
            K = table.Add("K");
            Cubes = table.Add("Cubes");
            CorePos = table.Add("CorePos");
            StartCameraAngle = table.Add("StartCameraAngle");
            SerializableCube = table.Add("SerializableCube");
            BlockType = table.Add("BlockType");
            Pos = table.Add("Pos");
            X = table.Add("x");
            Y = table.Add("y");
            Z = table.Add("z");
        }
    }
}
