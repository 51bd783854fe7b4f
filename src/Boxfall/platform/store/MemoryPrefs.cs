namespace Boxfall.Platform;

/// <summary>In-memory store for tests and for a game that could not open its file.</summary>
public sealed class MemoryPrefs : IPrefs
{
    public readonly Dictionary<string, object> Values = new();
    public int Writes;
    public bool HasKey(string key) => Values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) { Values[key] = value; Writes++; }
    public void SetString(string key, string value) { Values[key] = value ?? ""; Writes++; }
}
