using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The rim of an ammo counter's card: it lights up in the block's colour while the held cube (the head of the ammo
/// queue) is of that colour, so the player sees at a glance which count the next shot draws on.
/// </summary>
public sealed class AmmoCardHighlight : Component
{
    /// <summary>The block type of the counter this rim belongs to.</summary>
    public int BlockType;

    /// <summary>The rim's colour while lit.</summary>
    public Color Lit = Color.White;

    private Image? rim;

    protected override void Start() => rim = GetComponent<Image>();

    protected override void Update()
    {
        if (rim is null) return;
        rim.Color = HeldBlockType() == BlockType ? Lit : Lit with { A = 0f };
    }

    /// <summary>The colour of the held cube, or -1 while the queue is empty or there is no controller.</summary>
    public static int HeldBlockType()
        => CamScript.Instance is { CubeQueue.Count: > 0 } controller ? controller.CubeQueue.Peek().BlockType : -1;
}
