using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// One counter of the ammo panel: how many cubes of <see cref="BlockType"/> wait in the ammo queue. It refreshes when
/// the scene is ready and on the frame after every screen tap.
/// </summary>
public sealed class UI_BlockAmmoCounter : Component
{
    /// <summary>The colour this counter counts; 0 to 31.</summary>
    public int BlockType;

    /// <summary>Shows the count.</summary>
    public Text? NumberText;

    /// <summary>The count last shown; the group reads it.</summary>
    public int AmmoLeft;

    /// <summary>Refresh the count on the next frame.</summary>
    public bool redraw;

    /// <summary>Handler of <see cref="CamScript.OnSceneInited"/>: refreshes the count.</summary>
    public void AfterSceneInited(CamScript Cam) => Refresh();

    /// <summary>Handler of <see cref="CamScript.ScreenClick"/>: the count is refreshed on the next frame.</summary>
    public void WasShot(Vector2 clickpos) => redraw = true;

    protected override void Start()
    {
        CamScript.ScreenClick += WasShot;
        CamScript.OnSceneInited += AfterSceneInited;
        if (CamScript.SceneInited) AfterSceneInited(CamScript.Instance!);
    }

    protected override void OnDestroy()
    {
        CamScript.ScreenClick -= WasShot;
        CamScript.OnSceneInited -= AfterSceneInited;
    }

    protected override void Update()
    {
        if (!redraw) return;
        redraw = false;
        Refresh();
    }

    /// <summary>Shows the queue's count of this colour; without a label, a controller or a count for the colour it does nothing.</summary>
    internal void Refresh()
    {
        if (NumberText is null || CamScript.AmmoLeft is not { } counts) return;
        if ((uint)BlockType >= (uint)counts.Count) return;
        var n = counts[BlockType];
        NumberText.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        AmmoLeft = n;
    }
}
