using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>Shows the 1-based position of the level in the catalogue; the New-Game-Plus cycle is not shown.</summary>
public sealed class UI_LevelCounter : Component
{
    public Text? UIText;

    /// <summary>The label of a level index: its 1-based position.</summary>
    public static string LevelLabel(int levelId) => (levelId + 1).ToString();

    protected override void Start() => Refresh();

    // The label usually sits on an overlay that is hidden when the scene starts, whose start entry would come a
    // frame after it is first shown; filling it in when shown avoids a frame with a stale number.
    protected override void OnEnable() => Refresh();

    private void Refresh()
    {
        if (UIText.Exists()) UIText.Value = LevelLabel(LevelDirector.currentLevelId);
    }
}
