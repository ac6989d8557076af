using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>While its object is shown, keeps another overlay hidden: the load-failure notice hides the level banner.</summary>
public sealed class HideWhileShown : Component
{
    /// <summary>The overlay kept hidden.</summary>
    public GameObject? Hidden;

    protected override void LateUpdate()
    {
        if (Hidden.Exists() && Hidden.ActiveSelf) Hidden.SetActive(false);
    }
}
