namespace Boxfall;

public enum BannerType { Banner = 0, SmartBanner = 1 }
