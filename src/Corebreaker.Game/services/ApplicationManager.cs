using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>Offers the quit command to the user interface.</summary>
public sealed class ApplicationManager : Component
{
    /// <summary>Ends the application cleanly after the current frame.</summary>
    public void Quit() => Engine.Current?.Quit();
}
