/*
 * Lets a test stand on the network's side of the ad code and see what that code asked for.
 * SDK-level calls add a line to one ordered list, while calls on a handle only change that
 * handle's counters and flags, so the list cannot show when a load or show happened. Nothing
 * loads, opens or closes until the test says so, and each such step runs the subscribed handlers
 * before it returns.
 */
using Boxfall.Ads;

namespace Boxfall.Tests;

/// <summary>
/// An ad SDK that does nothing by itself. Every handle the manager creates is kept in
/// <see cref="Banners"/>, <see cref="Interstitials"/> or <see cref="Rewardeds"/> (the last one is the
/// live one); a test then plays the network: <c>CompleteLoad()</c>, <c>FailLoad()</c>, <c>Open()</c>,
/// <c>EarnReward()</c>, <c>Close()</c>, and <see cref="CompleteInit"/> for the start-up handler.
/// Events fire at once, between frames, which is on the frame loop for a headless test.
/// </summary>
public sealed class ScriptedAdSdk : IAdSdk
{
    /// <summary>
    /// Values are joined in as text, so a granted consent reads "first gdpr True", with the capital
    /// that bool formatting gives.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<Banner> Banners = new();
    public readonly List<Interstitial> Interstitials = new();
    public readonly List<Rewarded> Rewardeds = new();
    /// <summary>
    /// Null until Initialize has been called, so CompleteInit must come after it.
    /// </summary>
    public Action<IReadOnlyDictionary<string, AdapterState>> InitHandler = null!;
    public RequestConfiguration Configuration = null!;

    /// <summary>
    /// Throws if no banner has been created yet; the two properties below behave the same way for
    /// their lists.
    /// </summary>
    public Banner LastBanner => Banners[^1];
    public Interstitial LastInterstitial => Interstitials[^1];
    public Rewarded LastRewarded => Rewardeds[^1];

    /// <summary>
    /// Passing no adapters reports an empty map, and a name given twice keeps its last state.
    /// </summary>
    public void CompleteInit(params (string name, AdapterState state)[] adapters)
    {
        var map = new Dictionary<string, AdapterState>();
        foreach (var (name, state) in adapters) map[name] = state;
        InitHandler(map);
    }

    /// <summary>
    /// Only stores the handler, which leaves the test free to act before start-up completes; a
    /// second call replaces the first handler.
    /// </summary>
    public void Initialize(Action<IReadOnlyDictionary<string, AdapterState>> onComplete) { Calls.Add("initialize"); InitHandler = onComplete; }
    public MaxAdContentRating CreateContentRating(string name) { Calls.Add("rating " + name); return new MaxAdContentRating(name); }
    public void SetRequestConfiguration(RequestConfiguration configuration) { Calls.Add("configuration"); Configuration = configuration; }
    public void FirstNetworkSetGdprConsent(bool granted) => Calls.Add("first gdpr " + granted);
    public void SecondNetworkSetConsent(bool granted) => Calls.Add("second consent " + granted);
    public void ThirdNetworkSetHasUserConsent(bool value) => Calls.Add("third has-user-consent " + value);
    public void ThirdNetworkSetIsAgeRestrictedUser(bool value) => Calls.Add("third age-restricted " + value);
    public void ThirdNetworkInitialize() => Calls.Add("third initialize");

    public string SampleBannerId => "sample-banner";
    public string SampleInterstitialId => "sample-interstitial";
    public string SampleRewardedId => "sample-rewarded";

    /// <summary>
    /// The object returned is the one kept in the list, so events raised through the list reach the
    /// caller's subscriptions. The ad unit id is not logged; read it from the handle.
    /// </summary>
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        Calls.Add("create banner");
        var b = new Banner { AdUnitId = adUnitId, Size = size, Position = position };
        Banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        Calls.Add("create interstitial");
        var i = new Interstitial { AdUnitId = adUnitId };
        Interstitials.Add(i);
        return i;
    }

    public IRewardedAd CreateRewarded(string adUnitId)
    {
        Calls.Add("create rewarded");
        var r = new Rewarded { AdUnitId = adUnitId };
        Rewardeds.Add(r);
        return r;
    }

    /// <summary>
    /// State common to the three ad kinds; its public methods also fulfil the matching members of
    /// their interfaces.
    /// </summary>
    public abstract class Handle
    {
        public string AdUnitId = null!;
        public int Loads, Shows;
        public bool Loaded, Destroyed;
        /// <summary>
        /// Clears Loaded, so a reload makes a ready ad unready until CompleteLoad is called. The
        /// request itself is ignored.
        /// </summary>
        public void Load(AdRequest _) { Loads++; Loaded = false; }
        public bool IsLoaded() => Loaded;
        /// <summary>
        /// Sets a flag and leaves the subscriptions alone, so a test can still raise a late event
        /// on a destroyed handle.
        /// </summary>
        public void Destroy() => Destroyed = true;
    }

    public sealed class Banner : Handle, IBannerView
    {
        public AdSize Size;
        public AdPosition Position;
        public int Hides;
        public bool Visible;
        public event Action? OnAdLoaded;
        public event Action<AdFailedToLoadArgs>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        /// <summary>
        /// Showing leaves Loaded as it was, unlike the other two kinds. Show, Hide, Show ends with
        /// Shows 2, Hides 1 and Visible true.
        /// </summary>
        public void Show() { Shows++; Visible = true; }
        public void Hide() { Hides++; Visible = false; }
        /// <summary>
        /// Loaded is set before the event so that a handler asking IsLoaded gets true.
        /// </summary>
        public void CompleteLoad() { Loaded = true; OnAdLoaded?.Invoke(); }
        // A network may report a failure without its arguments.
        public void FailLoad(AdFailedToLoadArgs? args) => OnAdFailedToLoad?.Invoke(args!);
        public void Open() => OnAdOpening?.Invoke();
        public void Close() => OnAdClosed?.Invoke();
    }

    public sealed class Interstitial : Handle, IInterstitialAd
    {
        public event Action<AdFailedToLoadArgs>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        /// <summary>
        /// A shown ad is used up: IsLoaded is false again until another Load and CompleteLoad.
        /// OnAdOpening is not raised here; the test calls Open for that.
        /// </summary>
        public void Show() { Shows++; Loaded = false; }
        /// <summary>
        /// This kind has no loaded event, so the caller can learn of it only by asking IsLoaded.
        /// </summary>
        public void CompleteLoad() => Loaded = true;
        public void FailLoad() => OnAdFailedToLoad?.Invoke(new AdFailedToLoadArgs("no fill"));
        public void Open() => OnAdOpening?.Invoke();
        public void Close() => OnAdClosed?.Invoke();
    }

    public sealed class Rewarded : Handle, IRewardedAd
    {
        public event Action? OnAdLoaded;
        public event Action<AdFailedToLoadArgs>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action<Reward>? OnUserEarnedReward;
        public event Action? OnAdClosed;
        public void Show() { Shows++; Loaded = false; }
        public void CompleteLoad() { Loaded = true; OnAdLoaded?.Invoke(); }
        public void FailLoad() => OnAdFailedToLoad?.Invoke(new AdFailedToLoadArgs("no fill"));
        public void Open() => OnAdOpening?.Invoke();
        /// <summary>
        /// Independent of Close, so a test can raise the reward before the close, after it, or not
        /// at all.
        /// </summary>
        public void EarnReward() => OnUserEarnedReward?.Invoke(new Reward("coins", 1));
        public void Close() => OnAdClosed?.Invoke();
    }
}
