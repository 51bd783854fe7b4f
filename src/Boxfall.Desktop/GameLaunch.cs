using Boxfall.Platform;
using Boxfall.Scene;

namespace Boxfall.Desktop;

/// <summary>What either window hands the game at start: the same services, one place, so the two cannot drift apart.</summary>
public static class GameLaunch
{
    /// <summary>Ad and analytics chatter reaches the terminal only when asked for.</summary>
    public static IDebugLog Trace() => Environment.GetEnvironmentVariable("BOXFALL_TRACE") == "1" ? new StderrLog() : new NullLog();

    /// <summary>The game's setup for a window: its store, log, sound and clipboard, the start's language and settings, and a Custom game from the command line.</summary>
    public static GameSetup Setup(Options o, StartChoice start, IPrefs prefs, IDebugLog log, IDebugLog trace, IAudio audio, IClipboard clipboard, string? notice)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(start);
        var setup = new GameSetup
        {
            Clock = new SystemClock(),
            Random = new SeededRandom(o.Seed),
            Prefs = prefs,
            Log = log,
            Trace = trace,
            Audio = audio,
            Urls = new XdgUrlOpener(log),
            Clipboard = clipboard,
            Analytics = new LogAnalytics(trace),
            AdsFill = o.AdsFill,
            ScreenWidth = (int)Engine.CanvasWidth,
            ScreenHeight = (int)Engine.CanvasHeight,
            Notice = StartChoice.Join(notice, start.Notice),
            Settings = start.Settings,
            Catalog = start.Catalog,
        };
        var custom = CustomLaunch.Prepare(o, out var customBoard, out _);
        CustomLaunch.Into(setup, custom, customBoard);
        setup.CustomClearable = o.Clearable;
        return setup;
    }
}
