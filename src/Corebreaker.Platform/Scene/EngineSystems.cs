namespace Corebreaker.Platform;

/// <summary>The physics simulation the engine steps; stepping records contacts, dispatching runs the reports.</summary>
internal interface IPhysicsSimulation
{
    /// <summary>Advances the world by one fixed step. Game code never runs inside.</summary>
    void Step(float dt);

    /// <summary>Runs the contact and trigger reports recorded during the last step, on the main thread.</summary>
    void DispatchReports();

    /// <summary>Releases everything (the engine shuts down).</summary>
    void Shutdown();
}

/// <summary>Draws the scene once per frame; the headless host draws nothing.</summary>
public interface IRenderer
{
    void RenderFrame(Engine engine);
    void Shutdown();
}

/// <summary>Work a backend runs once per frame after the per-frame entries (audio mixing, particles, UI events).</summary>
public interface IFrameSystem
{
    void OnFrame(Engine engine);
    void Shutdown();
}
