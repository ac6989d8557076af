using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corebreaker.Platform;

/// <summary>
/// A recorded run: a header (seed, start position, screen size) and every frame's raw input with its frame time.
/// Stored as JSON lines: the header first, then one line per frame, so a run cut short still replays.
/// </summary>
public sealed class InputRecording
{
    public sealed class Header
    {
        public int Version { get; set; } = 1;
        public int Seed { get; set; }
        public int Level { get; set; }
        public int Cycle { get; set; }
        public int Width { get; set; }
        public int Height { get; set; }
    }

    /// <summary>One frame: its time step and its input.</summary>
    public sealed class FrameRecord
    {
        public float Dt { get; set; }
        public float MouseX { get; set; }
        public float MouseY { get; set; }
        public int Buttons { get; set; }

        /// <summary>Buttons clicked within the frame (same bits as <see cref="Buttons"/>); absent when none.</summary>
        public int? Quick { get; set; }
        public float Wheel { get; set; }
        public List<Key>? Keys { get; set; }
        public List<float[]>? Touches { get; set; }
        public int W { get; set; }
        public int H { get; set; }

        public static FrameRecord From(InputFrame f, float dt) => new()
        {
            Dt = dt,
            MouseX = f.MousePosition.X,
            MouseY = f.MousePosition.Y,
            Buttons = Bits(f.Buttons),
            Quick = Bits(f.QuickClicks) is var quick and not 0 ? quick : null,
            Wheel = f.Wheel,
            Keys = f.KeysPressed.Count == 0 ? null : new List<Key>(f.KeysPressed),
            Touches = f.Touches.Count == 0 ? null : f.Touches.Select(t => new float[] { t.FingerId, t.Position.X, t.Position.Y, (float)t.Phase, t.DeltaPosition.X, t.DeltaPosition.Y }).ToList(),
            W = f.ScreenWidth,
            H = f.ScreenHeight,
        };

        public InputFrame ToFrame() => new()
        {
            MousePosition = new Vector2(MouseX, MouseY),
            Buttons = FromBits(Buttons),
            QuickClicks = FromBits(Quick ?? 0),
            Wheel = Wheel,
            KeysPressed = Keys is null ? new List<Key>() : new List<Key>(Keys),
            Touches = Touches?.Where(t => t.Length >= 4).Select(t => new Touch((int)t[0], new Vector2(t[1], t[2]), (TouchPhase)(int)t[3], t.Length >= 6 ? new Vector2(t[4], t[5]) : default)).ToList() ?? new List<Touch>(),
            ScreenWidth = W,
            ScreenHeight = H,
        };

        private static int Bits(bool[] b) => (b.Length > 0 && b[0] ? 1 : 0) | (b.Length > 1 && b[1] ? 2 : 0) | (b.Length > 2 && b[2] ? 4 : 0);

        private static bool[] FromBits(int bits) => new[] { (bits & 1) != 0, (bits & 2) != 0, (bits & 4) != 0 };
    }

    public Header Info { get; set; } = new();
    public List<FrameRecord> Frames { get; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Reads a recording; a malformed file gives a clear exception message naming the line.</summary>
    public static InputRecording Load(string path)
    {
        var rec = new InputRecording();
        var lineNo = 0;
        foreach (var line in File.ReadLines(path))
        {
            lineNo++;
            if (string.IsNullOrWhiteSpace(line)) continue;
            try
            {
                if (lineNo == 1) rec.Info = JsonSerializer.Deserialize<Header>(line, Options) ?? throw new JsonException("empty header");
                else rec.Frames.Add(JsonSerializer.Deserialize<FrameRecord>(line, Options) ?? throw new JsonException("empty frame"));
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{path}, line {lineNo}: not a recording line ({e.Message})");
            }
        }
        if (lineNo == 0) throw new InvalidDataException($"{path}: the recording is empty");
        return rec;
    }

    /// <summary>Opens a writer that appends frames as they happen.</summary>
    public static Writer Create(string path, Header header) => new(path, header);

    /// <summary>Writes a recording line by line while the run goes on.</summary>
    public sealed class Writer : IDisposable
    {
        private readonly StreamWriter writer;

        internal Writer(string path, Header header)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            writer = new StreamWriter(path, false);
            writer.WriteLine(JsonSerializer.Serialize(header, Options));
        }

        public void Add(InputFrame frame, float dt) => writer.WriteLine(JsonSerializer.Serialize(FrameRecord.From(frame, dt), Options));

        public void Dispose() => writer.Dispose();
    }
}

/// <summary>Passes another source's frames through and records each one.</summary>
public sealed class RecordingInput : IInputSource
{
    private readonly IInputSource inner;
    private readonly InputRecording.Writer writer;

    public RecordingInput(IInputSource inner, InputRecording.Writer writer)
    {
        this.inner = inner;
        this.writer = writer;
    }

    /// <summary>The time step the host will use for the frame being read.</summary>
    public float CurrentDt { get; set; } = 1f / 60f;

    public bool IsMobile => inner.IsMobile;

    public (int Width, int Height) StartScreenSize => inner.StartScreenSize;

    public InputFrame NextFrame()
    {
        var f = inner.NextFrame();
        writer.Add(f, CurrentDt);
        return f;
    }
}

/// <summary>Delivers a recording's frames in order; after the last one, frames with no input.</summary>
public sealed class ReplayInput : IInputSource
{
    private readonly InputRecording recording;
    private int next;

    public ReplayInput(InputRecording recording) => this.recording = recording;

    public (int Width, int Height) StartScreenSize => (recording.Info.Width, recording.Info.Height);

    public bool Finished => next >= recording.Frames.Count;

    /// <summary>The frame time of the next frame to be delivered (1/60 s after the end).</summary>
    public float NextDt => Finished ? 1f / 60f : recording.Frames[next].Dt;

    public InputFrame NextFrame()
    {
        if (Finished) return new InputFrame { ScreenWidth = recording.Info.Width, ScreenHeight = recording.Info.Height };
        return recording.Frames[next++].ToFrame();
    }
}
