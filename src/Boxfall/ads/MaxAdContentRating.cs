namespace Boxfall.Ads;

/// <summary>Highest content rating of served ads, made by the SDK from a rating name.</summary>
public sealed class MaxAdContentRating
{
    public readonly string Value;
    public MaxAdContentRating(string value) { Value = value ?? ""; }
    public override string ToString() => Value;
}
