using Boxfall.Platform;

namespace Observer;

/// <summary>The one bus of game events: callbacks per id, called in registration order.</summary>
public sealed class EventDispatcher : Behaviour
{
    public static EventDispatcher? s_instance;
    /// <summary>Engine on which a bus made on first use gets its node.</summary>
    public static Engine HostEngine = null!;

    readonly Dictionary<EventID, List<Action<object?>>> _listeners = new();

    public static EventDispatcher Instance
    {
        get
        {
            if (s_instance == null)
            {
                var engine = HostEngine ?? throw new InvalidOperationException("No engine to host the event bus.");
                var node = engine.CreateWorldNode("Singleton - EventDispatcher");
                var bus = node.Add<EventDispatcher>();
                engine.FlushAwake();
                s_instance = bus;
            }
            return s_instance;
        }
        set { }
    }

    public static bool HasInstance => s_instance != null;

    public override void Awake()
    {
        if (s_instance != null && s_instance != this) { Node.Destroy(); return; }
        s_instance = this;
    }

    /// <summary>Destroying the bus clears it; the next use makes a fresh one.</summary>
    public override void OnDestroy()
    {
        if (s_instance != this) return;
        ClearAllListener();
        s_instance = null;
    }

    public void RegisterListener(EventID eventID, Action<object?> callback)
    {
        if (!_listeners.TryGetValue(eventID, out var list))
            _listeners[eventID] = list = new List<Action<object?>>();
        list.Add(callback);
    }

    public void PostEvent(EventID eventID, object? param = null)
    {
        if (!_listeners.TryGetValue(eventID, out var list)) return;
        if (list.Count == 0) { _listeners.Remove(eventID); return; }
        // Callbacks registered during the post first hear the next one.
        var snapshot = list.ToArray();
        foreach (var cb in snapshot) cb(param);
    }

    public void RemoveListener(EventID eventID, Action<object?> callback)
    {
        if (!_listeners.TryGetValue(eventID, out var list)) return;
        int i = list.LastIndexOf(callback);
        if (i >= 0) list.RemoveAt(i);
    }

    public void ClearAllListener() => _listeners.Clear();
}
