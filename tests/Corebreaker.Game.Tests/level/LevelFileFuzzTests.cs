/*
 * Runs thousands of mutated level documents through DeserializeCubeArray and checks that whatever
 * is accepted passes AssertSound. Seeds gives four starting documents, Mutate damages one of them,
 * and BytesRequest hands the bytes to the loader in place of a file read. The draws come from one
 * Random in a fixed order, so adding, removing or moving a draw changes the cases after it. The
 * loop runs in a task raced against a delay, because the loader returns its record synchronously
 * and a hang would otherwise block the test for good.
 */
using System.Text;
using System.Text.RegularExpressions;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;
using static Corebreaker.Game.Tests.level.LevelFixtures;

namespace Corebreaker.Game.Tests.level;

/// <summary>
/// Damaged level files by the thousand, from a fixed seed: cut short, bytes flipped, elements repeated or deleted,
/// numbers made huge or not finite. The loader never throws and never hangs, and what it accepts is a sound level:
/// the same record by the fast path, the full reader and XmlSerializer, inside its box and its limits.
/// </summary>
[Collection("Engine")]
public sealed class LevelFileFuzzTests
{
    /// <summary>
    /// The seeds are taken in turn, so with four of them each is the starting point of 750 cases.
    /// </summary>
    private const int Cases = 3000;

    private static readonly string[] Elements = { "I", "J", "K", "Cubes", "CorePos", "StartCameraAngle", "SerializableCube", "BlockType", "Pos", "x", "y", "z" };

    /// <summary>
    /// Several values sit at an edge: 2147483647 is the largest int and 2147483648 overflows it,
    /// while 3.4028236E+38 is just past float.MaxValue and rounds to infinity. The last one is a
    /// control character that XML 1.0 does not allow.
    /// </summary>
    private static readonly string[] HostileNumbers =
    {
        "-1", "0", "255", "256", "65535", "2147483647", "2147483648", "-2147483649", "99999999999", "1e39", "-1e39",
        "NaN", "INF", "-INF", "3.4028236E+38", "1,5", "", " ", "0x10", "+", "--1", "1e", "\u0001",
    };

    private static readonly string[] HostileEncodings = { "utf-16", "utf-32", "ucs-4", "ebcdic-cp-us", "shift_jis", "foo", "", "utf-8\u0000" };

    private static readonly byte[][] HostileMarks = { new byte[] { 0xFF, 0xFE }, new byte[] { 0xFE, 0xFF }, new byte[] { 0x00, 0x00, 0xFE, 0xFF }, new byte[] { 0xEF, 0xBB } };

    /// <summary>
    /// Is done at the first poll and reports no error, so a case depends on its bytes and not on
    /// waiting or timeouts.
    /// </summary>
    private sealed class BytesRequest(byte[] bytes) : ILevelFileRequest
    {
        public bool IsDone => true;
        public bool IsNetworkError => false;
        public bool IsProtocolError => false;
        public byte[] Data => bytes;
    }

    /// <summary>
    /// The third document puts the cells before I, J and K, so positions can be checked only after
    /// the list is read. The fourth names 256 x 256 x 256 unlisted cells, which count as solid and
    /// exceed the limit unless a mutation changes that.
    /// </summary>
    private static List<byte[]> Seeds() => new()
    {
        Document(Ball(3)),
        XmlSerializerLevelFile.Write(XmlSerializerLevelFile.Read(Document(Ball(2)))),
        Document("<!-- by hand --><Cubes>" + Cell(-1, 1, 0, 0) + Cell(4, 0, 1, 0) + "</Cubes><I>1</I><J>1</J><K>0</K>"
            + "<CorePos><x>0.5</x><y>-2</y><z>1E-05</z></CorePos><StartCameraAngle><x>30</x><y>45</y><z>0</z></StartCameraAngle>"),
        Document("<I>255</I><J>255</J><K>255</K><Cubes />"),
    };

    /// <summary>
    /// Latin1 maps every byte to the character of the same value and back, so text edits leave all
    /// other bytes exact, even those an earlier mutation made invalid. Of the seven draws, 2 and 3
    /// repeat or delete an element, 4 and 5 replace a number, and the other three kinds get one
    /// draw each.
    /// </summary>
    private static byte[] Mutate(byte[] seed, Random random)
    {
        // A first mutation can cut the document to nothing. Without this return, a second one that
        // alters bytes would index into an empty array.
        if (seed.Length == 0) return seed;
        var text = Encoding.Latin1.GetString(seed);
        switch (random.Next(7))
        {
            case 6:
            {
                // Another encoding declared, or a byte-order mark of another one put in front.
                if (random.Next(2) == 0) return HostileMarks[random.Next(HostileMarks.Length)].Concat(seed).ToArray();
                var encoding = HostileEncodings[random.Next(HostileEncodings.Length)];
                return Encoding.Latin1.GetBytes(Regex.Replace(text, "encoding=\"[^\"]*\"", $"encoding=\"{encoding}\""));
            }
            case 0:
                // The upper bound of Next is exclusive, so at least one byte is lost and an empty
                // result is possible.
                return seed[..random.Next(seed.Length)];
            case 1:
            {
                var bytes = (byte[])seed.Clone();
                for (var n = random.Next(1, 4); n > 0; n--)
                {
                    var at = random.Next(bytes.Length);
                    bytes[at] = random.Next(2) == 0 ? (byte)(bytes[at] ^ (1 << random.Next(8))) : (byte)random.Next(256);
                }
                return bytes;
            }
            case 2:
            case 3:
            {
                var name = Elements[random.Next(Elements.Length)];
                // The lazy match ends at the nearest closing tag, so one cell is taken and not the
                // whole run of cells. Singleline lets it cross line breaks.
                var spans = Regex.Matches(text, $"<{name}>.*?</{name}>|<{name} ?/>", RegexOptions.Singleline);
                if (spans.Count == 0) return seed;
                var span = spans[random.Next(spans.Count)];
                text = random.Next(2) == 0
                    ? text.Insert(span.Index + span.Length, span.Value)
                    : text.Remove(span.Index, span.Length);
                return Encoding.Latin1.GetBytes(text);
            }
            default:
            {
                var numbers = Regex.Matches(text, @">\s*[-+0-9.Ee]+\s*<");
                if (numbers.Count == 0) return seed;
                var number = numbers[random.Next(numbers.Count)];
                var value = HostileNumbers[random.Next(HostileNumbers.Length)];
                // The match includes the brackets around the number, and both are kept. For ">12<"
                // at index 5, the text up to 6 and the text from 8 on remain.
                return Encoding.Latin1.GetBytes(text[..(number.Index + 1)] + value + text[(number.Index + number.Length - 1)..]);
            }
        }
    }

    [Fact]
    public async Task Damaged_level_files_never_throw_never_hang_and_are_accepted_only_as_sound_levels()
    {
        var run = Task.Run(() =>
        {
            var random = new Random(16);
            var seeds = Seeds();
            var accepted = 0;
            Debug.ConsoleOutput = false;
            try
            {
                for (var i = 0; i < Cases; i++)
                {
                    var bytes = Mutate(seeds[i % seeds.Count], random);
                    if (random.Next(4) == 0) bytes = Mutate(bytes, random);
                    var record = DeserializeCubeArray("fuzz", _ => new BytesRequest(bytes));
                    // A null list is the mark of a refusal. An accepted document without a Cubes
                    // element has an empty list instead.
                    if (record.Cubes is null) continue;
                    accepted++;
                    AssertSound(record, bytes, i);
                }
            }
            finally { Debug.ConsoleOutput = true; }
            return accepted;
        });
        // WhenAny also completes when run has failed, so a failed assertion inside the loop
        // surfaces at the later await of run, with its own message.
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(5))) == run, "the reader hung on a damaged file");
        // Both outcomes must occur, or the mutations prove nothing.
        Assert.InRange(await run, 1, Cases - 1);
    }

    private static void AssertSound(LinearCubeArray record, byte[] bytes, int i)
    {
        var what = $"case {i}: {Encoding.Latin1.GetString(bytes[..Math.Min(bytes.Length, 300)])}";
        Assert.True(IsAcceptableBox(record.I, record.J, record.K, out _), what);
        Assert.True(TryGetLinearArray(record, out var grid, out var problem), what + ": " + problem);
        Assert.InRange(grid.Cast<int>().LongCount(v => v >= 0), 0, MaxSolidCells);
        Assert.True(float.IsFinite(record.CorePos.X) && float.IsFinite(record.CorePos.Y) && float.IsFinite(record.CorePos.Z), what);
        var angle = record.StartCameraAngle;
        Assert.True(float.IsFinite(angle.X) && float.IsFinite(angle.Y) && float.IsFinite(angle.Z), what);

        // The fast path and the full reader agree on what they both read, and XmlSerializer reads the same.
        var expected = XmlSerializerLevelFile.Describe(record);
        var full = LevelFileReader.ReadWithXmlReader(new MemoryStream(bytes));
        // The direct call can leave the list null where the loader gives an empty one, so the two
        // are brought to the same form before they are compared.
        full.Cubes ??= new List<SerializableCube>();
        Assert.True(expected == XmlSerializerLevelFile.Describe(full), what);
        Assert.True(expected == XmlSerializerLevelFile.Describe(XmlSerializerLevelFile.Read(bytes)), what);
    }
}
