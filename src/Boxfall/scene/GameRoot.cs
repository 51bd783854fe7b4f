using Boxfall.Platform;
using Observer;

namespace Boxfall;

/// <summary>
/// Everything one running game is made of, made once by <c>GameScene.Build</c> and handed to the
/// behaviours that need it. Two scenes (two tests, two windows) never share any of it.
/// </summary>
public sealed class GameRoot
{
    public GameRoot(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        Wallet = new Wallet(engine, Session);
        PlaySettings.SpeedChanged += () => Engine.SequenceSpeed = PlaySettings.SequenceSpeed;
    }

    public Engine Engine { get; }
    /// <summary>The coins every mode shares.</summary>
    public Wallet Wallet { get; }
    /// <summary>The player's settings, read before the first frame.</summary>
    public Settings.PlayerSettings Settings { get; internal set; } = new();
    /// <summary>Shorter breaks, falls and banners, for a player (or desktop) that asks for less motion.</summary>
    public bool ReducedMotion => Settings.ReducedMotion;
    /// <summary>The game in play as plain values; the controller plays through it.</summary>
    public GameSession Session { get; } = new();
    /// <summary>Where the game in play stands; every input asks it first.</summary>
    public GameFlow Flow => Session.Flow;

    public ControlGame Game { get; internal set; } = null!;
    public CasualGameManager Casual { get; internal set; } = null!;
    public ClassicGameManager Classic { get; internal set; } = null!;
    public SurvivalGameManager Survival { get; internal set; } = null!;
    public DailyGameManager Daily { get; internal set; } = null!;
    public CustomGameManager Custom { get; internal set; } = null!;
    /// <summary>The Custom game the command line asked for, until the controller starts it.</summary>
    public (CustomSetup Setup, BoxColor[,]? Board)? PendingCustom { get; internal set; }
    public ManagerAds Ads { get; internal set; } = null!;
    public ControlItem Items { get; internal set; } = null!;
    public UICasual CasualHud { get; internal set; } = null!;
    public UIClassicAndSurvival EndlessHud { get; internal set; } = null!;
    /// <summary>The Custom mode's setup panel, HUD line, undo and redo, and end panel.</summary>
    public CustomHud CustomHud { get; internal set; } = null!;
    public UIIngame Ingame { get; internal set; } = null!;
    public UIStart Start { get; internal set; } = null!;
    public Toast Toast { get; internal set; } = null!;
    /// <summary>The yes-or-no question before a run is thrown away.</summary>
    public ConfirmPanel Confirm { get; internal set; } = null!;
    /// <summary>The best line beside the player's game, after a game that kept its moves.</summary>
    public AnalysePanel Analyse { get; internal set; } = null!;
    /// <summary>Boosters for coins, over the Casual game.</summary>
    public CoinShop Shop { get; internal set; } = null!;
    /// <summary>How long the hint's search runs, and the search behind Analyse.</summary>
    public SearchBudget HintBudget { get; internal set; } = new();
    public SearchBudget AnalyseBudget { get; internal set; } = new() { Seconds = 5 };
    public SearchBudget ClearableBudget { get; internal set; } = new() { Seconds = 1.5 };
    /// <summary>The Custom game of the command line is to be a board the solver has cleared.</summary>
    public bool PendingClearable { get; internal set; }
    /// <summary>The player's choices about play: the question above, the animation speed.</summary>
    public PlaySettings PlaySettings { get; } = new();

    /// <summary>Board pieces: coloured boxes and stones.</summary>
    public ObjectPool BoxPool { get; internal set; } = null!;
    /// <summary>Nothing spawns here; it is emptied on the way back to the start menu.</summary>
    public ObjectPool BackPool { get; internal set; } = null!;
    /// <summary>Break effects and the booster selection effect.</summary>
    public ObjectPool EffectPool { get; internal set; } = null!;
    /// <summary>The flying score labels.</summary>
    public ObjectPool ScorePool { get; internal set; } = null!;
    /// <summary>One-shot sound players.</summary>
    public ObjectPool SoundPool { get; internal set; } = null!;
    /// <summary>Made for the scene; nothing spawns into it yet.</summary>
    public ObjectPool UIPool { get; internal set; } = null!;

    EventDispatcher? _bus;

    /// <summary>The game's event bus; made on first use, and made afresh after its node is destroyed.</summary>
    public EventDispatcher Bus
    {
        get
        {
            if (_bus == null)
            {
                var node = Engine.CreateWorldNode("Singleton - EventDispatcher");
                var bus = node.Add<EventDispatcher>();
                bus.Root = this;
                Engine.FlushAwake();
                _bus = bus;
            }
            return _bus;
        }
    }

    public bool HasBus => _bus != null;

    internal void BusDestroyed(EventDispatcher bus)
    {
        if (ReferenceEquals(_bus, bus)) _bus = null;
    }

    /// <summary>Says a short line over everything, when the scene has a toast.</summary>
    public void Say(string line) => Toast?.Show(line);
}
