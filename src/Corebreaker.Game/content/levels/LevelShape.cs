using System.Numerics;

namespace Corebreaker.Game;

/// <summary>
/// The definition of one sculpture: the level file it becomes, the solid it is made of, where the core should sit
/// (the builder picks the nearest cell deep enough inside) and the camera rig's start angles (pitch, yaw, roll in
/// degrees; yaw 0 looks at the sculpture's front, which faces −z).
/// </summary>
public sealed record LevelShape(string FileName, string Title, Func<Solid> Build, Vector3 CoreHint, Vector3 StartCameraAngle);
