using System.Numerics;

namespace Corebreaker.Game;

public sealed partial class CamScript
{
    /// <summary>Handler of <see cref="ScreenClick"/>: fires the held cube. The argument is ignored.</summary>
    public void ScreenShooting(Vector2 ScreenClickPos)
    {
        // Firing arrives with the projectile; until then a click leaves the queue as it is.
    }
}
