namespace Boxfall.Ads;

/// <summary>Under-age-of-consent tag; its meaning is the SDK's.</summary>
public enum TagForUnderAgeOfConsent { Unspecified = -1, False = 0, True = 1 }
