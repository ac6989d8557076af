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
            foreach (var c in cubes)
            {
                w.WriteWhitespace("\n    ");
                w.WriteStartElement("SerializableCube");
                w.WriteElementString("BlockType", XmlConvert.ToString(c.BlockType));
                w.WriteStartElement("Pos");
                w.WriteElementString("x", XmlConvert.ToString(c.Pos.x));
                w.WriteElementString("y", XmlConvert.ToString(c.Pos.y));
                w.WriteElementString("z", XmlConvert.ToString(c.Pos.z));
                w.WriteEndElement();
                w.WriteEndElement();
            }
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

    private static void WriteVector3(XmlWriter w, string name, Vector3 v)
    {
        w.WriteStartElement(name);
        w.WriteElementString("x", XmlConvert.ToString(v.X));
        w.WriteElementString("y", XmlConvert.ToString(v.Y));
        w.WriteElementString("z", XmlConvert.ToString(v.Z));
        w.WriteEndElement();
    }
}
