using Boxfall.Platform;

namespace Observer;

public static class EventDispatcherExtension
{
    public static void RegisterListener(this Behaviour _, EventID eventID, Action<object?> callback)
        => EventDispatcher.Instance.RegisterListener(eventID, callback);

    public static void PostEvent(this Behaviour _, EventID eventID, object? param)
        => EventDispatcher.Instance.PostEvent(eventID, param);

    public static void PostEvent(this Behaviour _, EventID eventID)
        => EventDispatcher.Instance.PostEvent(eventID, null);
}
