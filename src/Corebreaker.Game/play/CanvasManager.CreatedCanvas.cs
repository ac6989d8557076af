using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CanvasManager
{
    /// <summary>One showing of an overlay.</summary>
    public sealed class CreatedCanvas
    {
        /// <summary>The overlay shown.</summary>
        public GameObject? GO;

        /// <summary>Seconds left; 0 or less means the showing no longer (or never) times out.</summary>
        public float LifespanSeconds;

        // The countdown runs in double precision: 120 frames of 1/60 s must add up to 2 s, which repeated
        // float subtraction misses by a frame.
        private double left;

        /// <summary>Takes one frame off the time left; true when it has just run out.</summary>
        internal bool Tick(float dt)
        {
            if ((float)left != LifespanSeconds) left = LifespanSeconds;
            left -= dt;
            LifespanSeconds = left <= 0d ? MathF.Min(0f, (float)left) : (float)left;
            return left <= 0d;
        }
    }
}
