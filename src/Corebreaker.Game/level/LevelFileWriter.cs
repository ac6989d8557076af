using System.Numerics;
using System.Text;
using System.Xml;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game;

/// <summary>
/// Writes level files: an ASCII XML document with a declaration, the root <c>LinearCubeArray</c> carrying the
/// <c>xsi</c> and <c>xsd</c> declarations, and its children in the order I, J, K, Cubes, CorePos, StartCameraAngle.
/// Floats take the XML Schema form (INF, -INF, NaN, exponents). One cell per line keeps the files diffable.
/// </summary>
internal static class LevelFileWriter
{
    private const string XsiNamespace = "http://www.w3.org/2001/XMLSchema-instance";
    private const string XsdNamespace = "http://www.w3.org/2001/XMLSchema";

    private static readonly XmlWriterSettings Settings = new()
    {
        Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
        Indent = false,
        CloseOutput = false,
        NewLineChars = "\n",
    };

    /// <summary>Writes the record to a file through a temporary file beside it, which replaces the target only when complete.</summary>
    public static void WriteFile(LinearCubeArray record, string path) => AtomicFile.Replace(path, stream => Write(record, stream));

    /// <summary>Writes the record as a document to a stream.</summary>
    public static void Write(LinearCubeArray record, Stream stream)
    {
        using var w = XmlWriter.Create(stream, Settings);
        w.WriteStartDocument();
        w.WriteWhitespace("\n");
        w.WriteStartElement("LinearCubeArray");
        w.WriteAttributeString("xmlns", "xsi", null, XsiNamespace);
        w.WriteAttributeString("xmlns", "xsd", null, XsdNamespace);
        w.WriteWhitespace("\n  ");
        w.WriteElementString("I", XmlConvert.ToString(record.I));
        w.WriteWhitespace("\n  ");
        w.WriteElementString("J", XmlConvert.ToString(record.J));
        w.WriteWhitespace("\n  ");
        w.WriteElementString("K", XmlConvert.ToString(record.K));
        if (record.Cubes is { } cubes)
        {
            w.WriteWhitespace("\n  ");
            w.WriteStartElement("Cubes");
            WriteCubes(w, stream, cubes);
            if (cubes.Count > 0) w.WriteWhitespace("\n  ");
            w.WriteFullEndElement();
        }
        w.WriteWhitespace("\n  ");
        WriteVector3(w, "CorePos", record.CorePos);
        w.WriteWhitespace("\n  ");
        WriteVector3(w, "StartCameraAngle", record.StartCameraAngle);
        w.WriteWhitespace("\n");
        w.WriteEndElement();
        w.WriteWhitespace("\n");
        w.WriteEndDocument();
    }

    /// <summary>
    /// The cells, one per line, as the element-by-element form writes them. A level file lists every cell of its box,
    /// and the per-element calls dominated the writing of large levels, so the cells are formatted as ASCII bytes and
    /// go straight to the stream between two flushes of the XML writer (an empty raw write first closes the open
    /// <c>Cubes</c> tag).
    /// </summary>
    private static void WriteCubes(XmlWriter w, Stream stream, List<SerializableCube> cubes)
    {
        w.WriteRaw("");
        w.Flush();
        const int longestCell = 140;
        var buffer = new byte[1 << 16];
        var used = 0;
        foreach (var c in cubes)
        {
            if (buffer.Length - used < longestCell)
            {
                stream.Write(buffer, 0, used);
                used = 0;
            }
            var span = buffer.AsSpan(used);
            var n = 0;
            Append(span, ref n, "\n    <SerializableCube><BlockType>"u8);
            Append(span, ref n, c.BlockType);
            Append(span, ref n, "</BlockType><Pos><x>"u8);
            Append(span, ref n, c.Pos.x);
            Append(span, ref n, "</x><y>"u8);
            Append(span, ref n, c.Pos.y);
            Append(span, ref n, "</y><z>"u8);
            Append(span, ref n, c.Pos.z);
            Append(span, ref n, "</z></Pos></SerializableCube>"u8);
            used += n;
        }
        stream.Write(buffer, 0, used);
    }

    private static void Append(Span<byte> span, ref int at, ReadOnlySpan<byte> text)
    {
        text.CopyTo(span[at..]);
        at += text.Length;
    }

    private static void Append(Span<byte> span, ref int at, int value)
    {
        value.TryFormat(span[at..], out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        at += written;
    }

    private static void WriteVector3(XmlWriter w, string name, Vector3 v)
    {
        w.WriteStartElement(name);
        w.WriteElementString("x", XmlConvert.ToString(v.X));
        w.WriteElementString("y", XmlConvert.ToString(v.Y));
        w.WriteElementString("z", XmlConvert.ToString(v.Z));
        w.WriteEndElement();
    }
}
