namespace Brumora.Platform.Ads;

/// <summary>What a rewarded video says the player earned by watching it to the end.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}
