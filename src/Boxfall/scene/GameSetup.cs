using Boxfall.Platform;

namespace Boxfall.Scene;

/// <summary>Everything a host hands to the game when it builds the scene.</summary>
public sealed class GameSetup
{
    public IClock Clock = new ManualClock();
    public IRandom Random = new SeededRandom(1);
    public IPrefs Prefs = new MemoryPrefs();
    /// <summary>The records of finished games; the desktop keeps them in the prefs file.</summary>
    public IRecords? Records;
    public IDebugLog Log = new ListLog();
    /// <summary>Where the ad SDK's events and the developer panel's lines go; null: to <see cref="Log"/>.</summary>
    public IDebugLog? Trace;
    public IAudio Audio = new SilentAudio();
    public IUrlOpener Urls = new RecordingUrlOpener();
    public IClipboard Clipboard = new MemoryClipboard();
    public IAnalytics? Analytics;
    /// <summary>When set, replaces the simulated ad SDK (tests script their own).</summary>
    public Ads.IAdSdk? AdSdk;
    /// <summary>Simulated ad SDK: every request loads (true) or every load fails (false).</summary>
    public bool AdsFill = true;
    /// <summary>Pixel size of the screen the game is laid out for (the 9:16 virtual screen).</summary>
    public int ScreenWidth = 1080, ScreenHeight = 1920;
    /// <summary>One line the player should read at start (for example a store that was moved aside).</summary>
    public string? Notice;
    /// <summary>The player's settings as read at start; null reads them from <see cref="Prefs"/>.</summary>
    public Settings.PlayerSettings? Settings;
    /// <summary>The hint's search: a tenth of a second on the wall clock; tests bound its work instead.</summary>
    public SearchBudget HintBudget = new() { Seconds = 0.1 };
    /// <summary>The search of a finished game's board behind Analyse.</summary>
    public SearchBudget AnalyseBudget = new() { Seconds = 5 };
    /// <summary>How long "Only boards that can be cleared" looks for a board the solver clears.</summary>
    public SearchBudget ClearableBudget = new() { Seconds = 1.5 };
    /// <summary>With <see cref="CustomStart"/>: deal only a board the solver has cleared (--clearable).</summary>
    public bool CustomClearable;
    /// <summary>The language the scene's texts are shown in.</summary>
    public I18n.Catalog Catalog = I18n.Catalog.English;
    /// <summary>A Custom game to start at once (the command line's --custom or --board); null opens the start menu.</summary>
    public CustomSetup? CustomStart;
    /// <summary>The board of <see cref="CustomStart"/> when it comes from a file.</summary>
    public BoxColor[,]? CustomBoard;
}
