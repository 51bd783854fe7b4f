namespace Boxfall.Platform;

/// <summary>Local wall-clock time. The headless host uses a manual clock.</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

public sealed class ManualClock : IClock
{
    public DateTime Now { get; set; } = new DateTime(2026, 12, 23, 12, 0, 0);
    public void Advance(TimeSpan span) => Now += span;
}

/// <summary>The game's one random generator: uniform integers in [a, b).</summary>
public interface IRandom
{
    int Range(int a, int b);
}

public sealed class SeededRandom : IRandom
{
    readonly Random _r;
    public SeededRandom(int? seed = null) { _r = seed.HasValue ? new Random(seed.Value) : new Random(); }
    public int Range(int a, int b) => b <= a ? a : _r.Next(a, b);
}

/// <summary>Persistent integers and texts by key.</summary>
public interface IPrefs
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    /// <summary>
    /// Opens a batch: the writes until the matching <see cref="EndBatch"/> are kept together or not at
    /// all, so a board and its points are never stored apart. Batches nest; the outermost one commits.
    /// </summary>
    void BeginBatch() { }
    void EndBatch() { }
    /// <summary>One line for the player while progress is not being saved; null when it is.</summary>
    string? SaveProblem => null;
    /// <summary>Tries the writes that failed once more; true when nothing is left unsaved.</summary>
    bool RetrySaving() => true;
}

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

/// <summary>Plain text lines, no levels or prefixes.</summary>
public interface IDebugLog
{
    void Log(string line);
}

public sealed class ListLog : IDebugLog
{
    public readonly List<string> Lines = new();
    public void Log(string line) => Lines.Add(line);
}

public sealed class StderrLog : IDebugLog
{
    public void Log(string line) => Console.Error.WriteLine(line);
}

public interface IAnalytics
{
    void LogEvent(string name, string parameterName, object parameterValue);
}

/// <summary>Analytics go to the debug log on the desktop.</summary>
public sealed class LogAnalytics : IAnalytics
{
    readonly IDebugLog _log;
    public LogAnalytics(IDebugLog log) { _log = log; }
    public void LogEvent(string name, string parameterName, object parameterValue)
        => _log.Log("analytics " + name + " " + parameterName + "=" + parameterValue);
}

/// <summary>Opens a web address with the desktop's opener.</summary>
public interface IUrlOpener
{
    /// <summary>False when no opener could be started; the player is then shown the address.</summary>
    bool Open(string url);
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    /// <summary>Tests set it to stand for a desktop without an opener.</summary>
    public bool Fails;
    public bool Open(string url) { Opened.Add(url); return !Fails; }
}

/// <summary>The desktop's clipboard (text only).</summary>
public interface IClipboard
{
    /// <summary>False when the text could not be placed.</summary>
    bool SetText(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    public string Text = "";
    public bool SetText(string text) { Text = text ?? ""; return true; }
}

/// <summary>A short clip. Length is known up front so pooled players can return on time.</summary>
public sealed class AudioClip
{
    public readonly string Name;
    public readonly float Length;
    public AudioClip(string name, float length) { Name = name; Length = length; }
    public override string ToString() => Name;
}

/// <summary>Sound output. Voice ids let a player stop what it started.</summary>
public interface IAudio
{
    int Play(AudioClip clip, bool loop);
    void Stop(int voice);
}

public sealed class SilentAudio : IAudio
{
    public readonly List<string> Played = new();
    int _next;
    public int Play(AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Played.Add(clip.Name);
        return ++_next;
    }
    public void Stop(int voice) { }
}

/// <summary>Keys the game listens to; the desktop host maps its own codes onto these.</summary>
public enum Key
{
    None, D1, D2, D3, D4, D5, D6, D7, D8, D9, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Enter, Escape, Space, Up, Down, Left, Right, F1, F11, F12, Tab, Backspace,
}
