using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>Finds interface elements that leave the screen or overlap another element shown with them.</summary>
public static class LayoutCheck
{
    /// <summary>One visible element: its object's name, its canvas's sort order and its rectangle on screen in pixels.</summary>
    public readonly record struct Placed(string Name, int SortOrder, Rect Screen);

    /// <summary>
    /// The visible elements that are not covered by a veiled canvas: those of the topmost veiled canvas and above it,
    /// or all of them when no veil is up.
    /// </summary>
    public static List<Placed> VisibleElements()
    {
        var all = new List<(Placed placed, bool veiled)>();
        foreach (var e in EngineObject.FindObjectsOfType<LayoutElement>())
        {
            if (!e.IsActiveAndEnabled || e.GetComponent<RectTransform>() is not { } rt) continue;
            var canvas = rt.Canvas;
            if (canvas is null || !canvas.IsActiveAndEnabled) continue;
            all.Add((new Placed(e.GameObject.Name, canvas.SortOrder, rt.ScreenRect), e.Veiled));
        }
        var veil = all.Where(a => a.veiled).Select(a => a.placed.SortOrder).DefaultIfEmpty(int.MinValue).Max();
        return all.Where(a => a.placed.SortOrder >= veil).Select(a => a.placed).ToList();
    }

    /// <summary>One line per element off a <paramref name="width"/> × <paramref name="height"/> screen and per overlapping pair; empty when the layout holds.</summary>
    public static List<string> Problems(IReadOnlyList<Placed> elements, int width, int height)
    {
        const float slack = 0.5f;
        var problems = new List<string>();
        foreach (var e in elements)
        {
            var r = e.Screen;
            if (r.X < -slack || r.Y < -slack || r.X + r.Width > width + slack || r.Y + r.Height > height + slack)
                problems.Add($"{e.Name} {Show(r)} leaves the {width}x{height} screen");
        }
        for (var i = 0; i < elements.Count; i++)
            for (var j = i + 1; j < elements.Count; j++)
            {
                var a = elements[i].Screen;
                var b = elements[j].Screen;
                var overlapX = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
                var overlapY = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
                if (overlapX > slack && overlapY > slack)
                    problems.Add($"{elements[i].Name} {Show(a)} overlaps {elements[j].Name} {Show(b)}");
            }
        return problems;
    }

    private static string Show(Rect r) => $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})";
}
