using System.Collections;
using System.Numerics;

namespace Boxfall.Platform;

/// <summary>
/// The frame loop. One frame: input (pointer to the topmost hit node, UI before world, then keys)
/// -> first-activation calls -> every-frame updates -> Sequences. The host draws afterwards.
/// </summary>
public sealed class Engine
{
    public const float CanvasWidth = 1080f, CanvasHeight = 1920f;
    public const float CameraHalfHeight = 6.4f;
    public static readonly Vector2 CameraCenter = new(-0.91f, 0f);
    /// <summary>Canvas pixels per world unit.</summary>
    public const float PixelsPerUnit = CanvasHeight / (2 * CameraHalfHeight);

    public readonly Node WorldRoot;
    public readonly Node UIRoot;

    public IClock Clock = new ManualClock();
    public IRandom Random = new SeededRandom(1);
    public IPrefs Prefs = new MemoryPrefs();
    public IRecords Records = new MemoryRecords();
    public IDebugLog Log = new ListLog();
    /// <summary>Developer chatter (the ad SDK's events, analytics) that a player's terminal never needs; null sends it to <see cref="Log"/>.</summary>
    public IDebugLog? Trace;
    public IAudio Audio = new SilentAudio();
    public IAnalytics Analytics = null!;
    public IUrlOpener Urls = new RecordingUrlOpener();
    public IClipboard Clipboard = new MemoryClipboard();
    /// <summary>The language the texts are shown in.</summary>
    public I18n.Catalog Text = I18n.Catalog.English;
    /// <summary>The dark theme: light cards become deep ones and dark text light, as the scene is built.</summary>
    public bool DarkTheme;
    /// <summary>Small texts are made larger, as the scene is built.</summary>
    public bool LargeText;
    /// <summary>Screen size the game was started with, in pixels (the virtual screen).</summary>
    public int ScreenWidth = 1080, ScreenHeight = 1920;

    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long Frame { get; private set; }
    /// <summary>Something visible changed since the host last cleared it.</summary>
    public bool Dirty { get; private set; } = true;
    /// <summary>True while the pointer of the current input event is over a UI element.</summary>
    public bool PointerOverUI { get; private set; }
    public Vector2 PointerCanvas { get; private set; }
    /// <summary>The pointer is over the canvas (moved there and has not left since).</summary>
    public bool PointerInside { get; private set; }
    /// <summary>Counts pointer moves and leaves, so a hover can tell that it must look again.</summary>
    public long PointerMoves { get; private set; }

    readonly List<Behaviour> _pendingAwake = new();
    readonly List<Behaviour> _pendingStart = new();
    readonly List<Behaviour> _updaters = new();
    readonly List<Sequence> _sequences = new();
    readonly List<InputEvent> _input = new();
    readonly List<InputEvent> _inputWork = new();
    readonly List<Behaviour> _startWork = new();
    readonly List<Node> _order = new();
    Button? _pressed;
    int _particleSeeds;

    /// <summary>Each burst of this engine gets a seed of its own, in the order they are shown.</summary>
    internal int NextParticleSeed() => ++_particleSeeds;

    /// <summary>Run by <see cref="Close"/>: the last chance to settle and save work in flight.</summary>
    public event Action? Closing;

    /// <summary>The host is about to end the program (the window was closed).</summary>
    public void Close()
    {
        try { Closing?.Invoke(); }
        catch (Exception e) { Report("closing", e); }
    }

    /// <summary>Keys that no panel took; the scene may handle them (help, cursor and so on).</summary>
    public Action<Key> UnhandledKey = null!;
    /// <summary>A pointer-down that hit neither a UI control nor a piece of the world.</summary>
    public Action? UnhandledPointerDown;

    struct InputEvent
    {
        public int Kind; // 0 down, 1 up, 2 key, 3 pointer moved, 4 pointer left the window
        public Vector2 Pos;
        public Key Key;
    }

    public Engine()
    {
        WorldRoot = new Node(this, "World", false);
        UIRoot = new Node(this, "Canvas", true);
    }

    public void MarkDirty() { Dirty = true; SceneChanges++; UIChanges++; }
    /// <summary>A change to <paramref name="node"/>'s tree alone: a world node's leaves the UI as it was.</summary>
    public void MarkDirty(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        Dirty = true;
        SceneChanges++;
        if (node.IsUI) UIChanges++;
    }
    /// <summary>Counts every change that marks the scene dirty, never reset: a result worked out from the scene holds while it stands.</summary>
    public long SceneChanges { get; private set; }
    /// <summary>
    /// The same for the UI tree alone (with the changes whose tree is not known): a hit test of
    /// the UI holds while the board's pieces fall.
    /// </summary>
    public long UIChanges { get; private set; }
    public void ClearDirty() => Dirty = false;

    public Node CreateWorldNode(string name, Node? parent = null)
    {
        var n = new Node(this, name, false);
        n.SetParent(parent ?? WorldRoot);
        return n;
    }

    public Node CreateUINode(string name, Node? parent = null)
    {
        var n = new Node(this, name, true);
        n.SetParent(parent ?? UIRoot);
        return n;
    }

    /// <summary>A node outside both trees, for templates before they are placed.</summary>
    public Node CreateDetached(string name, bool isUI) => new(this, name, isUI);

    internal void Register(Behaviour b)
    {
        _pendingAwake.Add(b);
        if (b.NeedsUpdate) _updaters.Add(b);
    }

    /// <summary>Runs the creation hook of every behaviour added since the last call, in the order they were added.</summary>
    public void FlushAwake()
    {
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var b = _pendingAwake[i];
            if (b.Awoken) continue;
            b.Awoken = true;
            if (b.Node.Destroyed) continue;
            b.Awake();
            if (b.Node.ActiveInHierarchy && !b.Node.Destroyed)
            {
                b.OnEnable();
                if (!b.Started) _pendingStart.Add(b);
            }
        }
        _pendingAwake.Clear();
    }

    internal void OnActivated(Node node)
    {
        if (!node.ActiveSelf || node.Destroyed) return;
        foreach (var b in node.Behaviours)
        {
            if (!b.Awoken) continue;
            b.OnEnable();
            if (!b.Started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
        }
        for (int i = 0; i < node.Children.Count; i++) OnActivated(node.Children[i]);
    }

    internal void OnDeactivated(Node node)
    {
        foreach (var b in node.Behaviours)
        {
            if (b.RunningSequences > 0) StopSequencesOf(b);
            if (b.Awoken) b.OnDisable();
        }
        for (int i = 0; i < node.Children.Count; i++)
            if (node.Children[i].ActiveSelf) OnDeactivated(node.Children[i]);
    }

    internal void OnDestroyed(Node node)
    {
        foreach (var b in node.Behaviours) { _updaters.Remove(b); if (b.Awoken) b.OnDestroy(); }
        foreach (var c in node.Children) OnDestroyed(c);
    }

    void StopSequencesOf(Behaviour b)
    {
        for (int i = 0; i < _sequences.Count && b.RunningSequences > 0; i++)
            if (_sequences[i].Owner == b) _sequences[i].Stop();
    }

    /// <summary>Sequences started so far; each start allocates, so the bench tells those frames apart.</summary>
    public long SequencesStarted { get; private set; }

    /// <summary>
    /// The scope of the Sequence being stepped. A Sequence started without a scope joins this one, so
    /// what a board's work starts (slides, labels, blinks) belongs to that board too.
    /// </summary>
    public WorkScope? CurrentScope { get; internal set; }

    public Sequence StartSequence(Behaviour? owner, IEnumerator routine) => StartSequence(owner, routine, null);

    /// <summary>Starts a Sequence that belongs to <paramref name="scope"/> (or to the current one when null).</summary>
    public Sequence StartSequence(Behaviour? owner, IEnumerator routine, WorkScope? scope)
    {
        ArgumentNullException.ThrowIfNull(routine);
        SequencesStarted++;
        var s = new Sequence(this, owner, routine);
        scope ??= CurrentScope;
        if (scope != null)
        {
            // Work for a board that has ended must not touch the board that replaced it.
            if (scope.Ended) { s.Done = true; return s; }
            s.Scope = scope;
            scope.Adopt(s);
        }
        if (owner != null)
        {
            // An inactive owner cannot start a Sequence, as on the phone engine.
            if (!owner.Node.ActiveInHierarchy) { s.Done = true; return s; }
            owner.RunningSequences++;
        }
        _sequences.Add(s);
        s.Step();
        return s;
    }

    public int RunningSequenceCount
    {
        get { int n = 0; foreach (var s in _sequences) if (!s.Done) n++; return n; }
    }

    /// <summary>Running Sequences whose routine type name contains the text (tests and diagnostics).</summary>
    public int CountSequences(string nameContains)
    {
        int n = 0;
        foreach (var s in _sequences) if (!s.Done && s.Name.Contains(nameContains)) n++;
        return n;
    }

    /// <summary>Engine time at which the next Sequence wants to run, or +inf when none waits.</summary>
    public double NextWakeTime
    {
        get
        {
            double t = double.PositiveInfinity;
            foreach (var s in _sequences) if (!s.Done && s.ResumeAt < t) t = s.ResumeAt;
            return Time + (t - SequenceTime) / SequenceSpeed;
        }
    }

    // ---- input -------------------------------------------------------------------------------

    public void PointerDown(Vector2 canvas) => _input.Add(new InputEvent { Kind = 0, Pos = canvas });
    public void PointerUp(Vector2 canvas) => _input.Add(new InputEvent { Kind = 1, Pos = canvas });
    public void Tap(Vector2 canvas) { PointerDown(canvas); PointerUp(canvas); }
    public void TapWorld(Vector3 world) => Tap(WorldToCanvas(world));
    public void PressKey(Key key) => _input.Add(new InputEvent { Kind = 2, Key = key });
    /// <summary>A gamepad press arrives as the key it stands for.</summary>
    public void PressPad(PadButton b)
    {
        var key = GamepadMap.KeyFor(b);
        if (key != Key.None) PressKey(key);
    }
    /// <summary>The pointer moved without a button: only a hover looks at it, nothing is pressed.</summary>
    public void PointerMove(Vector2 canvas) => _input.Add(new InputEvent { Kind = 3, Pos = canvas });
    public void PointerLeave() => _input.Add(new InputEvent { Kind = 4 });

    public static Vector2 WorldToCanvas(Vector3 w) =>
        new(CanvasWidth / 2 + (w.X - CameraCenter.X) * PixelsPerUnit, CanvasHeight / 2 - (w.Y - CameraCenter.Y) * PixelsPerUnit);

    public static Vector3 CanvasToWorld(Vector2 c) =>
        new(CameraCenter.X + (c.X - CanvasWidth / 2) / PixelsPerUnit, CameraCenter.Y + (CanvasHeight / 2 - c.Y) / PixelsPerUnit, 0);

    /// <summary>Nodes of one tree in draw order (parents before children, children in order).</summary>
    public List<Node> DrawOrder(Node root, List<Node> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(root);
        into.Clear();
        Collect(root, into);
        return into;
    }

    static void Collect(Node n, List<Node> into)
    {
        if (!n.ActiveSelf || n.Destroyed) return;
        into.Add(n);
        for (int i = 0; i < n.Children.Count; i++) Collect(n.Children[i], into);
    }

    /// <summary>The topmost UI node whose raycast picture contains the canvas point.</summary>
    public Node? HitUI(Vector2 p) => TopUIHit(UIRoot, p);

    // Draw order backwards (last child first, a parent after its children) without building the
    // order: the hover asks every frame the board is open to taps.
    static Node? TopUIHit(Node n, Vector2 p)
    {
        if (!n.ActiveSelf || n.Destroyed) return null;
        var kids = n.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = TopUIHit(kids[i], p);
            if (hit != null) return hit;
        }
        // The sealed type tested directly: the generic lookup costs a type walk per behaviour, on
        // every UI node, every frame the pointer rests over a board in play.
        var list = n.Behaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Picture pic) return pic.RaycastTarget && pic.Contains(p) ? n : null;
        return null;
    }

    /// <summary>The topmost world node with a tap area containing the world point.</summary>
    public Node? HitWorld(Vector3 w)
    {
        DrawOrder(WorldRoot, _order);
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var area = _order[i].Get<TapArea>();
            if (area != null && area.Contains(w)) return _order[i];
        }
        return null;
    }

    void ProcessInput()
    {
        if (_input.Count == 0) return;
        _inputWork.Clear();
        _inputWork.AddRange(_input);
        _input.Clear();
        foreach (var e in _inputWork)
        {
            try { Dispatch(e); }
            catch (Exception ex) { Report("input", ex); }
        }
    }

    /// <summary>A fault in one handler is logged and the game goes on, as the phone engine does.</summary>
    void Report(string where, Exception e) => Log?.Log(where + " failed: " + e.GetType().Name + ": " + e.Message);

    void Dispatch(InputEvent e)
    {
        {
            switch (e.Kind)
            {
                case 0:
                {
                    PointerCanvas = e.Pos;
                    PointerInside = true;
                    PointerMoves++;
                    var ui = HitUI(e.Pos);
                    PointerOverUI = ui != null;
                    _pressed = null;
                    for (var n = ui; n != null; n = n.Parent)
                    {
                        var b = n.Get<Button>();
                        if (b != null) { _pressed = b; b.Pressed = true; break; }
                    }
                    // The world hears every pointer-down; pieces ignore it when the UI is hit.
                    var hit = HitWorld(CanvasToWorld(e.Pos));
                    if (hit != null)
                        foreach (var b in hit.Behaviours)
                            if (b is IPointerDownHandler h && b.IsActive) h.OnPointerDown();
                    if (hit == null && ui == null) UnhandledPointerDown?.Invoke();
                    PointerOverUI = false;
                    break;
                }
                case 1:
                {
                    var pressed = _pressed;
                    _pressed = null;
                    if (pressed == null) break;
                    pressed.Pressed = false;
                    MarkDirty();
                    if (pressed.Node.ActiveInHierarchy && pressed.Contains(e.Pos)) pressed.Click();
                    break;
                }
                case 2:
                    if (!DispatchKey(e.Key)) UnhandledKey?.Invoke(e.Key);
                    break;
                case 3:
                    // Nothing is marked dirty here: the hover redraws only when its group changes.
                    PointerCanvas = e.Pos;
                    PointerInside = true;
                    PointerMoves++;
                    break;
                case 4:
                    PointerInside = false;
                    PointerMoves++;
                    break;
            }
        }
    }

    /// <summary>A key goes to the topmost visible panel that binds it.</summary>
    bool DispatchKey(Key key)
    {
        DrawOrder(UIRoot, _order);
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var kb = _order[i].Get<KeyBinding>();
            if (kb != null && kb.TryHandle(key)) return true;
        }
        return false;
    }

    // ---- frame -------------------------------------------------------------------------------

    /// <summary>
    /// Sequences advance in ticks of 1/60 s of elapsed time, not in drawn frames: a frame of 1/30 s
    /// runs them twice, so a slow frame never stretches a move and fewer frames mean less work. A
    /// Sequence's "one frame" is one tick; at 60 frames a second the two are the same.
    /// </summary>
    public const double Tick = 1.0 / 60;
    /// <summary>Most ticks one frame catches up; a longer stall slows the animation instead.</summary>
    const int MaxTicksPerFrame = 12;

    /// <summary>Ticks run so far; a Sequence that yields a frame resumes at the next one.</summary>
    public long Ticks { get; private set; }
    /// <summary>The clock of Sequence waits: <see cref="Tick"/> times the ticks run.</summary>
    public double SequenceTime { get; private set; }
    /// <summary>Frame time that ticks have been run for; ahead of <see cref="Time"/> never more than half a tick.</summary>
    double _tickTime;
    int _sequenceSpeed = 1;
    /// <summary>Sequence ticks per tick of time, 1 to 4: at 2 every animation and wait takes half as long.</summary>
    public int SequenceSpeed
    {
        get => _sequenceSpeed;
        set => _sequenceSpeed = Math.Clamp(value, 1, 4);
    }

    /// <summary>Advances one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        Frame++;
        DeltaTime = dt;
        Time += dt;
        // Ticks due keep the Sequence clock within half a tick of the frame clock, so the jitter of
        // a 60 Hz loop gives one tick every frame, never none then two.
        int ticks = (int)Math.Floor((Time - _tickTime) / Tick + 0.5);
        if (ticks > MaxTicksPerFrame)
        {
            double skipped = Time - MaxTicksPerFrame * Tick - _tickTime;
            _tickTime += skipped;
            SequenceTime += skipped;
            ticks = MaxTicksPerFrame;
        }
        // The first tick starts with the frame, so a Sequence started by this frame's input or
        // updates waits for the next tick, as it waits for the next frame.
        if (ticks > 0) { Ticks++; SequenceTime += Tick; _tickTime += Tick; }
        FlushAwake();
        ProcessInput();

        if (_pendingStart.Count > 0)
        {
            _startWork.Clear();
            _startWork.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startWork)
            {
                if (b.Started || b.Node.Destroyed || !b.Node.ActiveInHierarchy) continue;
                b.Started = true;
                try { b.Start(); }
                catch (Exception e) { Report("start of " + b.GetType().Name, e); }
            }
            FlushAwake();
        }

        for (int i = 0; i < _updaters.Count; i++)
        {
            var b = _updaters[i];
            if (!b.Started || !b.Node.ActiveInHierarchy) continue;
            try { b.Update(); }
            catch (Exception e) { Report("update of " + b.GetType().Name, e); }
        }

        for (int k = 0; k < ticks; k++)
        {
            if (k > 0) { Ticks++; SequenceTime += Tick; _tickTime += Tick; }
            RunSequences();
            // Faster play: more Sequence ticks in the same time.
            for (int extra = 1; extra < _sequenceSpeed; extra++)
            {
                Ticks++;
                SequenceTime += Tick;
                RunSequences();
            }
        }
    }

    void RunSequences()
    {
        int count = _sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _sequences[i];
            if (s.Done || s.YieldFrame >= Ticks) continue;
            if (s.ResumeAt > SequenceTime + 1e-7) continue;
            if (s.Owner != null && !s.Owner.Node.ActiveInHierarchy) { s.Stop(); continue; }
            s.Step();
        }
        // Most ticks nothing ends: the list is only rewritten from the first finished one on.
        int n = _sequences.Count, w = 0;
        while (w < n && !_sequences[w].Done) w++;
        for (int i = w + 1; i < n; i++)
        {
            var s = _sequences[i];
            if (!s.Done) _sequences[w++] = s;
        }
        if (w < n) _sequences.RemoveRange(w, n - w);
    }

    /// <summary>Headless frames take a fixed 1/60 s.</summary>
    public const float HeadlessFrame = 1f / 60f;

    public void StepFrames(int n) { for (int i = 0; i < n; i++) Step(HeadlessFrame); }

    /// <summary>Runs headless frames until at least <paramref name="seconds"/> have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = Time + seconds - 1e-9;
        while (Time < end) Step(HeadlessFrame);
    }
}
