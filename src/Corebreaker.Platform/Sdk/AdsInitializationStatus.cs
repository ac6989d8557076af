namespace Corebreaker.Platform;

/// <summary>The ads service's answer to its initialisation: each adapter's class name and status, in the service's order.</summary>
public sealed class AdsInitializationStatus
{
    private readonly List<KeyValuePair<string, AdapterStatus>> adapters;

    public AdsInitializationStatus(IEnumerable<KeyValuePair<string, AdapterStatus>> adapters) => this.adapters = adapters.ToList();

    /// <summary>Adapter class name to status, in the order the service reports them.</summary>
    public IReadOnlyList<KeyValuePair<string, AdapterStatus>> AdapterStatusMap => adapters;
}
