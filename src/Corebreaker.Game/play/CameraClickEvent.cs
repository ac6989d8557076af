using System.Numerics;

namespace Corebreaker.Game;

/// <summary>A recognised tap; <paramref name="ClickPos"/> is the raw pointer position of the step that saw it.</summary>
public delegate void CameraClickEvent(Vector2 ClickPos);
