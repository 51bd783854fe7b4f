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
