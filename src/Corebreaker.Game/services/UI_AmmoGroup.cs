using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The ammo panel: one <see cref="UI_BlockAmmoCounter"/> per block type. When it starts it fits its counters to the
/// screen (a row along the top on a landscape screen, a column down the right edge on a portrait one, shrunk so that
/// eight fit along that edge); once the scene is ready it lines up, every frame, the counters that still have ammo,
/// closing the gaps, and hides those that ran out.
/// </summary>
public sealed class UI_AmmoGroup : Component
{
    /// <summary>The counters, in display order.</summary>
    public List<UI_BlockAmmoCounter> Groups = new();

    /// <summary>True: counters in a row; false: in a column.</summary>
    public bool HorisontalGroup;

    /// <summary>Width of one counter slot, in interface pixels.</summary>
    public int GroupWidth = 64;

    /// <summary>Height of one counter slot, in interface pixels.</summary>
    public int GroupHeight = 96;

    /// <summary>The scene controller has reported that the scene is ready.</summary>
    public bool sceneInited;

    /// <summary>Factor applied to horizontal sizes and positions.</summary>
    public float widthShrink = 1f;

    /// <summary>Factor applied to vertical sizes and positions.</summary>
    public float heightShrink = 1f;

    /// <summary>Counters that fit along the screen edge.</summary>
    public const int SlotsAlongEdge = 8;

    /// <summary>Handler of <see cref="CamScript.OnSceneInited"/>.</summary>
    public void AfterSceneInited(CamScript Cam) => sceneInited = true;

    protected override void Start()
    {
        CamScript.OnSceneInited += AfterSceneInited;
        // The panel's canvas is laid out in interface units: the screen it fits is the canvas's extent in them.
        var screen = GetComponentInParent<Canvas>()?.UnitRect ?? new Rect(0, 0, Input.ScreenWidth, Input.ScreenHeight);
        FitToScreen((int)screen.Width, (int)screen.Height);
    }

    protected override void OnDestroy() => CamScript.OnSceneInited -= AfterSceneInited;

    /// <summary>Chooses row or column for a screen of <paramref name="W"/> × <paramref name="H"/> pixels and fits every counter to it.</summary>
    internal void FitToScreen(int W, int H)
    {
        var w0 = GroupWidth;
        var h0 = GroupHeight;
        if (W > H)
        {
            HorisontalGroup = true;
            if (W < SlotsAlongEdge * w0)
            {
                var w1 = W / SlotsAlongEdge;
                var h1 = (int)MathF.Floor((float)h0 / w0 * w1);
                Shrink(w0, h0, w1, h1);
            }
        }
        else
        {
            HorisontalGroup = false;
            if (H < SlotsAlongEdge * h0)
            {
                var h1 = H / SlotsAlongEdge;
                var w1 = (int)MathF.Floor((float)w0 / h0 * h1);
                Shrink(w0, h0, w1, h1);
            }
        }

        foreach (var counter in Groups)
        {
            if (!counter.Exists()) continue;
            var own = counter.GetComponent<RectTransform>();
            foreach (var rect in counter.GetComponentsInChildren<RectTransform>(includeInactive: true))
            {
                rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, MathF.Floor(rect.Size.Y * heightShrink));
                if (rect == own) continue;
                var p = rect.AnchoredPosition;
                rect.AnchoredPosition = new Vector2(MathF.Floor(p.X * widthShrink), MathF.Floor(p.Y * heightShrink));
            }
            if (own is null) continue;
            own.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, MathF.Floor(widthShrink * GroupWidth));
            if (!HorisontalGroup)
            {
                var corner = new Vector2(1f, 1f);
                own.AnchorMin = corner;
                own.AnchorMax = corner;
                own.Pivot = corner;
            }
        }
    }

    private void Shrink(int w0, int h0, int w1, int h1)
    {
        widthShrink = (float)w1 / w0;
        heightShrink = (float)h1 / h0;
        GroupWidth = w1;
        GroupHeight = h1;
    }

    protected override void Update()
    {
        if (sceneInited) LineUp();
    }

    /// <summary>Places the counters with ammo one slot after another and hides the empty ones.</summary>
    internal void LineUp()
    {
        var offset = 0;
        foreach (var counter in Groups)
        {
            if (!counter.Exists()) continue;
            if (counter.AmmoLeft <= 0)
            {
                counter.GameObject.SetActive(false);
                continue;
            }
            if (counter.GetComponent<RectTransform>() is not { } rect) continue;
            if (HorisontalGroup)
            {
                rect.AnchoredPosition = new Vector2(offset, 0f);
                offset += GroupWidth;
            }
            else
            {
                rect.AnchoredPosition = new Vector2(0f, -offset);
                offset += GroupHeight;
            }
        }
    }
}
