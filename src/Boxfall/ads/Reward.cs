namespace Boxfall.Ads;

public sealed class Reward
{
    public readonly string Type;
    public readonly double Amount;
    public Reward(string type, double amount) { Type = type; Amount = amount; }
}
