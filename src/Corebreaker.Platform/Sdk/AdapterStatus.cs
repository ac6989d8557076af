namespace Corebreaker.Platform;

/// <summary>What the ads service says about one adapter once it has initialised.</summary>
public sealed record AdapterStatus(AdapterState InitializationState, string Description);
