namespace Corebreaker.Platform;

public sealed partial class Engine
{
    /// <summary>The enabled renderers, cameras, lights, particle systems, trails, audio sources and canvases.</summary>
    public PresentationRegistry Presentation { get; } = new();

    /// <summary>Audio timing and mixing; a backend plugs its sound device in through <see cref="AudioSystem.Output"/>.</summary>
    public AudioSystem Audio { get; private set; } = null!;

    /// <summary>Particle and trail simulation.</summary>
    public EffectsSystem Effects { get; private set; } = null!;

    /// <summary>User-interface pointer events (button clicks).</summary>
    public UiSystem Ui { get; private set; } = null!;

    /// <summary>The frame systems every host runs, so the headless host behaves as the window does.</summary>
    private void AddBuiltInSystems()
    {
        Ui = new UiSystem();
        Effects = new EffectsSystem();
        Audio = new AudioSystem();
        FrameSystems.Add(Ui);
        FrameSystems.Add(Effects);
        FrameSystems.Add(Audio);
    }
}
