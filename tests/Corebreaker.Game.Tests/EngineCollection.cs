namespace Corebreaker.Game.Tests;

/// <summary>Tests that use the running engine or program-wide statics run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
