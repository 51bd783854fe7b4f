using System.Numerics;
using Boxfall.Platform;
using Observer;

namespace Boxfall.Scene;

/// <summary>
/// Builds the one scene: templates, world nodes, every screen and its wiring. The desktop and the
/// headless hosts both use it; only what they do with the engine differs.
/// </summary>
public static partial class GameScene
{
    /// <summary>The canvas row of the Casual boosters' buttons; each one's x is in <see cref="Boosters"/>.</summary>
    public const float BoosterY = 424;

    public static Engine Build(GameSetup setup) => BuildRoot(setup).Engine;

    /// <summary>
    /// The composition root: makes the engine and every object of the game, and hands each piece
    /// the <see cref="GameRoot"/> it works with. Nothing of one scene is reachable from another.
    /// </summary>
    public static GameRoot BuildRoot(GameSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var e = new Engine
        {
            Clock = setup.Clock is null ? null! : new SaneClock(setup.Clock), Random = setup.Random, Prefs = setup.Prefs, Log = setup.Log, Trace = setup.Trace, Audio = setup.Audio,
            Records = setup.Records ?? (setup.Prefs is SqlitePrefs sql ? new SqliteRecords(sql) : new MemoryRecords()),
            Urls = setup.Urls, Clipboard = setup.Clipboard ?? new MemoryClipboard(), Analytics = setup.Analytics ?? new LogAnalytics(setup.Log),
            ScreenWidth = setup.ScreenWidth, ScreenHeight = setup.ScreenHeight, Text = setup.Catalog,
        };
        var s = new Built { E = e, Setup = setup, Root = new GameRoot(e) };
        s.Languages = I18n.Catalogs.Available();
        // Read before the first frame; a host that read them already hands them in.
        s.Settings = setup.Settings ?? Settings.PlayerSettings.Load(setup.Prefs, s.Languages);
        s.Root.Settings = s.Settings;
        s.Root.HintBudget = setup.HintBudget;
        s.Root.AnalyseBudget = setup.AnalyseBudget;
        s.Root.ClearableBudget = setup.ClearableBudget;
        e.DarkTheme = s.Settings.Theme == "dark";
        e.LargeText = s.Settings.TextSize == "large";

        BuildWorld(s);
        BuildRecordsAndServices(s);
        BuildCanvas(s);
        BuildHint(s);
        BuildDaily(s);
        BuildAnalyse(s);
        BuildRecords(s);
        BuildDailyResult(s);
        BuildCustom(s);
        BuildConfirm(s);
        BuildController(s);
        BuildSaveWatch(s);
        ApplySettings(s);
        e.FlushAwake();
        var notice = setup.Notice;
        // Said once: the defaults are stored at the next change, and the next start reads them.
        if (s.Settings.Problems.Count > 0 && !s.Settings.Repaired)
        {
            s.Settings.Repair(setup.Prefs);
            s.Settings.Repaired = true;
            notice = (string.IsNullOrEmpty(notice) ? "" : notice + "\n") + e.Text.T("A setting could not be read and is back to its default.");
        }
        if (!string.IsNullOrEmpty(notice)) ShowNotice(s, e.Text.Refill(notice, StoreTexts.Formats));
        // Started once the controller has opened the start menu, on the first frame.
        if (setup.CustomStart is { } custom) { s.Root.PendingCustom = (custom, setup.CustomBoard); s.Root.PendingClearable = setup.CustomClearable; }
        e.UnhandledKey = k => OnUnhandledKey(s, k);
        e.UnhandledPointerDown = () => s.Root.Game?.SkipEntry();
        return s.Root;
    }

    /// <summary>What the build steps share: the root, and the nodes and templates they hand each other.</summary>
    internal sealed class Built
    {
        public Engine E = null!;
        public GameSetup Setup = null!;
        public GameRoot Root = null!;
        public Node Background = null!, PlayField = null!, Line = null!, BoardBack = null!;
        public Node BoxPoolNode = null!, EffectPoolNode = null!, ScorePoolNode = null!, BackPoolNode = null!, SoundPoolNode = null!, UIPoolNode = null!, MusicNode = null!;
        public Template[] Boxes = new Template[Art.Boxes.Length];
        public Template ScoreLabel = null!, Effect = null!, Effect2 = null!, ItemEffect = null!, AudioTemplate = null!;
        public Node Canvas = null!, StartMenu = null!, IngameMenu = null!, Popup = null!, PausePanel = null!, HelpPanel = null!, NoticePanel = null!, DailyPanel = null!, CoinPanel = null!, AdsTestPanel = null!;
        public TextLabel StartCoins = null!, NoAdsCaption = null!, StartTiming = null!;
        public Picture NoAdsButton = null!;
        public TextLabel[] StartBest = new TextLabel[4];
        public Button UndoButton = null!;
        public ControlAudio SoundSwitch = null!, MusicSwitch = null!;
        public readonly List<ControlAudio> SoundSwitches = new();
        public readonly List<ControlAudio> MusicSwitches = new();
        public Node Cursor = null!, EntryBanner = null!;
        public GroupHighlight Highlight = null!;
        public BoardHover Hover = null!;
        public Sequence EntryBannerRun = null!;
        public Node ControllerNode = null!;
        public GroupHighlight HintView = null!;
        public TextLabel HintCount = null!;
        public Node MoreModes = null!;
        public Node? SettingsPanel;
        public Action? SettingsValues;
        public Settings.PlayerSettings Settings = null!;
        public IReadOnlyList<string> Languages = Array.Empty<string>();
    }

    // ---- world --------------------------------------------------------------------------------

    static void BuildWorld(Built s)
    {
        var e = s.E;
        s.Background = e.CreateWorldNode("background");
        s.Background.LocalPosition = new Vector3(Engine.CameraCenter.X, 0, 0);
        var bg = s.Background.Add<Picture>();
        bg.Sprite = Art.Background;
        bg.Size = new Vector2(7.2f, 12.8f);
        bg.Still = true;

        s.PlayField = e.CreateWorldNode("playField");
        // The separator and the board backdrop hang from `line`, which follows the board's shift.
        s.Line = e.CreateWorldNode("line", s.PlayField);
        var back = e.CreateWorldNode("BoardBack", s.Line);
        back.LocalPosition = new Vector3(-0.91f, -0.92f, 0);
        var backPic = back.Add<Picture>();
        backPic.Shape = Shape.RoundRect;
        backPic.Roundness = 0.05f;
        backPic.Size = new Vector2(5.0f, 5.0f);
        backPic.Color = new Rgba(0.07f, 0.04f, 0.2f, 0.45f);
        backPic.Outline = new Rgba(1, 1, 1, 0.22f);
        backPic.OutlineWidth = 0.03f;
        backPic.Still = true;
        s.BoardBack = back;
        var sep = e.CreateWorldNode("Separator", s.Line);
        sep.LocalPosition = new Vector3(-0.91f, 1.62f, 0);
        var sepPic = sep.Add<Picture>();
        sepPic.Shape = Shape.RoundRect;
        sepPic.Roundness = 0.5f;
        sepPic.Size = new Vector2(5.2f, 0.06f);
        sepPic.Color = new Rgba(1f, 0.85f, 0.45f, 0.9f);
        sepPic.Still = true;
        s.Line.Hide();

        var r = s.Root;
        s.BoxPoolNode = e.CreateWorldNode("BoxPool"); r.BoxPool = new ObjectPool(s.BoxPoolNode);
        s.EffectPoolNode = e.CreateWorldNode("EffectPool"); r.EffectPool = new ObjectPool(s.EffectPoolNode);
        s.ScorePoolNode = e.CreateWorldNode("ScoreObjectPool"); r.ScorePool = new ObjectPool(s.ScorePoolNode);
        s.BackPoolNode = e.CreateWorldNode("BackPool"); r.BackPool = new ObjectPool(s.BackPoolNode);
        s.SoundPoolNode = e.CreateWorldNode("SoundPool"); r.SoundPool = new ObjectPool(s.SoundPoolNode);
        s.UIPoolNode = e.CreateWorldNode("UIPool"); r.UIPool = new ObjectPool(s.UIPoolNode);

        s.Cursor = e.CreateWorldNode("BoardCursor");
        var cur = s.Cursor.Add<Picture>();
        cur.Sprite = Art.ItemEffect;
        cur.Size = new Vector2(0.5f, 0.5f);
        cur.Color = new Rgba(1, 1, 1, 0.9f);
        var cursor = s.Cursor.Add<BoardCursor>(s.Root);
        s.Cursor.Hide();

        var marks = e.CreateWorldNode("GroupHighlight");
        s.Highlight = marks.Add<GroupHighlight>(s.Root);
        marks.Hide();
        var hover = e.CreateWorldNode("BoardHover").Add<BoardHover>(s.Root);
        hover.highlight = s.Highlight;
        hover.cursor = cursor;
        s.Hover = hover;

        s.MusicNode = e.CreateWorldNode("Music");
        var music = s.MusicNode.Add<AudioPlayer>();
        music.Clip = Art.Music;
        music.Loop = true;
        s.MusicNode.Add<PlayOnStart>();

        for (int c = 0; c < Art.Boxes.Length; c++) if (c != (int)BoxColor.Space) s.Boxes[c] = PieceTemplate(r, c);
        s.ScoreLabel = new Template("ScoreObject", false, eng =>
        {
            var n = eng.CreateDetached("ScoreObject", false);
            var label = n.Add<TextLabel>();
            label.FontSize = 0.34f;
            label.Color = Rgba.FromBytes(255, 250, 220);
            label.Shadow = new Rgba(0.2f, 0.05f, 0.3f, 0.8f);
            var m = n.Add<MoveScoreObject>(s.Root);
            m.scoreText = label;
            return n;
        });
        s.Effect = EffectTemplate(r, "BreakEffect", 16, 0.65f, 2.4f, 0.15f);
        s.Effect2 = EffectTemplate(r, "BreakEffect2", 12, 0.55f, 2.0f, 0.13f);
        s.ItemEffect = new Template("ItemEffect", false, eng =>
        {
            var n = eng.CreateDetached("ItemEffect", false);
            var p = n.Add<Picture>();
            p.Sprite = Art.ItemEffect;
            // Wider than the button it circles, so the ring shows around it.
            p.Size = new Vector2(1.2f, 1.2f);
            p.Color = Rgba.FromBytes(255, 236, 120);
            n.Add<ControlLightGift>().speed = 90f;
            return n;
        });
        s.AudioTemplate = new Template("Audio", false, eng =>
        {
            var n = eng.CreateDetached("Audio", false);
            n.Add<AudioPlayer>();
            n.Add<DespawnAudio>(s.Root);
            return n;
        });
    }

    /// <summary>Pieces are 0.42 units across at scale 1, so at the piece scale they nearly touch.</summary>
    public const float PieceSize = 0.42f;

    static Template PieceTemplate(GameRoot root, int color)
    {
        string name = "Box[" + color + "]";
        return new Template(name, false, eng =>
        {
            var n = eng.CreateDetached(name, false);
            var pic = n.Add<Picture>();
            pic.Sprite = Art.Boxes[color];
            pic.Size = new Vector2(PieceSize, PieceSize);
            n.Add<TapArea>().Size = new Vector2(0.48f / 1.1f, 0.48f / 1.1f);
            var gift = eng.CreateDetached("gift", false);
            gift.SetParent(n);
            var gp = gift.Add<Picture>();
            gp.Sprite = Art.GiftMarker;
            gp.Size = new Vector2(PieceSize, PieceSize);
            gift.SetActive(false);
            var mb = n.Add<MoveBox>(root);
            mb.gift = gift;
            mb.sprite = pic;
            if (color == (int)BoxColor.Stone)
            {
                var labelNode = eng.CreateDetached("Value", false);
                labelNode.SetParent(n);
                var label = labelNode.Add<TextLabel>();
                label.FontSize = 0.2f;
                label.Text = "1";
                label.Color = Rgba.White;
                var stone = n.Add<ControlStoneBox>(root);
                stone.label = label;
            }
            return n;
        });
    }

    static Template EffectTemplate(GameRoot root, string name, int count, float life, float speed, float size) =>
        new(name, false, eng =>
        {
            var n = eng.CreateDetached(name, false);
            var p = n.Add<ParticleBurst>();
            p.Count = count; p.Lifetime = life; p.Speed = speed; p.ParticleSize = size;
            n.Add<DespawnEffect>(root);
            return n;
        });

    // ---- records, ads ---------------------------------------------------------------------------

    static void BuildRecordsAndServices(Built s)
    {
        var e = s.E;
        var records = e.CreateWorldNode("Records");
        var classic = records.Add<ClassicGameManager>(s.Root);
        classic.key = "Classic";
        var survival = records.Add<SurvivalGameManager>(s.Root);
        survival.key = "Survival";
        records.Add<DailyGameManager>(s.Root);
        records.Add<CustomGameManager>(s.Root);
        var adsNode = e.CreateWorldNode("ManagerAds");
        s.Root.Ads = adsNode.Add<ManagerAds>(s.Root);
        ConfigureAds(s);
        var itemNode = e.CreateWorldNode("ControlItem");
        s.Root.Items = itemNode.Add<ControlItem>(s.Root);
        s.Root.Items.itemEffect = s.ItemEffect;
    }

    static partial void ConfigureAds(Built s);

    // ---- controller ---------------------------------------------------------------------------

    static void BuildController(Built s)
    {
        var e = s.E;
        s.ControllerNode = e.CreateWorldNode("ControlGame");
        var g = s.ControllerNode.Add<ControlGame>(s.Root);
        s.Root.Game = g;
        g.Audio = s.AudioTemplate;
        g.MenuGame = s.Canvas;
        g.playField = s.PlayField;
        g.background = s.Background;
        g.line = s.Line;
        g.boardBack = s.BoardBack;
        g.Box = s.Boxes;
        g.breaker = Art.Break;
        g.gameOver = Art.GameOver;
        g.gameStart = Art.GameStart;
        g.startMenu = s.StartMenu;
        g.ingameMenu = s.IngameMenu;
        g.scoreObject = s.ScoreLabel;
        g.BreakEffect = s.Effect;
        g.BreakEffect2 = s.Effect2;
        g.dailyGift = DailyGiftData.Default();
        g.undoItem = s.UndoButton;
        g.hintView = s.HintView;
        g.hintCount = s.HintCount;
    }
}
