using System.Collections;
using System.Numerics;
using Boxfall.Platform;

namespace Boxfall.Ads;

/// <summary>
/// The desktop's stand-in for an ad network. Loads finish <see cref="LoadDelay"/> seconds after
/// the request (loaded with fill, failed without); full-screen ads are in-window overlays and the
/// banner is a strip at the bottom of the canvas. Every event comes from a Sequence of its own
/// host node or from a click or key on its overlays, so it always arrives on the frame loop.
/// </summary>
public sealed class SimulatedAdSdk : IAdSdk
{
    public const float LoadDelay = 0.5f;
    public const int RewardSeconds = 5;
    public const float BannerHeight = 110f;

    public readonly Engine Engine;
    /// <summary>True: every load fills. False: every load fails.</summary>
    public bool Fill;
    public RequestConfiguration? Configuration { get; private set; }

    internal readonly SimulatedAdHost Host;
    AdOverlay? _overlay;
    BannerStrip? _strip;

    static readonly AdFailedToLoadArgs NoFill = new("No fill");
    static readonly Reward SampleReward = new("coins", 1);

    public SimulatedAdSdk(Engine engine, bool fill)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        Fill = fill;
        Host = engine.CreateUINode("SimulatedAdSdk").Add<SimulatedAdHost>();
    }

    public void Initialize(Action<IReadOnlyDictionary<string, AdapterState>> onComplete)
    {
        Host.StartSequence(InitializeLater(onComplete));
    }

    IEnumerator InitializeLater(Action<IReadOnlyDictionary<string, AdapterState>> onComplete)
    {
        yield return null;
        onComplete?.Invoke(new Dictionary<string, AdapterState>
        {
            ["SimulatedNetwork"] = AdapterState.Ready,
            ["SimulatedMediationA"] = AdapterState.Ready,
            ["SimulatedMediationB"] = AdapterState.Ready,
        });
    }

    public MaxAdContentRating CreateContentRating(string name) => new(name);
    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    // The simulated networks have nothing to do with consent.
    public void FirstNetworkSetGdprConsent(bool granted) { }
    public void SecondNetworkSetConsent(bool granted) { }
    public void ThirdNetworkSetHasUserConsent(bool value) { }
    public void ThirdNetworkSetIsAgeRestrictedUser(bool value) { }
    public void ThirdNetworkInitialize() { }

    public string SampleBannerId => "sim-sample-banner";
    public string SampleInterstitialId => "sim-sample-interstitial";
    public string SampleRewardedId => "sim-sample-rewarded";

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new SimBanner(this, adUnitId);
    public IInterstitialAd CreateInterstitial(string adUnitId) => new SimInterstitial(this, adUnitId);
    public IRewardedAd CreateRewarded(string adUnitId) => new SimRewarded(this, adUnitId);

    /// <summary>The full-screen overlay, when one is up (tests and the host).</summary>
    public Node? OverlayNode => _overlay != null && _overlay.Root.ActiveSelf ? _overlay.Root : null;
    public Node? BannerNode => _strip?.Root;
    public bool IsOverlayShowing => OverlayNode != null;
    public bool IsBannerShowing => _strip != null && _strip.Root.ActiveSelf;

    AdOverlay Overlay => _overlay ??= new AdOverlay(this);
    BannerStrip Strip => _strip ??= new BannerStrip(this);

    // ---- handles -----------------------------------------------------------------------------

    abstract class SimAd
    {
        protected readonly SimulatedAdSdk Sdk;
        public readonly string AdUnitId;
        public bool Loaded, Destroyed;
        Sequence? _load;

        protected SimAd(SimulatedAdSdk sdk, string adUnitId) { Sdk = sdk; AdUnitId = adUnitId; }

        public void Load(AdRequest _)
        {
            if (Destroyed) return;
            _load?.Stop();
            Loaded = false;
            _load = Sdk.Host.StartSequence(LoadLater());
        }

        IEnumerator LoadLater()
        {
            yield return Wait.Seconds(LoadDelay);
            if (Destroyed) yield break;
            if (Sdk.Fill)
            {
                Loaded = true;
                OnLoadedChanged();
                RaiseLoaded();
            }
            else RaiseFailed(NoFill);
        }

        public bool IsLoaded() => !Destroyed && Loaded;

        public virtual void Destroy()
        {
            if (Destroyed) return;
            Destroyed = true;
            Loaded = false;
            _load?.Stop();
        }

        protected virtual void OnLoadedChanged() { }
        protected abstract void RaiseLoaded();
        protected abstract void RaiseFailed(AdFailedToLoadArgs args);
    }

    sealed class SimBanner : SimAd, IBannerView
    {
        public event Action? OnAdLoaded;
        public event Action<AdFailedToLoadArgs>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        bool _wanted;

        public SimBanner(SimulatedAdSdk sdk, string id) : base(sdk, id) { }

        public void Show() { if (Destroyed) return; _wanted = true; Refresh(); }
        public void Hide() { if (Destroyed) return; _wanted = false; Refresh(); }

        public override void Destroy()
        {
            if (Destroyed) return;
            base.Destroy();
            if (Sdk._strip != null && Sdk._strip.Owner == this) Sdk._strip.Hide();
        }

        protected override void OnLoadedChanged() => Refresh();

        void Refresh()
        {
            if (_wanted && Loaded) Sdk.Strip.ShowFor(this);
            else if (Sdk._strip != null && Sdk._strip.Owner == this) Sdk._strip.Hide();
        }

        internal void Clicked()
        {
            if (Destroyed) return;
            OnAdOpening?.Invoke();
            Sdk.Host.StartSequence(ComeBackLater());
        }

        // The player returns from the advertiser's page a moment after the click.
        IEnumerator ComeBackLater()
        {
            yield return Wait.Seconds(LoadDelay);
            if (!Destroyed) OnAdClosed?.Invoke();
        }

        protected override void RaiseLoaded() => OnAdLoaded?.Invoke();
        protected override void RaiseFailed(AdFailedToLoadArgs args) => OnAdFailedToLoad?.Invoke(args);
    }

    /// <summary>What the overlay reports back to the ad it shows.</summary>
    interface IOverlayAd
    {
        void OverlayClosedEarly();
        void OverlayFinished();
    }

    sealed class SimInterstitial : SimAd, IInterstitialAd, IOverlayAd
    {
        public event Action<AdFailedToLoadArgs>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;

        public SimInterstitial(SimulatedAdSdk sdk, string id) : base(sdk, id) { }

        public void Show()
        {
            if (!IsLoaded() || Sdk.IsOverlayShowing) return;
            Loaded = false;
            Sdk.Overlay.Open(this, false);
            OnAdOpening?.Invoke();
        }

        public void OverlayClosedEarly() { if (!Destroyed) OnAdClosed?.Invoke(); }
        public void OverlayFinished() => OverlayClosedEarly();

        protected override void RaiseLoaded() { }
        protected override void RaiseFailed(AdFailedToLoadArgs args) => OnAdFailedToLoad?.Invoke(args);
    }

    sealed class SimRewarded : SimAd, IRewardedAd, IOverlayAd
    {
        public event Action? OnAdLoaded;
        public event Action<AdFailedToLoadArgs>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action<Reward>? OnUserEarnedReward;
        public event Action? OnAdClosed;

        public SimRewarded(SimulatedAdSdk sdk, string id) : base(sdk, id) { }

        public void Show()
        {
            if (!IsLoaded() || Sdk.IsOverlayShowing) return;
            Loaded = false;
            Sdk.Overlay.Open(this, true);
            OnAdOpening?.Invoke();
        }

        public void OverlayClosedEarly() { if (!Destroyed) OnAdClosed?.Invoke(); }

        public void OverlayFinished()
        {
            // Reward first, then close, as real networks usually report it.
            if (!Destroyed) OnUserEarnedReward?.Invoke(SampleReward);
            if (!Destroyed) OnAdClosed?.Invoke();
        }

        protected override void RaiseLoaded() => OnAdLoaded?.Invoke();
        protected override void RaiseFailed(AdFailedToLoadArgs args) => OnAdFailedToLoad?.Invoke(args);
    }

    // ---- views -------------------------------------------------------------------------------

    static readonly Rgba Backdrop = new(0.06f, 0.07f, 0.16f, 0.78f);
    static readonly Rgba CardWhite = Rgba.FromBytes(255, 252, 246);
    static readonly Rgba Ink = Rgba.FromBytes(44, 48, 78);
    static readonly Rgba Muted = Rgba.FromBytes(128, 134, 160);
    static readonly Rgba Sunny = Rgba.FromBytes(255, 186, 64);
    static readonly Rgba Coral = Rgba.FromBytes(255, 106, 110);
    static readonly Rgba Teal = Rgba.FromBytes(38, 190, 170);
    static readonly Rgba Sky = Rgba.FromBytes(86, 160, 255);

    static readonly string[] CountdownTexts = MakeCountdownTexts();

    static string[] MakeCountdownTexts()
    {
        var t = new string[RewardSeconds + 1];
        t[0] = "Reward earned!";
        for (int i = 1; i <= RewardSeconds; i++) t[i] = "Reward in " + i + " s";
        return t;
    }

    static Node Panel(Engine e, Node parent, string name, Vector2 center, Vector2 size, Rgba color, Shape shape, float roundness, bool raycast)
    {
        var n = e.CreateUINode(name, parent);
        n.LocalPosition = new Vector3(center, 0);
        var p = n.Add<Picture>();
        p.Shape = shape;
        p.Roundness = roundness;
        p.Size = size;
        p.Color = color;
        p.RaycastTarget = raycast;
        return n;
    }

    static TextLabel Label(Engine e, Node parent, string name, Vector2 center, string text, float size, Rgba color, bool shadow = false)
    {
        var n = e.CreateUINode(name, parent);
        n.LocalPosition = new Vector3(center, 0);
        var l = n.Add<TextLabel>();
        l.Text = e.Text.Get(text);
        l.FontSize = size;
        l.Color = color;
        if (!shadow) l.Shadow = Rgba.Clear;
        return l;
    }

    static Button ButtonOn(Node n, Action onClick)
    {
        var b = n.Add<Button>();
        b.AddListener(onClick);
        return b;
    }

    /// <summary>Interstitial and rewarded overlay: dim backdrop that eats taps, a sponsored card, a close control.</summary>
    sealed class AdOverlay
    {
        readonly SimulatedAdSdk _sdk;
        public readonly Node Root;
        readonly Node _countdownPill;
        readonly TextLabel _countdown, _closeText, _headline, _tagline;
        readonly Picture _art;
        IOverlayAd? _ad;
        Sequence? _timer;

        public AdOverlay(SimulatedAdSdk sdk)
        {
            _sdk = sdk;
            var e = sdk.Engine;
            Root = e.CreateUINode("AdOverlay");
            Panel(e, Root, "Backdrop", new(540, 960), new(Engine.CanvasWidth, Engine.CanvasHeight), Backdrop, Shape.RoundRect, 0, true);
            var card = Panel(e, Root, "Card", new(540, 930), new(880, 1120), CardWhite, Shape.RoundRect, 0.07f, true);
            card.Require<Picture>().Outline = Rgba.FromBytes(230, 224, 214);
            card.Require<Picture>().OutlineWidth = 4;

            Panel(e, Root, "SponsoredTag", new(250, 440), new(250, 64), Rgba.FromBytes(238, 240, 248), Shape.RoundRect, 0.5f, false);
            Label(e, Root, "Sponsored", new(250, 440), Scene.TextWrap.Msg("Sponsored"), 40, Muted).MaxWidth = 230;

            var close = Panel(e, Root, "Close", new(900, 440), new(96, 96), Rgba.FromBytes(238, 240, 248), Shape.Circle, 0.5f, true);
            Label(e, close, "X", Vector2.Zero, "x", 56, Ink);
            ButtonOn(close, CloseByPlayer);

            var art = Panel(e, Root, "Art", new(540, 720), new(760, 380), Sunny, Shape.RoundRect, 0.12f, false);
            _art = art.Require<Picture>();
            Panel(e, art, "Box1", new(-200, 40), new(120, 120), Coral, Shape.RoundRect, 0.22f, false);
            Panel(e, art, "Box2", new(-60, 40), new(120, 120), Teal, Shape.RoundRect, 0.22f, false);
            Panel(e, art, "Box3", new(80, 40), new(120, 120), Sky, Shape.RoundRect, 0.22f, false);
            Panel(e, art, "Box4", new(220, 40), new(120, 120), Coral, Shape.RoundRect, 0.22f, false);
            Label(e, art, "Game", new(0, -110), "Jelly Jam Party", 60, Rgba.White, true);

            _headline = Label(e, Root, "Headline", new(540, 990), Scene.TextWrap.Msg("Match, pop and party!"), 56, Ink);
            _tagline = Label(e, Root, "Tagline", new(540, 1070), Scene.TextWrap.Msg("300 sweet levels. Free to play."), 44, Muted);

            _countdownPill = Panel(e, Root, "CountdownPill", new(540, 1190), new(560, 100), Teal, Shape.RoundRect, 0.5f, false);
            _countdown = Label(e, _countdownPill, "Countdown", Vector2.Zero, CountdownTexts[RewardSeconds], 48, Rgba.White);

            var closeWide = Panel(e, Root, "CloseButton", new(540, 1350), new(560, 120), Coral, Shape.RoundRect, 0.5f, true);
            _closeText = Label(e, closeWide, "Text", Vector2.Zero, Scene.TextWrap.Msg("Close"), 52, Rgba.White, true);
            // Longer languages shrink inside the card and the buttons rather than run over them.
            _headline.MaxWidth = _tagline.MaxWidth = 820;
            _countdown.MaxWidth = _closeText.MaxWidth = 520;
            ButtonOn(closeWide, CloseByPlayer);

            // The ad is modal: Escape closes it, every other key stops here instead of reaching the game.
            var keys = Root.Add<KeyBinding>();
            foreach (Key k in Enum.GetValues<Key>())
                if (k != Key.None && k != Key.F11) keys.Bind(k, Swallow);
            keys.Bind(Key.Escape, CloseByPlayer);

            Root.Hide();
        }

        static void Swallow() { }

        public void Open(IOverlayAd ad, bool rewarded)
        {
            _ad = ad;
            Root.SetParent(_sdk.Engine.UIRoot); // last child: drawn and hit above everything
            _countdownPill.SetActive(rewarded);
            _closeText.Text = rewarded ? _closeText.Engine.Text.T("Close (no reward)") : _closeText.Engine.Text.T("Close");
            _art.Color = rewarded ? Sky : Sunny;
            var text = _headline.Engine.Text;
            _headline.Text = rewarded ? text.T("Watch to earn a reward") : text.T("Match, pop and party!");
            _tagline.Text = rewarded ? text.T("Jelly Jam Party - 300 sweet levels.") : text.T("300 sweet levels. Free to play.");
            Root.Show();
            if (rewarded) _timer = _sdk.Host.StartSequence(Countdown());
        }

        IEnumerator Countdown()
        {
            for (int s = RewardSeconds; s > 0; s--)
            {
                _countdown.Text = _countdown.Engine.Text.IsEnglish ? CountdownTexts[s] : _countdown.Engine.Text.F("Reward in {0} s", NumberText.Of(s));
                yield return Wait.Seconds(1f);
            }
            _countdown.Text = _countdown.Engine.Text.IsEnglish ? CountdownTexts[0] : _countdown.Engine.Text.T("Reward earned!");
            _timer = null;
            var ad = Finish();
            ad?.OverlayFinished();
        }

        public void CloseByPlayer()
        {
            if (!Root.ActiveSelf) return;
            _timer?.Stop();
            _timer = null;
            var ad = Finish();
            ad?.OverlayClosedEarly();
        }

        IOverlayAd? Finish()
        {
            var ad = _ad;
            _ad = null;
            Root.Hide();
            return ad;
        }
    }

    /// <summary>The banner: a strip at the bottom of the canvas; a click on it opens the "advertiser".</summary>
    sealed class BannerStrip
    {
        readonly SimulatedAdSdk _sdk;
        public readonly Node Root;
        public SimBanner? Owner;

        public BannerStrip(SimulatedAdSdk sdk)
        {
            _sdk = sdk;
            var e = sdk.Engine;
            float y = Engine.CanvasHeight - BannerHeight / 2;
            Root = e.CreateUINode("AdBanner");
            var strip = Panel(e, Root, "Strip", new(540, y), new(Engine.CanvasWidth, BannerHeight), CardWhite, Shape.RoundRect, 0, true);
            strip.Require<Picture>().Outline = Rgba.FromBytes(230, 224, 214);
            strip.Require<Picture>().OutlineWidth = 3;
            ButtonOn(strip, Clicked);
            Panel(e, strip, "Tag", new(-410, 0), new(200, 56), Sunny, Shape.RoundRect, 0.5f, false);
            Label(e, strip, "Sponsored", new(-410, 0), Scene.TextWrap.Msg("Sponsored"), 34, Rgba.White, true).MaxWidth = 180;
            // Between the tag and the close button.
            Label(e, strip, "Text", new(40, 0), Scene.TextWrap.Msg("Jelly Jam Party - play free!"), 40, Ink).MaxWidth = 680;
            var close = Panel(e, strip, "Close", new(480, 0), new(76, 76), Rgba.FromBytes(238, 240, 248), Shape.Circle, 0.5f, true);
            Label(e, close, "X", Vector2.Zero, "x", 44, Muted);
            ButtonOn(close, Hide);
            Root.Hide();
        }

        public void ShowFor(SimBanner owner)
        {
            Owner = owner;
            Root.SetParent(_sdk.Engine.UIRoot);
            Root.Show();
        }

        public void Hide()
        {
            Owner = null;
            Root.Hide();
        }

        void Clicked() => Owner?.Clicked();
    }
}
