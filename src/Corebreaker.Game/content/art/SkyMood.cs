using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>One sky: colours at the zenith, the horizon and the nadir, and how many stars show (0 none, 1 a full field).</summary>
public sealed record SkyMood(string Name, Color Top, Color Horizon, Color Bottom, float Stars);
