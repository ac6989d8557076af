/*
 * Checks the level document format on byte arrays, and in a few tests on plain paths, without the
 * game's loader. The first class covers what is written, what is read and what is refused; the
 * second uses XmlSerializer as the reference for what a document means. LevelFileReader.TryRead
 * returns a reason for a refusal, Deserialize of bytes turns it into the empty record, and
 * Deserialize of a path throws. Throughout, I, J and K are highest indices, so 0 means one cell; a
 * cell value of -1 is air, 0 and above is solid, and an unlisted cell is 0.
 */
using System.Numerics;
using System.Text;
using System.Xml.Linq;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;
using static Corebreaker.Game.Tests.level.LevelFixtures;

namespace Corebreaker.Game.Tests.level;

public sealed class LevelFileTests
{
    /// <summary>
    /// The null list is what tells a refusal apart. Sizes of 0, 0, 0 with zero vectors are also
    /// what an accepted document with an empty root gives, but there the list is empty and not
    /// null.
    /// </summary>
    private static void AssertEmptyRecord(LinearCubeArray r)
    {
        Assert.Equal((0, 0, 0), (r.I, r.J, r.K));
        Assert.Null(r.Cubes);
        Assert.Equal(Vector3.Zero, r.CorePos);
        Assert.Equal(Vector3.Zero, r.StartCameraAngle);
    }

    [Fact]
    public void A_written_record_reads_back_field_for_field()
    {
        var record = Ball(5);
        var again = LinearCubeArray.Deserialize(Document(record));
        Assert.Equal((record.I, record.J, record.K), (again.I, again.J, again.K));
        // The lists are compared element by element, so the order of the cells must survive as
        // well.
        Assert.Equal(record.Cubes, again.Cubes);
        Assert.Equal(record.CorePos, again.CorePos);
        Assert.Equal(record.StartCameraAngle, again.StartCameraAngle);
    }

    [Fact]
    public void The_document_is_ascii_with_a_declaration_and_the_schema_prefixes_and_children_in_order()
    {
        var bytes = Document(Ball(2));
        // Bytes below 128 mean the same in ASCII and UTF-8, so the declared encoding is true and
        // decoding as ASCII below loses nothing.
        Assert.All(bytes, b => Assert.True(b < 128));
        var text = Encoding.ASCII.GetString(bytes);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", text);
        var root = XDocument.Parse(text).Root!;
        Assert.Equal("LinearCubeArray", root.Name.LocalName);
        // The root must be in no namespace, because the reader refuses a root that is in one.
        Assert.Equal("", root.Name.NamespaceName);
        Assert.Equal("http://www.w3.org/2001/XMLSchema-instance", root.Attribute(XNamespace.Xmlns + "xsi")!.Value);
        Assert.Equal("http://www.w3.org/2001/XMLSchema", root.Attribute(XNamespace.Xmlns + "xsd")!.Value);
        // This order binds the writer only. The reader matches children by name and takes them in
        // any order.
        Assert.Equal(new[] { "I", "J", "K", "Cubes", "CorePos", "StartCameraAngle" }, root.Elements().Select(e => e.Name.LocalName));
        var cell = root.Element("Cubes")!.Elements().First();
        Assert.Equal(new[] { "BlockType", "Pos" }, cell.Elements().Select(e => e.Name.LocalName));
        Assert.Equal(new[] { "x", "y", "z" }, cell.Element("Pos")!.Elements().Select(e => e.Name.LocalName));
    }

    [Theory]
    [InlineData("1E-05", 1e-5f)]
    [InlineData("-2.5", -2.5f)]
    [InlineData("+4", 4f)]
    [InlineData("3.4028235E+38", float.MaxValue)]
    [InlineData("3", 3f)]
    [InlineData(" 7.25 ", 7.25f)]
    public void Floats_are_read_in_the_schema_form(string text, float expected)
    {
        // Sizes and cells are left out, which the reader accepts as a box of one solid cell, so
        // the result depends on the number alone.
        var r = LinearCubeArray.Deserialize(Document($"<CorePos><x>{text}</x><y>0</y><z>0</z></CorePos>"));
        Assert.Equal(expected, r.CorePos.X);
    }

    /// <summary>
    /// The writer does not check for finite values: it writes them as INF and NaN, while the reader
    /// refuses them in both vectors. A record can therefore be written that will not load again.
    /// </summary>
    [Fact]
    public void Special_floats_are_written_in_the_schema_form()
    {
        var record = new LinearCubeArray { CorePos = new(float.NaN, float.PositiveInfinity, float.NegativeInfinity), StartCameraAngle = new(1e-5f, 0, 0) };
        var text = Encoding.ASCII.GetString(Document(record));
        Assert.Contains("<x>NaN</x><y>INF</y><z>-INF</z>", text);
        Assert.Contains("<x>1E-05</x>", text);
    }

    /// <summary>
    /// 1e39 and -1E+39 are ordinary numbers in the text but too large for a float. They become
    /// infinite when parsed, so the check has to look at the parsed value and not only for the
    /// words NaN and INF.
    /// </summary>
    [Theory]
    [InlineData("CorePos", "NaN")]
    [InlineData("CorePos", "INF")]
    [InlineData("CorePos", "-INF")]
    [InlineData("CorePos", "1e39")]
    [InlineData("StartCameraAngle", "NaN")]
    [InlineData("StartCameraAngle", "-1E+39")]
    public void A_core_position_or_camera_angle_that_is_not_finite_is_refused(string element, string value)
    {
        // A non-finite core position crashes the physics at the first shot; a non-finite angle leaves the camera useless.
        var bytes = Document($"<I>0</I><J>0</J><K>0</K><Cubes/><{element}><x>1</x><y>{value}</y><z>2</z></{element}>");
        Assert.False(LevelFileReader.TryRead(bytes, out var record, out var reason));
        AssertEmptyRecord(record);
        Assert.Contains("not a finite number", reason);
    }

    [Fact]
    public void A_utf8_byte_order_mark_before_the_declaration_is_accepted()
    {
        var bytes = Document(Ball(2));
        var withMark = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(bytes).ToArray();
        var r = LinearCubeArray.Deserialize(withMark);
        Assert.Equal(8, r.Cubes!.Count);
    }

    [Fact]
    public void A_file_of_two_by_two_by_two_cells_reads_into_a_grid_of_eight_cells()
    {
        var body = "<I>1</I><J>1</J><K>1</K><Cubes>" + string.Concat(
            from x in new[] { 0, 1 } from y in new[] { 0, 1 } from z in new[] { 0, 1 } select Cell(-1, x, y, z)) + "</Cubes>";
        var grid = GetLinearArray(LinearCubeArray.Deserialize(Document(body)));
        Assert.Equal(8, grid.Length);
        // Cells that are not listed would be 0, so finding -1 everywhere shows that all eight
        // positions were filled from the list.
        Assert.All(grid.Cast<int>(), v => Assert.Equal(-1, v));
    }

    [Theory]
    [InlineData("<Cubes></Cubes>")]
    [InlineData("<Cubes/>")]
    public void An_empty_cell_list_gives_a_box_of_solid_cells(string cubes)
    {
        // The sizes give 3 x 1 x 2 = 6 cells. The three axes differ so that a missing + 1 on any
        // of them changes the count.
        var r = LinearCubeArray.Deserialize(Document("<I>2</I><J>0</J><K>1</K>" + cubes));
        Assert.NotNull(r.Cubes);
        var grid = GetLinearArray(r);
        Assert.Equal(6, grid.Length);
        Assert.All(grid.Cast<int>(), v => Assert.Equal(0, v));
    }

    [Fact]
    public void Children_are_matched_by_name_in_any_order_and_unknown_ones_are_skipped()
    {
        var body = "<Extra><I>9</I></Extra><Cubes>" + Cell(3, 1, 0, 0) + "</Cubes><K>0</K><StartCameraAngle><z>4</z><x>2</x></StartCameraAngle><J>0</J><I>1</I>";
        var r = LinearCubeArray.Deserialize(Document(body));
        Assert.Equal((1, 0, 0), (r.I, r.J, r.K));
        Assert.Equal(new SerializableCube(3, new(1, 0, 0)), Assert.Single(r.Cubes!));
        Assert.Equal(new Vector3(2, 0, 4), r.StartCameraAngle);
    }

    /// <summary>
    /// A null list is written as no element at all, and a missing element is read as an empty list.
    /// Null therefore does not survive a round trip, which keeps it free to mean a refusal.
    /// </summary>
    [Fact]
    public void A_record_without_a_cell_list_writes_none_and_reads_back_as_a_full_solid_box()
    {
        var bytes = Document(new LinearCubeArray { I = 3 });
        Assert.DoesNotContain("Cubes", Encoding.ASCII.GetString(bytes));
        var r = LinearCubeArray.Deserialize(bytes);
        Assert.Equal(3, r.I);
        Assert.Empty(r.Cubes!);
        Assert.All(GetLinearArray(r).Cast<int>(), v => Assert.Equal(0, v));
    }

    /// <summary>
    /// Every row must be refused as a whole; nothing read before the bad spot may be kept. The huge
    /// box has sides of 2147483648, which does not fit an int, so sizes and their product need
    /// wider arithmetic. The box of 256, 255 and 255 has 257 x 256 x 256 = 16842752 cells. Repeated
    /// sizes, vectors, coordinates and cell values are refused because a later value could undo a
    /// check made on the earlier one, while repeated cell lists are accepted, as the compatibility
    /// tests show.
    /// </summary>
    public static TheoryData<string, byte[]> BadDocuments => new()
    {
        { "no bytes at all", Array.Empty<byte>() },
        { "text that is not XML", Encoding.ASCII.GetBytes("I = 3, J = 4") },
        { "a document cut short", Document(Ball(3)).Take(400).ToArray() },
        { "another root element", Document("<I>1</I>", root: "CubeArray") },
        { "the root in a namespace", Encoding.ASCII.GetBytes("<LinearCubeArray xmlns=\"urn:other\"><I>1</I></LinearCubeArray>") },
        { "a second root after the first", Encoding.ASCII.GetBytes("<LinearCubeArray/><LinearCubeArray/>") },
        { "a size that is not a number", Document("<I>three</I>") },
        { "a size beyond an int", Document("<I>99999999999</I>") },
        { "an empty size", Document("<I></I>") },
        { "a cell value that is not a number", Document("<Cubes><SerializableCube><BlockType>red</BlockType></SerializableCube></Cubes>") },
        { "a float that is not a number", Document("<CorePos><x>1,5</x></CorePos>") },
        { "a negative I", Document("<I>-1</I><J>0</J><K>0</K><Cubes/>") },
        { "a negative K", Document("<I>0</I><J>0</J><K>-7</K>") },
        { "a huge box", Document("<I>2147483647</I><J>2147483647</J><K>2147483647</K><Cubes>" + Cell(0, 0, 0, 0) + "</Cubes>") },
        { "a box just over the limit", Document("<I>256</I><J>255</J><K>255</K>") },
        { "a position beyond the box", Document("<I>1</I><J>1</J><K>1</K><Cubes>" + Cell(0, 2, 0, 0) + "</Cubes>") },
        { "a negative position", Document("<I>1</I><J>1</J><K>1</K><Cubes>" + Cell(0, 0, -1, 0) + "</Cubes>") },
        { "a position beyond a box given after the cells", Document("<Cubes>" + Cell(0, 0, 0, 3) + "</Cubes><I>1</I><J>1</J><K>1</K>") },
        { "a cell list far longer than the box", Document("<I>0</I><J>0</J><K>0</K><Cubes>" + string.Concat(Enumerable.Repeat(Cell(0, 0, 0, 0), 50)) + "</Cubes>") },
        { "a repeated I", Document("<I>1</I><J>0</J><K>0</K><I>65535</I><Cubes/>") },
        { "a repeated J after the cells", Document("<I>0</I><J>0</J><K>0</K><Cubes/><J>7</J>") },
        { "a repeated K", Document("<K>0</K><I>0</I><K>0</K><J>0</J>") },
        { "a repeated core position", Document("<I>0</I><J>0</J><K>0</K><CorePos><x>1</x></CorePos><CorePos><x>2</x></CorePos>") },
        { "a repeated coordinate", Document("<I>1</I><J>0</J><K>0</K><Cubes><SerializableCube><Pos><x>0</x><x>1</x></Pos></SerializableCube></Cubes>") },
        { "a repeated cell value", Document("<I>0</I><J>0</J><K>0</K><Cubes><SerializableCube><BlockType>1</BlockType><BlockType>-1</BlockType></SerializableCube></Cubes>") },
        { "a document type declaration", Encoding.ASCII.GetBytes("<!DOCTYPE LinearCubeArray [<!ENTITY a \"aaaa\">]><LinearCubeArray><I>&a;</I></LinearCubeArray>") },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_gives_the_empty_record_and_a_reason(string what, byte[] bytes)
    {
        // Deserialize of bytes does not throw for any of these rows, and TryRead must agree with
        // it and also say why.
        AssertEmptyRecord(LinearCubeArray.Deserialize(bytes));
        Assert.False(LevelFileReader.TryRead(bytes, out _, out var reason), what);
        Assert.False(string.IsNullOrWhiteSpace(reason));
    }

    [Fact]
    public void A_tiny_file_naming_a_full_box_of_solid_cells_is_refused_with_the_count_and_the_limit()
    {
        // 342 bytes that would otherwise build 16.7 million cubes with their pieces.
        var bytes = Document("<I>255</I><J>255</J><K>255</K><Cubes></Cubes><CorePos><x>0</x><y>0</y><z>0</z></CorePos>");
        Assert.False(LevelFileReader.TryRead(bytes, out _, out var reason));
        Assert.Contains($"16777216 solid cells, more than the limit of {MaxSolidCells}", reason);
    }

    [Fact]
    public void The_solid_cell_limit_counts_unlisted_cells_as_solid_and_the_last_entry_of_a_cell()
    {
        // A line of limit + 1 cells: one listed as air leaves exactly the limit; listed again as solid, one too many.
        var box = $"<I>{MaxSolidCells}</I><J>0</J><K>0</K>";
        var atLimit = Document(box + "<Cubes>" + Cell(-1, 5, 0, 0) + "</Cubes>");
        Assert.True(LevelFileReader.TryRead(atLimit, out var record, out var reason), reason);
        Assert.Equal(MaxSolidCells, GetLinearArray(record).Cast<int>().Count(v => v >= 0));
        // The second entry for x = 5 replaces the air with 2. A count that subtracted every air
        // entry would still find the limit kept, so it has to use the last value of a cell.
        var overLimit = Document(box + "<Cubes>" + Cell(-1, 5, 0, 0) + Cell(2, 5, 0, 0) + "</Cubes>");
        Assert.False(LevelFileReader.TryRead(overLimit, out _, out reason));
        Assert.Contains($"{MaxSolidCells + 1} solid cells", reason);
    }

    /// <summary>
    /// Both rows make the XML reader fail with a message about the file's own content: a closing
    /// tag that does not match a name of more than a million characters, and a character XML 1.0
    /// does not allow.
    /// </summary>
    public static TheoryData<string, string> DocumentsQuotedInTheirRefusal => new()
    {
        { "a megabyte-long element name", "<I>0</I><Huge" + new string('a', 1 << 20) + ">\n</Other>" },
        { "a control character", "<I>0</I><Cubes>\u0001\r\n</Cubes>" },
    };

    [Theory]
    [MemberData(nameof(DocumentsQuotedInTheirRefusal))]
    public void A_refusal_that_quotes_the_file_stays_one_short_line(string what, string body)
    {
        Assert.False(LevelFileReader.TryRead(Document(body), out _, out var reason), what);
        // The name in the first row is over a million characters long, so the reason can stay
        // within this bound only if the quoted text is cut.
        Assert.InRange(reason.Length, 10, LogText.DefaultMaxLength + 60);
        // The string is checked character by character. Line breaks are control characters too, so
        // this also holds the reason to one line.
        Assert.DoesNotContain(reason, char.IsControl);
    }

    /// <summary>
    /// DecoderFallbackException derives from ArgumentException, yet the first counts as a refusal
    /// and the second does not. A check that accepted the base class would let programming errors
    /// pass as bad documents.
    /// </summary>
    [Theory]
    [InlineData(typeof(System.Xml.XmlException), true)]
    [InlineData(typeof(InvalidDataException), true)]
    [InlineData(typeof(FormatException), true)]
    [InlineData(typeof(OverflowException), true)]
    [InlineData(typeof(DecoderFallbackException), true)]
    [InlineData(typeof(InvalidOperationException), false)]
    [InlineData(typeof(ArgumentException), false)]
    [InlineData(typeof(InvalidCastException), false)]
    [InlineData(typeof(NullReferenceException), false)]
    [InlineData(typeof(IndexOutOfRangeException), false)]
    public void Only_the_failures_of_a_bad_document_count_as_a_refusal_so_a_reader_bug_is_not_hidden_as_an_empty_level(Type failure, bool refusal)
        => Assert.Equal(refusal, LevelFileReader.IsParseFailure((Exception)Activator.CreateInstance(failure)!));

    [Fact]
    public void A_huge_box_is_refused_with_its_size_before_any_cell_is_kept()
    {
        var bytes = Document("<I>1000</I><J>1000</J><K>1000</K><Cubes>" + Cell(0, 0, 0, 0) + "</Cubes>");
        Assert.False(LevelFileReader.TryRead(bytes, out _, out var reason));
        // The sides are 1000 + 1, and 1001 x 1001 x 1001 = 1003003001. The reason names the size
        // and not the number of solid cells, so the box check comes first.
        Assert.Contains("1001 x 1001 x 1001 = 1003003001 cells", reason);
    }

    /// <summary>
    /// Unlike the overload for bytes, the one for a path does not swallow a refusal: the caller
    /// gets InvalidDataException, or FileNotFoundException when there is no file.
    /// </summary>
    [Fact]
    public void Reading_a_plain_path_reports_a_bad_document_to_the_caller()
    {
        var path = Path.Combine(Path.GetTempPath(), "corebreaker-bad-" + Guid.NewGuid().ToString("N") + ".xml");
        File.WriteAllBytes(path, Document("<I>x</I>"));
        try
        {
            Assert.Throws<InvalidDataException>(() => LinearCubeArray.Deserialize(path));
            Assert.Throws<FileNotFoundException>(() => LinearCubeArray.Deserialize(path + ".missing"));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Writing_replaces_the_target_and_leaves_no_temporary_file()
    {
        var folder = Directory.CreateTempSubdirectory("corebreaker-write-").FullName;
        try
        {
            var path = Path.Combine(folder, "level.xml");
            File.WriteAllText(path, "old");
            LinearCubeArray.Serialize(Ball(3), path);
            Assert.Equal(27, LinearCubeArray.Deserialize(path).Cubes!.Count);
            // Looking at the whole folder catches a leftover under any name, so the test does not
            // depend on how a temporary file is called.
            Assert.Equal(new[] { "level.xml" }, Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_write_that_cannot_replace_the_target_fails_and_leaves_no_temporary_file()
    {
        var folder = Directory.CreateTempSubdirectory("corebreaker-write-").FullName;
        try
        {
            // A folder in the target's place: the document is written, but cannot take its place.
            var path = Path.Combine(folder, "level.xml");
            Directory.CreateDirectory(path);
            // ThrowsAny also accepts subclasses of IOException, so the exact type raised when the
            // replacement fails is left open.
            Assert.ThrowsAny<IOException>(() => LinearCubeArray.Serialize(Ball(3), path));
            // GetFiles does not list folders, so the one standing in the target's place does not
            // count and only a leftover file would.
            Assert.Empty(Directory.GetFiles(folder));
            Assert.True(Directory.Exists(path));
        }
        finally { Directory.Delete(folder, true); }
    }
}

/// <summary>
/// Describe brings our record and the XmlSerializer one to the same comparable form. The expected
/// result is therefore not written out in most tests: whatever XmlSerializer reads is the right
/// answer.
/// </summary>
public sealed class LevelFileCompatibilityTests
{
    /// <summary>
    /// The last record holds values whose text form easily loses something: the sign of -0, a small
    /// exponent and the last digit of float.MaxValue. Its sizes are left at 0, so its one air cell
    /// fills the box.
    /// </summary>
    public static TheoryData<string, LinearCubeArray> Records => new()
    {
        { "no cell list", new LinearCubeArray { I = 2, J = 1, K = 0, CorePos = new(1, 2, 3) } },
        { "an empty cell list", new LinearCubeArray { I = 1, J = 1, K = 1, Cubes = new(), StartCameraAngle = new(10, -20, 0.125f) } },
        { "a ball", Ball(3) },
        { "one air cell", new LinearCubeArray { Cubes = new() { new SerializableCube(-1, new(0, 0, 0)) }, CorePos = new(-0f, 1e-7f, 3.4028235e38f) } },
    };

    /// <summary>
    /// Covers both directions: a document from our writer is read by both readers, then one that
    /// XmlSerializer writes is read by both again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Records_round_trip_through_our_writer_and_reader_and_xml_serializer_alike(string what, LinearCubeArray record)
    {
        var ours = Document(record);
        var theirs = XmlSerializerLevelFile.Read(ours);
        var oursRead = LinearCubeArray.Deserialize(ours);
        Assert.Equal(XmlSerializerLevelFile.Describe(theirs), XmlSerializerLevelFile.Describe(oursRead));

        var written = XmlSerializerLevelFile.Write(theirs);
        Assert.Equal(XmlSerializerLevelFile.Describe(XmlSerializerLevelFile.Read(written)), XmlSerializerLevelFile.Describe(LinearCubeArray.Deserialize(written)));
        // A refused document would have a null list here, so this shows that our reader accepted
        // it, also for the record that had no list to write.
        Assert.True(oursRead.Cubes is not null, what);
    }

    /// <summary>
    /// Each body is put inside the root by Document, so the empty string stands for a root without
    /// children. Missing values count as 0, so an empty SerializableCube is a solid cell at 0, 0,
    /// 0. The character reference &amp;#49; is the digit 1, -0001 reads as -1 and -2.5e+3 as -2500.
    /// </summary>
    public static TheoryData<string, string> DocumentsOfOtherTools => new()
    {
        { "no cell list", "<I>1</I><J>0</J><K>0</K><CorePos><x>1</x><y>2</y><z>3</z></CorePos>" },
        { "an empty root", "" },
        { "an empty cell list with a space", "<I>0</I><J>0</J><K>0</K><Cubes />" },
        { "children in another order", "<CorePos><z>3</z><x>1.5</x></CorePos><Cubes>" + Cell(-1, 1, 0, 0) + "</Cubes><K>0</K><J>0</J><I>1</I>" },
        { "two cell lists", "<I>1</I><J>0</J><K>0</K><Cubes>" + Cell(-1, 0, 0, 0) + "</Cubes><Cubes>" + Cell(4, 1, 0, 0) + "</Cubes>" },
        { "comments, character references and CDATA", "<!-- made by hand --><I>&#49;</I><J><![CDATA[0]]></J><K> 0 </K><Cubes><SerializableCube><BlockType>-1<!--air--></BlockType><Pos><x>1</x></Pos></SerializableCube></Cubes>" },
        { "unknown elements and attributes", "<I a=\"1\">1</I><J>0</J><K>0</K><Note><I>9</I></Note><Cubes><SerializableCube><Colour>red</Colour><BlockType>3</BlockType></SerializableCube><Other/></Cubes>" },
        { "signs, leading zeros and spaces", "<I>+01</I><J>-0</J><K>\n0\t</K><Cubes><SerializableCube><BlockType>-0001</BlockType><Pos><x> 1 </x><y>0</y><z>0</z></Pos></SerializableCube></Cubes>" },
        { "floats in every schema form", "<I>0</I><J>0</J><K>0</K><CorePos><x>1E-05</x><y>-2.5e+3</y><z>.5</z></CorePos><StartCameraAngle><x>-0</x><y>3.</y><z> 7 </z></StartCameraAngle>" },
        { "empty vectors and cells", "<I>0</I><J>0</J><K>0</K><CorePos/><Cubes><SerializableCube/><SerializableCube><Pos/></SerializableCube></Cubes>" },
    };

    [Theory]
    [MemberData(nameof(DocumentsOfOtherTools))]
    public void Documents_other_tools_write_read_as_xml_serializer_reads_them(string what, string body)
    {
        var bytes = Document(body);
        // TryRead is used and not Deserialize, so that a refused row fails with its reason instead
        // of a difference between two records.
        Assert.True(LevelFileReader.TryRead(bytes, out var ours, out var reason), what + ": " + reason);
        Assert.Equal(XmlSerializerLevelFile.Describe(XmlSerializerLevelFile.Read(bytes)), XmlSerializerLevelFile.Describe(ours));
    }

    [Fact]
    public void A_document_in_utf16_reads_as_the_same_document_in_ascii()
    {
        var ascii = Document(Ball(2));
        // The declaration has to change with the bytes, or the document would claim UTF-8 while
        // being stored as UTF-16.
        var text = Encoding.ASCII.GetString(ascii).Replace("encoding=\"utf-8\"", "encoding=\"utf-16\"");
        // GetBytes writes no byte-order mark, so the preamble is put in front by hand.
        var utf16 = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(text)).ToArray();
        Assert.Equal(XmlSerializerLevelFile.Describe(LinearCubeArray.Deserialize(ascii)), XmlSerializerLevelFile.Describe(LinearCubeArray.Deserialize(utf16)));
    }

    [Fact]
    public void A_document_we_write_reads_the_same_through_xml_serializer()
    {
        var ours = Ball(4);
        var theirs = XmlSerializerLevelFile.Read(Document(ours));
        Assert.Equal((ours.I, ours.J, ours.K), (theirs.I, theirs.J, theirs.K));
        // The two record types have different position types, so the cells are compared as tuples
        // of their plain values.
        Assert.Equal(ours.Cubes!.Select(c => (c.BlockType, c.Pos.x, c.Pos.y, c.Pos.z)), theirs.Cubes!.Select(c => (c.BlockType, c.Pos.x, c.Pos.y, c.Pos.z)));
        Assert.Equal((ours.CorePos.X, ours.CorePos.Y, ours.CorePos.Z), (theirs.CorePos.x, theirs.CorePos.y, theirs.CorePos.z));
    }

    [Fact]
    public void A_document_xml_serializer_writes_reads_the_same_through_ours_also_after_a_byte_order_mark()
    {
        // Members that are not set stay 0, so the first cell is air at 0, 0, 0 and the second is
        // at 1, 0, 0, as expected below.
        var theirs = new XmlSerializerLevelFile.Record
        {
            I = 1, J = 0, K = 0,
            Cubes = new() { new() { BlockType = -1 }, new() { BlockType = 5, Pos = new() { x = 1 } } },
            CorePos = new() { x = -3.4028235e38f, y = 1e-7f, z = -0.5f },
            StartCameraAngle = new() { x = 30, y = -0f },
        };
        var plain = XmlSerializerLevelFile.Write(theirs);
        // A mark is added only if the written bytes do not already start with one. A second one
        // would be a stray character in front of the declaration.
        var bytes = plain[0] == 0xEF ? plain : new byte[] { 0xEF, 0xBB, 0xBF }.Concat(plain).ToArray();
        // Two refusals would also be equal here, null to null. The exact cells checked two lines
        // below rule that out.
        Assert.Equal(LinearCubeArray.Deserialize(plain).Cubes, LinearCubeArray.Deserialize(bytes).Cubes);
        var ours = LinearCubeArray.Deserialize(bytes);
        Assert.Equal(new[] { new SerializableCube(-1, new(0, 0, 0)), new SerializableCube(5, new(1, 0, 0)) }, ours.Cubes);
        Assert.Equal(new Vector3(-3.4028235e38f, 1e-7f, -0.5f), ours.CorePos);
        Assert.Equal(30f, ours.StartCameraAngle.X);
        // -0 and 0 compare as equal, so the sign has to be tested separately to show that it was
        // kept.
        Assert.True(float.IsNegative(ours.StartCameraAngle.Y));
    }
}
