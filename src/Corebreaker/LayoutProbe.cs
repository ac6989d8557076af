using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker;

/// <summary>
/// For --check-layout: at the frames asked for, finds the interface elements in view and any that leave the window
/// or overlap another, and reports them when the run ends.
/// </summary>
public sealed class LayoutProbe : IFrameSystem
{
    private readonly HashSet<int> frames;
    private readonly List<string> report = new();

    public LayoutProbe(IEnumerable<int> frames) => this.frames = frames.ToHashSet();

    /// <summary>Lines found so far: one per checked frame, then one per problem.</summary>
    public IReadOnlyList<string> Report => report;

    public int Problems { get; private set; }

    public void OnFrame(Engine engine)
    {
        if (!frames.Contains(Time.FrameCount)) return;
        var elements = LayoutCheck.VisibleElements();
        var problems = LayoutCheck.Problems(elements, Input.ScreenWidth, Input.ScreenHeight);
        Problems += problems.Count;
        report.Add($"layout at frame {Time.FrameCount} ({Input.ScreenWidth}x{Input.ScreenHeight}): {elements.Count} elements "
            + $"({string.Join(", ", elements.Select(e => e.Name))}), {problems.Count} problems");
        report.AddRange(problems.Select(p => "layout problem: " + p));
    }

    public void Shutdown() { }

    /// <summary>Reads "20,40" as frames 20 and 40; null when the text is not a list of positive whole numbers.</summary>
    public static int[]? ParseFrames(string text)
    {
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var list = new List<int>();
        foreach (var p in parts)
        {
            if (!int.TryParse(p, out var f) || f < 1) return null;
            list.Add(f);
        }
        return list.Count > 0 ? list.ToArray() : null;
    }
}
