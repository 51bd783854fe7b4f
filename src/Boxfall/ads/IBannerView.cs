namespace Boxfall.Ads;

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
