namespace Corebreaker.Game;

/// <summary>The shape printed on each block type's face, so that block types differ by more than colour alone.</summary>
public enum BlockSymbol
{
    Circle,
    Square,
    Triangle,
    Cross,
    Diamond,
    Stripes,
    Star,
    Ring,
}
