namespace Boxfall.Ads;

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
