namespace Corebreaker.Platform;

/// <summary>
/// Short labels of the heavy work that ran in the current frame ("hit", "completion", "scene load"), so that a frame
/// report can say why a frame was slow. The engine clears them when a frame begins; a label is kept once a frame.
/// </summary>
public sealed class FrameNotes
{
    /// <summary>Labels kept a frame at most; more are dropped (a report needs only the gist).</summary>
    public const int MaxLabels = 8;

    private readonly string[] labels = new string[MaxLabels];

    /// <summary>Labels of the current frame, in the order first given.</summary>
    public ReadOnlySpan<string> Labels => labels.AsSpan(0, Count);

    public int Count { get; private set; }

    /// <summary>Notes <paramref name="label"/> on the running engine's current frame (nothing without an engine).</summary>
    public static void Add(string label) => Engine.Current?.Notes.Note(label);

    /// <summary>Notes <paramref name="label"/> on this frame, once.</summary>
    public void Note(string label)
    {
        if (Count == MaxLabels) return;
        for (var i = 0; i < Count; i++)
            if (labels[i] == label) return;
        labels[Count++] = label;
    }

    internal void Clear()
    {
        Array.Clear(labels, 0, Count);
        Count = 0;
    }
}
