namespace Corebreaker.Platform;

/// <summary>Where sound is heard from; without one the main camera hears.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume of everything heard, 0..1.</summary>
    public static float Volume { get; set; } = 1f;

    protected override void OnEnable() => GameObject.engine.Presentation.AddOrdered(GameObject.engine.Presentation.Listeners, this);
    protected override void OnDisable() => GameObject.engine.Presentation.Listeners.Remove(this);
}
