namespace Corebreaker.Game;

/// <summary>The gesture the camera is following; the values are flags: 1 move, 2 scale (zoom), 4 rotate.</summary>
public enum CamMoveType
{
    None = 0,
    Move = 1,
    Scale = 2,
    MoveScale = 3,
    Rotate = 4,
    MoveRotate = 5,
}
