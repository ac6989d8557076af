namespace Corebreaker.Platform;

/// <summary>What a load asks the ads service for. The game only sends the default: no targeting keywords, no extras.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public IReadOnlyList<string> Keywords { get; } = Array.Empty<string>();
    public IReadOnlyDictionary<string, string> Extras { get; } = new Dictionary<string, string>();

    /// <summary>A request without targeting or extras.</summary>
    public static AdRequest CreateDefault() => new();
}
