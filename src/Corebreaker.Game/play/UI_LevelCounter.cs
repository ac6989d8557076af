using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>Shows the 1-based position of the level in the catalogue; the New-Game-Plus cycle is not shown.</summary>
public sealed class UI_LevelCounter : Component
{
    public Text? UIText;

    protected override void Start()
    {
        if (UIText.Exists()) UIText.Value = (LevelDirector.currentLevelId + 1).ToString();
    }
}
