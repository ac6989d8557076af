namespace Corebreaker.Platform;

/// <summary>
/// The root of a screen-space overlay: its object's rectangle covers the screen and its descendants' images, texts
/// and buttons are drawn over the 3D view, in hierarchy order (later ones on top). Canvases with a higher
/// <see cref="SortOrder"/> are drawn over lower ones.
/// </summary>
public sealed class Canvas : Component, IRegisteredComponent
{
    int IRegisteredComponent.RegistryIndex { get; set; } = -1;

    public int SortOrder { get; set; }

    /// <summary>Interface units to pixels: 2 draws everything twice as large and lays it out on half the screen size.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The canvas's extent in interface units: the screen divided by <see cref="ScaleFactor"/>.</summary>
    public Rect UnitRect
    {
        get
        {
            var k = ScaleFactor <= 0f ? 1f : ScaleFactor;
            return new Rect(0, 0, Input.ScreenWidth / k, Input.ScreenHeight / k);
        }
    }

    protected override void OnEnable() => GameObject.engine.Presentation.Canvases.Add(this);
    protected override void OnDisable() => GameObject.engine.Presentation.Canvases.Remove(this);

    /// <summary>The enabled canvases in drawing order: sort order, then creation order.</summary>
    public static List<Canvas> InDrawingOrder(Engine engine)
    {
        var list = new List<Canvas>();
        InDrawingOrder(engine, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with the enabled canvases in drawing order, reusing its storage.</summary>
    public static void InDrawingOrder(Engine engine, List<Canvas> into)
    {
        into.Clear();
        into.AddRange(engine.Presentation.Canvases.Items);
        into.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.order.CompareTo(b.order));
    }
}
