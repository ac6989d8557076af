namespace Corebreaker.Platform;

/// <summary>What a rewarded advertisement grants once watched.</summary>
public sealed class AdReward : EventArgs
{
    public AdReward(string type, double amount) { Type = type; Amount = amount; }

    public string Type { get; }
    public double Amount { get; }
}
