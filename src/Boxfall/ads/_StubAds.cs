// Temporary stand-in until the ad manager lands.
using Boxfall.Platform;
namespace Boxfall;

public class ManagerAds : Behaviour
{
    public static ManagerAds Ins;
    public Ads.IAdSdk sdk;
    public override void Awake() { Ins ??= this; }
    public bool IsRewardVideoAvailable() => false;
    public void ShowRewardedVideo(Action<bool> cb) => cb?.Invoke(false);
    public void ShowInterstitial(Action cb = null) => cb?.Invoke();
    public void ShowBanner() { }
    public void HideBanner() { }
    public void RemoveAds() { }
    public bool CanShowAds() => true;
    public void RateApp() { }
    public void MoreGame() { }
    public void ShareApp() { }
}
