namespace Boxfall;

/// <summary>
/// The store addresses, in one place: the rate and share page is <see cref="RatePage"/> followed by
/// <see cref="AppId"/>, the more-games page <see cref="DeveloperPage"/> followed by
/// <see cref="DeveloperId"/>. Change them here for another store.
/// </summary>
public static class StoreLinks
{
    public const string RatePage = "https://play.google.com/store/apps/details?id=";
    public const string DeveloperPage = "https://play.google.com/store/apps/developer?id=";
    public const string AppId = "com.boxfall.game";
    public const string DeveloperId = "Boxfall+Games";
}
