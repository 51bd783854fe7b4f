using Boxfall.Platform;

namespace Boxfall;

/// <summary>Developer panel behaviour: four buttons that drive the ad manager directly.</summary>
public sealed class AdsTest : Behaviour
{
    Action<bool>? _onReward;

    public override void Awake() => _onReward ??= OnReward;

    public void ShowFull() => ManagerAds.Ins?.ShowInterstitial();

    public void ShowReward()
    {
        _onReward ??= OnReward; // made once, reused for every press
        ManagerAds.Ins?.ShowRewardedVideo(_onReward);
    }

    public void ShowBanner() => ManagerAds.Ins?.ShowBanner();

    public void HideBanner() => ManagerAds.Ins?.HideBanner();

    void OnReward(bool earned)
    {
        if (earned) Engine.Log.Log("reward");
    }
}
