namespace Corebreaker.Platform;

/// <summary>The enabled presentation components of one engine: what the renderer draws and the frame systems drive.</summary>
public sealed class PresentationRegistry
{
    public ComponentSet<MeshRenderer> MeshRenderers { get; } = new();
    public ComponentSet<ParticleSystem> ParticleSystems { get; } = new();
    public ComponentSet<TrailRenderer> Trails { get; } = new();
    public ComponentSet<AudioSource> AudioSources { get; } = new();
    public ComponentSet<Canvas> Canvases { get; } = new();

    /// <summary>Enabled cameras in creation order (few).</summary>
    public List<Camera> Cameras { get; } = new();

    /// <summary>Enabled audio listeners in creation order (few).</summary>
    public List<AudioListener> Listeners { get; } = new();

    /// <summary>Enabled lights in creation order (few).</summary>
    public List<Light> Lights { get; } = new();

    /// <summary>
    /// Letter heights in pixels, with the bold face or not, of labels that will be shown soon but do not exist yet (an
    /// advertisement's card, built when it opens): a renderer gets those fonts ready beside the game and clears the set.
    /// </summary>
    public HashSet<(int pixelSize, bool bold)> FontsExpected { get; } = new();

    internal void AddOrdered<T>(List<T> list, T item) where T : Component
    {
        if (list.Contains(item)) return;
        var i = list.Count;
        while (i > 0 && list[i - 1].order > item.order) i--;
        list.Insert(i, item);
    }
}
