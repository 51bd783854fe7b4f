namespace Boxfall.Ads;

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
