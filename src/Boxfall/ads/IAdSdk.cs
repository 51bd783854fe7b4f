namespace Boxfall.Ads;

/// <summary>The ad SDK as the ad manager sees it. The desktop has a simulated one.</summary>
public interface IAdSdk
{
}
