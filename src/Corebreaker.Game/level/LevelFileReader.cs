using System.Numerics;
using System.Text;
using System.Xml;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game;

/// <summary>
/// Reads level files: an XML document whose root element <c>LinearCubeArray</c> holds <c>I</c>, <c>J</c>, <c>K</c>,
/// <c>Cubes</c> (of <c>SerializableCube</c> with <c>BlockType</c> and <c>Pos</c>), <c>CorePos</c> and
/// <c>StartCameraAngle</c>, read as <see cref="System.Xml.Serialization.XmlSerializer"/> reads these records: children
/// matched by name in any order, unknown ones skipped, a missing value at its default and a missing <c>Cubes</c> an
/// empty list (a full solid box). Documents in the plain form that our writer and XmlSerializer produce go through
/// <see cref="LevelFileFastReader"/>; anything else (comments, character references, other encodings, unknown
/// elements, faults) through a streaming <see cref="XmlReader"/>, which gives the reason when it refuses.
/// A document is refused when it is malformed, has another root, repeats a value, holds a value that does not
/// convert or a core position or camera angle that is not a finite number, has a negative box or one of more than
/// <see cref="MaxBoxCells"/> cells, a cell outside its box, far more cells than its box holds, or more than
/// <see cref="MaxSolidCells"/> solid cells; memory use stays proportional to the box.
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

    /// <summary>Parses a document in memory; false with the reason (made safe for a log line) when it is refused.</summary>
    public static bool TryRead(byte[] bytes, out LinearCubeArray record, out string error)
    {
        try
        {
            record = Parse(bytes);
            error = "";
            return true;
        }
        catch (Exception e) when (IsParseFailure(e))
        {
            record = new LinearCubeArray();
            error = LogText.Quote(e.Message);
            return false;
        }
    }

    /// <summary>Parses and checks a document in memory, by the fast path when it can.</summary>
    private static LinearCubeArray Parse(byte[] bytes)
    {
        var record = LevelFileFastReader.TryRead(bytes) ?? ReadWithXmlReader(new MemoryStream(bytes, writable: false));
        Validate(record);
        return record;
    }

    /// <summary>The failures of a bad document: malformed XML, a value that does not convert, bad bytes, a refused content.</summary>
    internal static bool IsParseFailure(Exception e)
        => e is XmlException or InvalidDataException or FormatException or OverflowException or DecoderFallbackException;

    /// <summary>Parses a document with the streaming reader, without the content checks of <see cref="Validate"/>.</summary>
    internal static LinearCubeArray ReadWithXmlReader(Stream stream)
    {
        using var reader = XmlReader.Create(stream, Settings);
        var names = new Names(reader.NameTable);
        if (reader.MoveToContent() != XmlNodeType.Element)
            throw new InvalidDataException("the document has no root element");
        if (!ReferenceEquals(reader.LocalName, names.Root) || reader.NamespaceURI.Length != 0)
            throw new InvalidDataException($"the root element is <{reader.Name}>, not <LinearCubeArray>");

        var record = new LinearCubeArray();
        var seen = new Seen();
        if (!reader.IsEmptyElement)
        {
            reader.ReadStartElement();
            while (reader.MoveToContent() == XmlNodeType.Element)
            {
                var name = reader.LocalName;
                if (reader.NamespaceURI.Length != 0) reader.Skip();
                else if (seen.First(name, names.I, 0, "LinearCubeArray")) record.I = reader.ReadElementContentAsInt();
                else if (seen.First(name, names.J, 1, "LinearCubeArray")) record.J = reader.ReadElementContentAsInt();
                else if (seen.First(name, names.K, 2, "LinearCubeArray")) record.K = reader.ReadElementContentAsInt();
                else if (ReferenceEquals(name, names.Cubes)) record.Cubes = ReadCubes(reader, names, record, seen.Has(0) && seen.Has(1) && seen.Has(2), record.Cubes);
                else if (seen.First(name, names.CorePos, 3, "LinearCubeArray")) record.CorePos = ReadVector3(reader, names, "CorePos");
                else if (seen.First(name, names.StartCameraAngle, 4, "LinearCubeArray")) record.StartCameraAngle = ReadVector3(reader, names, "StartCameraAngle");
                else reader.Skip();
            }
            if (reader.NodeType != XmlNodeType.EndElement)
                throw new InvalidDataException($"unexpected {reader.NodeType} inside <LinearCubeArray>");
            reader.ReadEndElement();
        }
        else reader.Read();
        // Whatever follows the root must still be well formed (a second root, for one, is refused).
        while (reader.Read()) { }
        return record;
    }

    private static List<SerializableCube> ReadCubes(XmlReader reader, Names names, LinearCubeArray record, bool sizeKnown, List<SerializableCube>? existing)
    {
        // The box (when it came first) bounds the list; a duplicate entry now and then is tolerated, a flood is not.
        var limit = CellListLimit(record, sizeKnown);
        var cubes = existing ?? new List<SerializableCube>(sizeKnown ? (int)Math.Min(CellCount(record), 1 << 20) : 64);
        if (reader.IsEmptyElement) { reader.Read(); return cubes; }
        reader.ReadStartElement();
        while (reader.MoveToContent() == XmlNodeType.Element)
        {
            if (!ReferenceEquals(reader.LocalName, names.SerializableCube) || reader.NamespaceURI.Length != 0) { reader.Skip(); continue; }
            if (cubes.Count >= limit) throw TooManyCells(limit, record, sizeKnown);
            cubes.Add(ReadCube(reader, names));
        }
        reader.ReadEndElement();
        return cubes;
    }

    /// <summary>How many entries a cell list may hold: twice the box when the box is known, else the box limit.</summary>
    internal static long CellListLimit(LinearCubeArray record, bool sizeKnown)
    {
        if (!sizeKnown) return MaxBoxCells;
        if (!IsAcceptableBox(record.I, record.J, record.K, out var error)) throw new InvalidDataException(error);
        return Math.Min(MaxBoxCells, 2 * CellCount(record));
    }

    internal static InvalidDataException TooManyCells(long limit, LinearCubeArray record, bool sizeKnown)
        => new($"the cell list holds more than {limit} entries, far more than the box of {(sizeKnown ? CellCount(record).ToString() : "unknown")} cells");

    private static SerializableCube ReadCube(XmlReader reader, Names names)
    {
        var cube = new SerializableCube();
        if (reader.IsEmptyElement) { reader.Read(); return cube; }
        var seen = new Seen();
        reader.ReadStartElement();
        while (reader.MoveToContent() == XmlNodeType.Element)
        {
            var name = reader.LocalName;
            if (reader.NamespaceURI.Length != 0) reader.Skip();
            else if (seen.First(name, names.BlockType, 0, "SerializableCube")) cube.BlockType = reader.ReadElementContentAsInt();
            else if (seen.First(name, names.Pos, 1, "SerializableCube")) cube.Pos = ReadVector3Int(reader, names);
            else reader.Skip();
        }
        reader.ReadEndElement();
        return cube;
    }

    private static Vector3Int ReadVector3Int(XmlReader reader, Names names)
    {
        int x = 0, y = 0, z = 0;
        if (reader.IsEmptyElement) { reader.Read(); return default; }
        var seen = new Seen();
        reader.ReadStartElement();
        while (reader.MoveToContent() == XmlNodeType.Element)
        {
            var name = reader.LocalName;
            if (reader.NamespaceURI.Length != 0) reader.Skip();
            else if (seen.First(name, names.X, 0, "Pos")) x = reader.ReadElementContentAsInt();
            else if (seen.First(name, names.Y, 1, "Pos")) y = reader.ReadElementContentAsInt();
            else if (seen.First(name, names.Z, 2, "Pos")) z = reader.ReadElementContentAsInt();
            else reader.Skip();
        }
        reader.ReadEndElement();
        return new Vector3Int(x, y, z);
    }

    private static Vector3 ReadVector3(XmlReader reader, Names names, string parent)
    {
        var v = Vector3.Zero;
        if (reader.IsEmptyElement) { reader.Read(); return v; }
        var seen = new Seen();
        reader.ReadStartElement();
        while (reader.MoveToContent() == XmlNodeType.Element)
        {
            var name = reader.LocalName;
            if (reader.NamespaceURI.Length != 0) reader.Skip();
            else if (seen.First(name, names.X, 0, parent)) v.X = ReadFloat(reader);
            else if (seen.First(name, names.Y, 1, parent)) v.Y = ReadFloat(reader);
            else if (seen.First(name, names.Z, 2, parent)) v.Z = ReadFloat(reader);
            else reader.Skip();
        }
        reader.ReadEndElement();
        return v;
    }

    /// <summary>A float in the XML Schema form: invariant digits, exponents, INF, -INF and NaN.</summary>
    private static float ReadFloat(XmlReader reader) => XmlConvert.ToSingle(reader.ReadElementContentAsString());

    /// <summary>
    /// The checks on a parsed record, shared by both paths: no list is an empty one, the box and the list fit their
    /// limits, every cell lies in the box, the core position and camera angle are finite, the solid cells fit.
    /// </summary>
    private static void Validate(LinearCubeArray record)
    {
        if (!IsAcceptableBox(record.I, record.J, record.K, out var error)) throw new InvalidDataException(error);
        CheckFinite("core position", record.CorePos);
        CheckFinite("camera start angle", record.StartCameraAngle);
        // No cell list is an empty one, whose cells are all solid (as XmlSerializer reads such a document).
        var cubes = record.Cubes ??= new List<SerializableCube>();
        var cells = CellCount(record);
        if (cubes.Count > 2 * cells)
            throw new InvalidDataException($"the cell list holds {cubes.Count} entries, far more than the box of {cells} cells");

        int lx = record.I + 1, ly = record.J + 1, lz = record.K + 1;
        // One bit per cell of the box: set when the cell's last entry is air; unlisted cells are solid.
        var air = new ulong[(cells + 63) / 64];
        foreach (var c in cubes)
        {
            var p = c.Pos;
            if ((uint)p.x >= (uint)lx || (uint)p.y >= (uint)ly || (uint)p.z >= (uint)lz)
                throw new InvalidDataException($"the cell at {p} lies outside the box of {lx} x {ly} x {lz} cells");
            var index = ((long)p.x * ly + p.y) * lz + p.z;
            var bit = 1UL << (int)(index & 63);
            if (c.BlockType < 0) air[index >> 6] |= bit;
            else air[index >> 6] &= ~bit;
        }
        long airCells = 0;
        foreach (var word in air) airCells += BitOperations.PopCount(word);
        var solid = cells - airCells;
        if (solid > MaxSolidCells)
            throw new InvalidDataException($"the level has {solid} solid cells, more than the limit of {MaxSolidCells} solid cells a level may have");
    }

    private static void CheckFinite(string what, Vector3 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new InvalidDataException($"the {what} {v} is not a finite number");
    }

    private static long CellCount(LinearCubeArray r) => ((long)r.I + 1) * ((long)r.J + 1) * ((long)r.K + 1);

    /// <summary>Which known children an element has had; a second one is refused, since its reader would take only one.</summary>
    private struct Seen
    {
        private int mask;

        public readonly bool Has(int bit) => (mask & (1 << bit)) != 0;

        /// <summary>True when <paramref name="name"/> is <paramref name="wanted"/>, the first time; throws on a second one.</summary>
        public bool First(string name, string wanted, int bit, string parent)
        {
            if (!ReferenceEquals(name, wanted)) return false;
            if (Has(bit)) throw new InvalidDataException($"<{parent}> holds more than one <{wanted}>");
            mask |= 1 << bit;
            return true;
        }
    }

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
