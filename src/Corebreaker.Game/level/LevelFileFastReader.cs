using System.Numerics;
using System.Text;
using System.Xml;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game;

/// <summary>
/// Reads a level file in the plain form that our writer and XmlSerializer produce, straight from its bytes and
/// without a string per value: ASCII or UTF-8 text, an optional declaration of version 1.0 in UTF-8, the root with
/// only the <c>xsi</c> and <c>xsd</c> declarations, the known elements without attributes, each value at most once,
/// plain decimal integers, and only white space between elements. For anything else (comments, character
/// references, CDATA, other encodings, unknown or repeated elements, any fault) it gives null and the full reader
/// decides, so a record it returns is the one the full reader would return.
/// </summary>
internal static class LevelFileFastReader
{
    private static ReadOnlySpan<byte> SmallestCell => "<SerializableCube></SerializableCube>"u8;

    /// <summary>The record of a plain-form document, or null when the full reader must read it.</summary>
    public static LinearCubeArray? TryRead(ReadOnlySpan<byte> document)
    {
        var scanner = new Scanner(document);
        return scanner.ReadDocument(out var record) ? record : null;
    }

    private ref struct Scanner
    {
        private readonly ReadOnlySpan<byte> d;
        private int p;

        public Scanner(ReadOnlySpan<byte> document)
        {
            d = document;
            p = 0;
        }

        public bool ReadDocument(out LinearCubeArray record)
        {
            record = new LinearCubeArray();
            var bom = d.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]);
            if (bom) p = 3;
            if (d[p..].StartsWith("<?xml"u8) && !ReadDeclaration()) return false;
            SkipSpace();
            if (!Take("<LinearCubeArray"u8) || !ReadRootAttributes()) return false;

            bool iSeen = false, jSeen = false, kSeen = false, coreSeen = false, angleSeen = false;
            while (true)
            {
                SkipSpace();
                if (At("</"u8)) return ReadEndTag("LinearCubeArray"u8) && AtEndOfDocument();
                if (!Take("<"u8)) return false;
                var name = Name();
                if (name.SequenceEqual("Cubes"u8))
                {
                    if (record.Cubes is not null) return false;
                    if (!ReadCubes(record, iSeen && jSeen && kSeen)) return false;
                }
                else if (name.SequenceEqual("I"u8)) { if (iSeen || !ReadIntElement("I"u8, out record.I)) return false; iSeen = true; }
                else if (name.SequenceEqual("J"u8)) { if (jSeen || !ReadIntElement("J"u8, out record.J)) return false; jSeen = true; }
                else if (name.SequenceEqual("K"u8)) { if (kSeen || !ReadIntElement("K"u8, out record.K)) return false; kSeen = true; }
                else if (name.SequenceEqual("CorePos"u8)) { if (coreSeen || !ReadVector3("CorePos"u8, out record.CorePos)) return false; coreSeen = true; }
                else if (name.SequenceEqual("StartCameraAngle"u8)) { if (angleSeen || !ReadVector3("StartCameraAngle"u8, out record.StartCameraAngle)) return false; angleSeen = true; }
                else return false;
            }
        }

        /// <summary><c>&lt;?xml version="1.0" encoding="utf-8" standalone="yes"?&gt;</c>, encoding and standalone optional.</summary>
        private bool ReadDeclaration()
        {
            p += 5;
            if (!SkipSpace() || !Take("version"u8) || !ReadEquals() || !ReadQuoted(out var version) || !version.SequenceEqual("1.0"u8)) return false;
            var hadSpace = SkipSpace();
            if (hadSpace && Take("encoding"u8))
            {
                if (!ReadEquals() || !ReadQuoted(out var encoding) || !Ascii.EqualsIgnoreCase(encoding, "utf-8"u8)) return false;
                hadSpace = SkipSpace();
            }
            if (hadSpace && Take("standalone"u8))
            {
                if (!ReadEquals() || !ReadQuoted(out var standalone) || !(standalone.SequenceEqual("yes"u8) || standalone.SequenceEqual("no"u8))) return false;
                SkipSpace();
            }
            return Take("?>"u8);
        }

        /// <summary>The root's attributes, only the two schema prefixes, each once; then '>'.</summary>
        private bool ReadRootAttributes()
        {
            bool xsi = false, xsd = false;
            while (true)
            {
                var hadSpace = SkipSpace();
                if (Take(">"u8)) return true;
                if (!hadSpace) return false;
                ReadOnlySpan<byte> expected;
                if (Take("xmlns:xsi"u8)) { if (xsi) return false; xsi = true; expected = "http://www.w3.org/2001/XMLSchema-instance"u8; }
                else if (Take("xmlns:xsd"u8)) { if (xsd) return false; xsd = true; expected = "http://www.w3.org/2001/XMLSchema"u8; }
                else return false;
                if (!ReadEquals() || !ReadQuoted(out var value) || !value.SequenceEqual(expected)) return false;
            }
        }

        private bool ReadCubes(LinearCubeArray record, bool sizeKnown)
        {
            long limit;
            try { limit = LevelFileReader.CellListLimit(record, sizeKnown); }
            catch (InvalidDataException) { return false; }
            SkipSpace();
            if (Take("/>"u8)) { record.Cubes = new List<SerializableCube>(); return true; }
            if (!Take(">"u8)) return false;
            // As many cells as the box holds, but never more than the rest of the document can list.
            var capacity = sizeKnown ? (int)Math.Min(limit / 2, (d.Length - p) / SmallestCell.Length + 1) : 64;
            var cubes = record.Cubes = new List<SerializableCube>(capacity);
            while (true)
            {
                SkipSpace();
                if (At("</"u8)) return ReadEndTag("Cubes"u8);
                if (!Take("<SerializableCube"u8) || !EndOfStartTag()) return false;
                if (cubes.Count >= limit || !ReadCube(out var cube)) return false;
                cubes.Add(cube);
            }
        }

        private bool ReadCube(out SerializableCube cube)
        {
            cube = default;
            bool typeSeen = false, posSeen = false;
            while (true)
            {
                SkipSpace();
                if (At("</"u8)) return ReadEndTag("SerializableCube"u8);
                if (!Take("<"u8)) return false;
                var name = Name();
                if (name.SequenceEqual("BlockType"u8)) { if (typeSeen || !ReadIntElement("BlockType"u8, out cube.BlockType)) return false; typeSeen = true; }
                else if (name.SequenceEqual("Pos"u8)) { if (posSeen || !ReadPos(out cube.Pos)) return false; posSeen = true; }
                else return false;
            }
        }

        private bool ReadPos(out Vector3Int pos)
        {
            pos = default;
            if (!EndOfStartTag()) return false;
            int x = 0, y = 0, z = 0, seen = 0;
            while (true)
            {
                SkipSpace();
                if (At("</"u8))
                {
                    pos = new Vector3Int(x, y, z);
                    return ReadEndTag("Pos"u8);
                }
                if (!Take("<"u8)) return false;
                var name = Name();
                if (name.Length != 1) return false;
                var bit = name[0] - (byte)'x';
                if ((uint)bit > 2 || (seen & (1 << bit)) != 0) return false;
                seen |= 1 << bit;
                if (!ReadIntElement(name, out var value)) return false;
                if (bit == 0) x = value; else if (bit == 1) y = value; else z = value;
            }
        }

        private bool ReadVector3(ReadOnlySpan<byte> element, out Vector3 v)
        {
            v = Vector3.Zero;
            if (!EndOfStartTag()) return false;
            var seen = 0;
            while (true)
            {
                SkipSpace();
                if (At("</"u8)) return ReadEndTag(element);
                if (!Take("<"u8)) return false;
                var name = Name();
                if (name.Length != 1) return false;
                var bit = name[0] - (byte)'x';
                if ((uint)bit > 2 || (seen & (1 << bit)) != 0 || !EndOfStartTag()) return false;
                seen |= 1 << bit;
                if (!ReadFloat(out var value) || !ReadEndTag(name)) return false;
                if (bit == 0) v.X = value; else if (bit == 1) v.Y = value; else v.Z = value;
            }
        }

        /// <summary>After the element's name: the rest of its start tag, its integer and its end tag.</summary>
        private bool ReadIntElement(ReadOnlySpan<byte> element, out int value)
        {
            value = 0;
            return EndOfStartTag() && ReadInt(out value) && ReadEndTag(element);
        }

        /// <summary>An integer as XmlConvert reads one: white space around it, an optional sign, decimal digits.</summary>
        private bool ReadInt(out int value)
        {
            value = 0;
            SkipSpace();
            var negative = false;
            if (p < d.Length && (d[p] == '-' || d[p] == '+')) negative = d[p++] == '-';
            var start = p;
            long magnitude = 0;
            while (p < d.Length && (uint)(d[p] - '0') <= 9)
            {
                magnitude = magnitude * 10 + (d[p++] - '0');
                if (magnitude > 2147483648L) return false;
            }
            if (p == start) return false;
            SkipSpace();
            if (p >= d.Length || d[p] != '<') return false;
            if (!negative && magnitude > int.MaxValue) return false;
            value = (int)(negative ? -magnitude : magnitude);
            return true;
        }

        /// <summary>A float's text, converted as XmlConvert converts it (schema form: INF, -INF, NaN, exponents).</summary>
        private bool ReadFloat(out float value)
        {
            value = 0;
            var start = p;
            while (p < d.Length && d[p] != '<')
            {
                var b = d[p++];
                if (b is (< 0x20 and not (byte)'\t' and not (byte)'\n' and not (byte)'\r') or > 0x7E or (byte)'&' or (byte)'>') return false;
            }
            if (p >= d.Length) return false;
            // Six floats a file: a string each costs nothing and keeps the conversion exactly XmlConvert's.
            var text = Encoding.ASCII.GetString(d[start..p]);
            try { value = XmlConvert.ToSingle(text); }
            catch (Exception e) when (e is FormatException or OverflowException) { return false; }
            return true;
        }

        /// <summary>An element name: the bytes up to white space, '>', '/' or '='.</summary>
        private ReadOnlySpan<byte> Name()
        {
            var start = p;
            while (p < d.Length && d[p] is not ((byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r' or (byte)'>' or (byte)'/' or (byte)'=')) p++;
            return d[start..p];
        }

        /// <summary>The end of a start tag without attributes: optional white space, then '>'.</summary>
        private bool EndOfStartTag()
        {
            SkipSpace();
            return Take(">"u8);
        }

        /// <summary><c>&lt;/name&gt;</c> with optional white space before the '>'.</summary>
        private bool ReadEndTag(ReadOnlySpan<byte> name)
        {
            if (!Take("</"u8) || !Take(name)) return false;
            SkipSpace();
            return Take(">"u8);
        }

        private bool ReadEquals()
        {
            SkipSpace();
            if (!Take("="u8)) return false;
            SkipSpace();
            return true;
        }

        private bool ReadQuoted(out ReadOnlySpan<byte> value)
        {
            value = default;
            if (p >= d.Length || d[p] is not ((byte)'"' or (byte)'\'')) return false;
            var quote = d[p++];
            var end = d[p..].IndexOf(quote);
            if (end < 0) return false;
            value = d.Slice(p, end);
            p += end + 1;
            return true;
        }

        private readonly bool AtEndOfDocument()
        {
            for (var i = p; i < d.Length; i++)
                if (d[i] is not ((byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')) return false;
            return true;
        }

        /// <summary>Skips XML white space; true when there was some.</summary>
        private bool SkipSpace()
        {
            var start = p;
            while (p < d.Length && d[p] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') p++;
            return p > start;
        }

        private readonly bool At(ReadOnlySpan<byte> s) => d[p..].StartsWith(s);

        private bool Take(ReadOnlySpan<byte> s)
        {
            if (!d[p..].StartsWith(s)) return false;
            p += s.Length;
            return true;
        }
    }
}
