namespace Boxfall.Platform;

/// <summary>Keys a panel answers to. The topmost visible panel that binds a key takes it.</summary>
public sealed class KeyBinding : Behaviour
{
    readonly Dictionary<Key, Action> _map = new();
    /// <summary>A modal panel keeps every other key from the panels beneath it (F-keys still pass).</summary>
    public bool Modal;
    public KeyBinding Bind(Key k, Action a) { _map[k] = a; return this; }
    public IEnumerable<Key> Keys => _map.Keys;

    public bool TryHandle(Key k)
    {
        if (!_map.TryGetValue(k, out var a)) return Modal && k != Key.F1 && k != Key.F11 && k != Key.F12;
        a();
        return true;
    }
}
