namespace Boxfall.Ads;

public enum AdSize { Banner = 0, SmartBanner = 1 }
