namespace Boxfall.Ads;

/// <summary>
/// The ad SDK as the ad manager sees it: a mediated SDK with banner, interstitial and rewarded
/// slots. The desktop has a simulated one (<see cref="SimulatedAdSdk"/>).
/// Contract: every event and callback is raised on the frame loop (from a Sequence, an input
/// handler or a call the game made), never from another thread. A destroyed handle raises nothing.
/// </summary>
public interface IAdSdk
{
    /// <summary>Starts the SDK; the handler gets each mediation adapter's state.</summary>
    void Initialize(Action<IReadOnlyDictionary<string, AdapterState>> onComplete);

    /// <summary>The SDK's content rating for a rating name such as "G" or "PG".</summary>
    MaxAdContentRating CreateContentRating(string name);

    void SetRequestConfiguration(RequestConfiguration configuration);

    // Consent for the three mediated networks, called in this order.
    void FirstNetworkSetGdprConsent(bool granted);
    void SecondNetworkSetConsent(bool granted);
    void ThirdNetworkSetHasUserConsent(bool value);
    void ThirdNetworkSetIsAgeRestrictedUser(bool value);
    void ThirdNetworkInitialize();

    /// <summary>The network's sample unit identifiers, for builds that ask for test ads.</summary>
    string SampleBannerId { get; }
    string SampleInterstitialId { get; }
    string SampleRewardedId { get; }

    /// <summary>A banner view stays hidden until <see cref="IBannerView.Show"/>; shown before its load, it appears once loaded.</summary>
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardedAd CreateRewarded(string adUnitId);
}

public enum AdapterState { NotReady = 0, Ready = 1 }

public enum AdSize { Banner = 0, SmartBanner = 1 }

public enum AdPosition { Top = 0, Bottom = 1 }

/// <summary>Child-directed treatment tag; its meaning is the SDK's.</summary>
public enum TagForChildDirectedTreatment { Unspecified = -1, False = 0, True = 1 }

/// <summary>Under-age-of-consent tag; its meaning is the SDK's.</summary>
public enum TagForUnderAgeOfConsent { Unspecified = -1, False = 0, True = 1 }

/// <summary>Highest content rating of served ads, made by the SDK from a rating name.</summary>
public sealed class MaxAdContentRating
{
    public readonly string Value;
    public MaxAdContentRating(string value) { Value = value ?? ""; }
    public override string ToString() => Value;
}

public sealed class RequestConfiguration
{
    public readonly TagForChildDirectedTreatment ChildDirected;
    public readonly TagForUnderAgeOfConsent UnderAgeOfConsent;
    public readonly MaxAdContentRating MaxContentRating;

    public RequestConfiguration(TagForChildDirectedTreatment childDirected, TagForUnderAgeOfConsent underAgeOfConsent, MaxAdContentRating maxContentRating)
    {
        ChildDirected = childDirected; UnderAgeOfConsent = underAgeOfConsent; MaxContentRating = maxContentRating;
    }
}

/// <summary>An ad request; the game always sends an empty one.</summary>
public sealed class AdRequest
{
}

public sealed class AdFailedToLoadArgs
{
    public readonly string Message;
    public AdFailedToLoadArgs(string message) { Message = message ?? ""; }
    public override string ToString() => Message;
}

public sealed class Reward
{
    public readonly string Type;
    public readonly double Amount;
    public Reward(string type, double amount) { Type = type; Amount = amount; }
}

public interface IBannerView
{
    event Action OnAdLoaded;
    event Action<AdFailedToLoadArgs> OnAdFailedToLoad;
    /// <summary>The player clicked the banner.</summary>
    event Action OnAdOpening;
    /// <summary>The player came back from the banner's page.</summary>
    event Action OnAdClosed;

    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

public interface IInterstitialAd
{
    event Action<AdFailedToLoadArgs> OnAdFailedToLoad;
    event Action OnAdOpening;
    event Action OnAdClosed;

    void Load(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IRewardedAd
{
    event Action OnAdLoaded;
    event Action<AdFailedToLoadArgs> OnAdFailedToLoad;
    event Action OnAdOpening;
    event Action<Reward> OnUserEarnedReward;
    event Action OnAdClosed;

    void Load(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}
