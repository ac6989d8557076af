namespace Corebreaker.Platform;

/// <summary>Initialisation state of one ad network adapter; values other than these may be reported and mean nothing.</summary>
public enum AdapterState
{
    NotReady = 0,
    Ready = 1,
}
