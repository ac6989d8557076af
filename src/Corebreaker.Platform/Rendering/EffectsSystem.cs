namespace Corebreaker.Platform;

/// <summary>Advances every enabled particle system and trail by the frame time, in every host.</summary>
public sealed class EffectsSystem : IFrameSystem
{
    public void OnFrame(Engine engine)
    {
        var dt = Time.DeltaTime;
        var systems = engine.Presentation.ParticleSystems;
        for (var i = 0; i < systems.Count; i++) systems[i].Simulate(dt);
        var trails = engine.Presentation.Trails;
        for (var i = 0; i < trails.Count; i++) trails[i].Simulate(dt);
    }

    public void Shutdown() { }
}
