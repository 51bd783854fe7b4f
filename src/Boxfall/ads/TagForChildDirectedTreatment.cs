namespace Boxfall.Ads;

/// <summary>Child-directed treatment tag; its meaning is the SDK's.</summary>
public enum TagForChildDirectedTreatment { Unspecified = -1, False = 0, True = 1 }
