using System.Numerics;
using System.Runtime.CompilerServices;
using Boxfall.Desktop.Painting;
using Boxfall.Platform;
using Raylib_cs;
using Names = Boxfall.Scene.Art;

namespace Boxfall.Desktop;

/// <summary>
/// Draws the world through the camera, then the UI canvas, in canvas pixels (the host sets up the
/// letterbox transform). Nothing here allocates per frame.
/// </summary>
public sealed class Renderer : IDisposable
{
    Assets _assets;
    readonly List<Node> _world = new(512), _ui = new(512);
    GlyphTable _bold, _regular;
    Sprite _disk, _white;
    Sprite _light, _particle, _chestBase, _chestLid;
    bool _hasLight, _hasParticle, _hasChest;

    public int DrawnNodes { get; private set; }
    /// <summary>Texture changes in the last frame; each one costs Raylib a draw call.</summary>
    public int Batches { get; private set; }
    uint _lastTexture;

    void Use(Texture2D t) { if (t.Id != _lastTexture) { _lastTexture = t.Id; Batches++; } }

    public void Dispose() => _target.UnloadStill();

    readonly IDrawTarget _target;
    readonly PixelSnap _snap;

    public Renderer(Assets assets, IDrawTarget? target = null, Damage? damage = null)
    {
        _inner = target ?? new GlTarget();
        _target = _snap = new PixelSnap(_inner);
        _damage = damage ?? new Damage();
        Take(assets);
    }

    readonly IDrawTarget _inner;
    public IDrawTarget Target => _inner;

    /// <summary>The window's pixel grid for this frame: upright quads put their edges on it (see <see cref="PixelSnap"/>).</summary>
    public void Grid(in View view) => _snap.Grid(view);

    /// <summary>Draws with these textures and fonts from now on (after the art was made again for a new window size).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_assets), nameof(_bold), nameof(_regular))]
    public void Take(Assets assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        _assets = assets;
        _bold = new GlyphTable(assets.Bold);
        _regular = new GlyphTable(assets.Regular);
        _disk = assets.Sprites[ArtFactory.Disk];
        // The middle of the sheet's white block: the fills need no texture of their own, and every
        // mip level there is plain white.
        var w = assets.Sprites[SpriteSheet.White];
        _white = new Sprite(w.Texture, new Rectangle(w.Source.X + w.Source.Width / 4, w.Source.Y + w.Source.Height / 4, w.Source.Width / 2, w.Source.Height / 2));
        _hasLight = assets.Sprites.TryGetValue(Names.Light, out _light);
        _hasParticle = assets.Sprites.TryGetValue(Names.Particle, out _particle);
        _hasChest = assets.Sprites.TryGetValue(ArtFactory.ChestBase, out _chestBase) & assets.Sprites.TryGetValue(ArtFactory.ChestLid, out _chestLid);
        _lastTexture = 0;
        ForgetStill();
    }

    // Retained drawing: what each node looked like last frame, and the canvas parts that changed.
    List<Drawn> _was = new(512), _now = new(512);
    readonly Dictionary<Node, int> _wasAt = new(512);
    readonly Damage _damage;
    public Damage Damage => _damage;
    /// <summary>BOXFALL_DAMAGE_LOG=1 writes every repainted rectangle and the nodes that caused it (development).</summary>
    public static readonly bool LogDamage = Environment.GetEnvironmentVariable("BOXFALL_DAMAGE_LOG") == "1";
    static readonly Box Canvas = new(0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
    /// <summary>Canvas pixels around every drawn box: antialiased edges and the rounding to window pixels.</summary>
    const float Margin = 4;
    /// <summary>
    /// Around a box on the pixel grid: the boxes are worked out to reach every quad, a turned quad
    /// paints only pixels whose centres it covers, and an upright one is moved at most half a pixel
    /// by the snap, so one window pixel covers what is drawn (at 1440 x 2560 the canvas margin was
    /// five). The GL window keeps the canvas margin.
    /// </summary>
    float GridMargin => _exact ? 1 / _exactScale : Margin;

    /// <summary>Draws the whole canvas (after <see cref="Plan"/>).</summary>
    public void Draw()
    {
        DrawnNodes = 0; Batches = 0; _lastTexture = 0;
        for (int i = 0; i < _now.Count; i++) DrawNode(_now[i]);
    }

    /// <summary>
    /// Collects the scene and compares it with the last frame: <see cref="Damage"/> then holds the
    /// rectangles whose pixels changed (the whole canvas when <paramref name="full"/>).
    /// </summary>
    public void Plan(Engine engine, bool full)
    {
        _exact = false;
        PlanScene(engine, full);
    }

    /// <summary>
    /// <see cref="Plan(Engine, bool)"/> for a frame drawn on <paramref name="view"/>'s pixel grid:
    /// an upright picture then damages exactly the window pixels it is snapped to, with no margin,
    /// so its neighbours are not painted again around it.
    /// </summary>
    public void Plan(Engine engine, bool full, in View view)
    {
        _snap.Grid(view);
        _exact = view.Scale > 0;
        _exactScale = view.Scale; _exactX = view.OffsetX; _exactY = view.OffsetY;
        PlanScene(engine, full);
    }

    bool _exact;
    float _exactScale, _exactX, _exactY;

    void PlanScene(Engine engine, bool full)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.DrawOrder(engine.WorldRoot, _world);
        engine.DrawOrder(engine.UIRoot, _ui);
        (_was, _now) = (_now, _was);
        (_wasParts, _nowParts) = (_nowParts, _wasParts);
        _now.Clear();
        _nowParts.Clear();
        ulong before = 0;
        int cover = -1;
        for (int i = 0; i < _world.Count; i++) Describe(_world[i], ref before, ref cover);
        for (int i = 0; i < _ui.Count; i++) Describe(_ui[i], ref before, ref cover);
        // Whatever lies under an opaque picture covering the whole canvas (the start menu's backdrop
        // over the board) is not drawn at all.
        if (cover > 0) _now.RemoveRange(0, cover);
        PlanStill();

        _damage.Clear();
        if (full) { _damage.Add(Canvas); return; }
        if (SameOrder())
        {
            // The usual frame: the same nodes in the same order, so each is compared with its own
            // place in the last frame's list, with no lookups.
            for (int i = 0; i < _now.Count; i++)
            {
                var n = _now[i];
                var w = _was[i];
                if (w.Look == n.Look) continue;
                if (LogDamage) Console.Error.WriteLine($"  changed {n.Node.Name} {w.Bounds} -> {n.Bounds}");
                AddDamage(w, _wasParts);
                AddDamage(n, _nowParts);
            }
            ClipDamage();
            return;
        }
        _wasAt.Clear();
        for (int i = 0; i < _was.Count; i++) _wasAt[_was[i].Node] = i;
        for (int i = 0; i < _now.Count; i++)
        {
            var n = _now[i];
            if (_wasAt.Remove(n.Node, out int j))
            {
                var w = _was[j];
                if (w.Look == n.Look) continue;
                if (LogDamage) Console.Error.WriteLine($"  changed {n.Node.Name} {w.Bounds} -> {n.Bounds}");
                AddDamage(w, _wasParts);
            }
            else if (LogDamage) Console.Error.WriteLine($"  new {n.Node.Name} {n.Bounds}");
            AddDamage(n, _nowParts);
        }
        foreach (var j in _wasAt.Values) { if (LogDamage) Console.Error.WriteLine($"  gone {_was[j].Node.Name} {_was[j].Bounds}"); AddDamage(_was[j], _wasParts); }
        ClipDamage();
    }

    // A burst's chips fly apart: the box around them all is mostly empty, and bursts side by side
    // make one box of the whole break. Each burst keeps a few boxes that hold its chips instead.
    List<Box> _wasParts = new(256), _nowParts = new(256);
    readonly Damage _chips = new(ChipBoxes, 1.0f, mergeOverlaps: false);
    const int ChipBoxes = 6;

    /// <summary>What a node's change repaints: its chip boxes when it has them, else its box.</summary>
    void AddDamage(in Drawn d, List<Box> parts)
    {
        if (d.PartsCount == 0) { _damage.Add(d.Bounds); return; }
        for (int i = 0; i < d.PartsCount; i++) _damage.Add(parts[d.PartsAt + i]);
    }

    bool SameOrder()
    {
        if (_was.Count != _now.Count) return false;
        for (int i = 0; i < _now.Count; i++) if (_was[i].Node != _now[i].Node) return false;
        return true;
    }

    void ClipDamage() => _damage.ClipTo(Canvas);

    /// <summary>
    /// Draws the nodes that touch changed rectangle <paramref name="box"/>, above the still layer
    /// when <see cref="CopyStill"/> put it there; the caller clips to the rectangle.
    /// </summary>
    public void DrawDamaged(int box)
    {
        DrawnNodes = 0; Batches = 0; _lastTexture = 0;
        var d = _damage[box];
        // The window rectangle reaches up to a pixel past the box: what the grid-exact boxes
        // of that pixel hold is painted too.
        var near = _exact ? d.Grow(1 / _exactScale) : d;
        // A burst's chips and a label's glyphs outside the rectangle would only be clipped away,
        // after their placement and sampling were worked out: they are left out before.
        // On the pixel grid alone: a GL frame has been seen to differ from one drawn whole with it,
        // so that window draws every part of a node that meets the rectangle, as before.
        _cull = d;
        _culling = _exact;
        for (int i = _stillCount; i < _now.Count; i++)
            if (_now[i].Bounds.Overlaps(near)) DrawNode(_now[i]);
        _culling = false;
    }

    Box _cull;
    bool _culling;

    /// <summary>Whether the square of half side <paramref name="r"/> about <paramref name="p"/>, grown by the margin every box has, misses the rectangle drawn in.</summary>
    bool Culled(Vector2 p, float r) => _culling && !new Box(p.X - r, p.Y - r, p.X + r, p.Y + r).Grow(Margin).Overlaps(_cull);

    // ---- the still layer ---------------------------------------------------------------------
    // A software renderer pays for every layer of every repainted pixel. The still pictures at the
    // bottom of the draw order (the backdrop, the board's back) are kept composed in a texture the
    // size of the window, and the repainted rectangles start with one unblended copy from it.

    bool _stillLoaded;
    View _stillView;
    int _stillW, _stillH;
    /// <summary>Entries of this frame's draw list that the texture holds; 0 when it holds none that are current.</summary>
    int _stillCount;
    /// <summary>The still entries in the texture, and those of the last frame (the texture is made once they stop changing).</summary>
    readonly List<(Node Node, ulong Look)> _inStill = new(8), _lastStill = new(8);
    bool _remakeStill, _stillFailed;

    static bool IsStill(in Drawn d) => d.Pic is { Still: true } && d.Label == null && d.Burst == null && d.Anim == null;

    void PlanStill()
    {
        int n = 0;
        while (n < _now.Count && n < 8 && IsStill(_now[n])) n++;
        bool same = Matches(_inStill, n);
        bool steady = Matches(_lastStill, n);
        _lastStill.Clear();
        for (int i = 0; i < n; i++) _lastStill.Add((_now[i].Node, _now[i].Look));
        _stillCount = same ? n : 0;
        // A still picture that moves (a board sliding in) waits for the frame it stops in.
        _remakeStill = !same && steady && n > 0;
    }

    bool Matches(List<(Node Node, ulong Look)> list, int n)
    {
        if (list.Count != n) return false;
        for (int i = 0; i < n; i++) if (list[i].Node != _now[i].Node || list[i].Look != _now[i].Look) return false;
        return true;
    }

    /// <summary>The texture no longer shows what it did (new art, a new window size); it is made again when needed.</summary>
    public void ForgetStill() { _inStill.Clear(); _stillCount = 0; }

    /// <summary>
    /// Before a frame's drawing (outside any camera or clip): makes the still layer again if the
    /// still pictures changed and have stopped changing.
    /// </summary>
    public void PrepareStill(in View view, int windowWidth, int windowHeight, Color bars, bool whole)
    {
        if (_stillW != windowWidth || _stillH != windowHeight || view.Scale != _stillView.Scale || view.OffsetX != _stillView.OffsetX || view.OffsetY != _stillView.OffsetY)
        {
            UnloadStill();
            _stillW = windowWidth; _stillH = windowHeight; _stillView = view;
            _stillFailed = false;
            // Canvas looks do not change with the window: the layer is made again at once.
            if (_stillCount > 0) _remakeStill = true;
            ForgetStill();
        }
        // A frame drawn whole does not use the layer, and a resize drag draws every frame whole: the
        // layer is made for the first frame that repaints in part.
        if (whole || !_remakeStill || _lastStill.Count == 0) return;
        _remakeStill = false;
        // A target the driver refused is not asked for again at this size.
        if (!_stillLoaded)
        {
            if (_stillFailed) return;
            if (!_target.LoadStill(_stillW, _stillH)) { _stillFailed = true; return; }
            _stillLoaded = true;
        }
        _target.BeginStill(view, bars);
        _lastTexture = 0;
        for (int i = 0; i < _lastStill.Count; i++) DrawNode(_lastStill[i].Node);
        _target.EndStill();
        _inStill.Clear();
        _inStill.AddRange(_lastStill);
        _stillCount = _inStill.Count;
    }

    void UnloadStill()
    {
        if (!_stillLoaded) return;
        _target.UnloadStill();
        _stillLoaded = false;
    }

    /// <summary>
    /// Copies the still layer into the given window rectangles, point sampled and unblended, when
    /// it is current; <see cref="DrawDamaged"/> then draws only what lies above it.
    /// </summary>
    public void CopyStill(ReadOnlySpan<(int X, int Y, int W, int H)> rects)
    {
        if (_stillCount == 0 || rects.IsEmpty) return;
        _lastTexture = 0;
        Batches++;
        _target.CopyStill(_stillView, rects);
    }

    /// <summary>The parts a node is drawn from, in one pass over its behaviours (the sealed types test fast; a generic lookup per part cost a type walk each).</summary>
    static void Parts(Node node, out Picture? pic, out TextLabel? label, out ParticleBurst? burst, out SpriteAnim? anim)
    {
        pic = null; label = null; burst = null; anim = null;
        var list = node.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case Picture p: pic ??= p; break;
                case TextLabel l: label ??= l; break;
                case ParticleBurst b: burst ??= b; break;
                case SpriteAnim a: anim ??= a; break;
            }
        }
    }

    /// <summary>Adds the node's entry to this frame's list when it paints; <paramref name="cover"/> becomes its place there when it covers the canvas.</summary>
    void Describe(Node node, ref ulong before, ref int cover)
    {
        Parts(node, out var pic, out var label, out var burst, out var anim);
        if (!Paints(pic, label, burst, anim)) return;
        GetPlacement(node, out var c, out float kx, out float ky);
        float rot = -node.WorldRotation;
        // An upright picture alone lands on whole pixels (PixelSnap): those pixels are its box, and
        // all its placement shows. A piece settling by a fraction of a pixel repaints nothing.
        bool snapped = _exact && pic != null && label == null && burst == null && anim == null && pic.Shape == Shape.Sprite && rot == 0;
        Box box;
        ulong h;
        if (snapped)
        {
            box = Snapped(c, MathF.Abs(pic!.Size.X * kx), MathF.Abs(pic.Size.Y * ky));
            // The signs mirror the picture.
            h = Digest.Mix(Digest.Mix(Digest.Mix(Digest.Mix(Digest.Seed, box.X0), box.Y0), box.X1), box.Y1);
            h = Digest.Mix(Digest.Mix(h, pic.Size.X * kx < 0 ? 1 : 0), pic.Size.Y * ky < 0 ? 1 : 0);
        }
        else
        {
            h = Digest.Mix(Digest.Mix(Digest.Mix(Digest.Mix(Digest.Mix(Digest.Seed, c.X), c.Y), kx), ky), rot);
            box = new Box(c.X, c.Y, c.X, c.Y);
        }
        // Which node is drawn just before this one is part of its look: a change of order repaints it.
        h = Digest.Mix(h, (int)before);
        float ax = MathF.Abs(kx), ay = MathF.Abs(ky);
        if (pic != null)
        {
            // Colours as the bytes they are drawn in: a fade too slow to move a byte repaints nothing.
            h = Digest.Mix(Digest.Mix(h, pic.Sprite), Bytes(pic.DrawColor));
            if (!snapped)
            {
                h = Digest.Mix(Digest.Mix(Digest.Mix(Digest.Mix(h, pic.Size.X), pic.Size.Y), (int)pic.Shape), Bytes(pic.Outline));
                h = Digest.Mix(Digest.Mix(h, pic.OutlineWidth), pic.Roundness);
                float ow = pic.Shape == Shape.Sprite ? 0 : MathF.Max(0, pic.OutlineWidth * ax);
                box = Box.Union(box, Turned(c, MathF.Abs(pic.Size.X * kx) / 2 + ow, MathF.Abs(pic.Size.Y * ky) / 2 + ow, rot));
            }
        }
        if (anim != null)
        {
            var e = anim.Current;
            h = Digest.Mix(Digest.Mix(Digest.Mix(Digest.Mix(h, e?.AnimationName), e == null ? 0 : e.Time), anim.Size.X), anim.Size.Y);
            float r = 2 * MathF.Max(anim.Size.X * ax, anim.Size.Y * ay);
            box = Box.Union(box, new Box(c.X - r, c.Y - r, c.X + r, c.Y + r));
        }
        if (burst != null)
        {
            h = Digest.Mix(Digest.Mix(Digest.Mix(Digest.Mix(h, burst.Alive ? burst.Age : -1), Bytes(burst.StartColor)), burst.Seed), burst.Count);
            h = Digest.Mix(Digest.Mix(Digest.Mix(h, burst.Lifetime), burst.Speed), burst.ParticleSize);
            if (burst.Alive) box = Box.Union(box, BurstBounds(burst, c, ax, ay, pic == null && label == null && anim == null ? _chips : null));
        }
        if (label != null && label.Text.Length > 0)
        {
            float size = label.FontSize * ay;
            h = Digest.Mix(Digest.Mix(Digest.Mix(Digest.Mix(h, label.Text), Bytes(label.Color)), Bytes(label.Shadow)), size);
            h = Digest.Mix(Digest.Mix(Digest.Mix(h, (int)label.Align), label.Bold ? 1 : 0), label.MaxWidth);
            box = Box.Union(box, LabelBounds(label, c, size, rot));
        }
        before = (ulong)RuntimeHelpers.GetHashCode(node);
        if (pic != null && CoversCanvas(pic, c, kx, ky, rot)) cover = _now.Count;
        int partsAt = _nowParts.Count, partsCount = 0;
        if (burst is { Alive: true } && pic == null && label == null && anim == null)
        {
            for (int i = 0; i < _chips.Count; i++) _nowParts.Add(_chips[i].Grow(GridMargin));
            partsCount = _chips.Count;
        }
        var bounds = snapped ? box : box.Grow(GridMargin);
        _now.Add(new Drawn { Node = node, Bounds = bounds, Look = h, PartsAt = partsAt, PartsCount = partsCount, Pic = pic, Label = label, Burst = burst, Anim = anim, C = c, Kx = kx, Ky = ky, Rot = rot });
    }

    /// <summary>The canvas box of the window pixels a quad of this size about <paramref name="c"/> is snapped to, as DrawTexture and PixelSnap place it.</summary>
    Box Snapped(Vector2 c, float w, float h)
    {
        var r = PixelSnap.Snap(new Rectangle(c.X - w / 2, c.Y - h / 2, w, h), _exactScale, _exactX, _exactY);
        return new Box(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
    }

    /// <summary>
    /// Whether a node puts any pixel down: one that paints nothing (a spent burst waiting for the
    /// pool, an empty label, a picture faded out) is left out of the frame's list, so it repaints
    /// nothing while it waits and only its last painted place when it stops painting.
    /// </summary>
    static bool Paints(Picture? pic, TextLabel? label, ParticleBurst? burst, SpriteAnim? anim) =>
        anim != null || (burst != null && burst.Alive) || (label != null && label.Text.Length > 0)
        || (pic != null && (pic.DrawColor.A > 0 || (pic.Shape != Shape.Sprite && pic.OutlineWidth > 0 && pic.Outline.A > 0)));

    /// <summary>The box around a rectangle of the given half sides turned about its centre.</summary>
    static Box Turned(Vector2 c, float hw, float hh, float rot)
    {
        if (rot != 0)
        {
            float rad = rot * MathF.PI / 180f, cs = MathF.Abs(MathF.Cos(rad)), sn = MathF.Abs(MathF.Sin(rad));
            (hw, hh) = (hw * cs + hh * sn, hw * sn + hh * cs);
        }
        return new Box(c.X - hw, c.Y - hh, c.X + hw, c.Y + hh);
    }

    static float WidestLine(GlyphTable glyphs, string text, float size)
    {
        float widest = 0;
        for (int start = 0; start <= text.Length;)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, glyphs.Measure(text, start, end, size));
            start = end + 1;
        }
        return widest;
    }

    Box LabelBounds(TextLabel label, Vector2 c, float size, float rot)
    {
        var glyphs = label.Bold ? _bold : _regular;
        string text = label.Text;
        int lines = 1;
        for (int i = 0; i < text.Length; i++) if (text[i] == '\n') lines++;
        float widest = WidestLine(glyphs, text, size);
        // Glyphs overhang their advance and the shadow lies below right: a quarter of the size covers both.
        float pad = size * 0.25f;
        float left = label.Align switch { TextAlign.Left => 0, TextAlign.Right => widest, _ => widest / 2 } + pad;
        float right = widest + 2 * pad - left;
        float half = lines * size * 1.12f / 2 + pad;
        // Turned text turns about the label's point: the box of its corners' largest reach.
        float hw = MathF.Max(left, right);
        if (rot != 0) return Turned(c, MathF.Sqrt(hw * hw + half * half), MathF.Sqrt(hw * hw + half * half), 0);
        return new Box(c.X - left, c.Y - half, c.X + right, c.Y + half);
    }

    /// <summary>An opaque upright picture over the whole canvas, placed at <paramref name="c"/> with scale (kx, ky).</summary>
    bool CoversCanvas(Picture pic, Vector2 c, float kx, float ky, float rot)
    {
        if (pic.Shape != Shape.Sprite || pic.Sprite == null || rot != 0) return false;
        // Cheapest first: most pictures are far smaller than the canvas.
        float w = MathF.Abs(pic.Size.X * kx), h = MathF.Abs(pic.Size.Y * ky);
        if (w < Engine.CanvasWidth - 0.01f || h < Engine.CanvasHeight - 0.01f) return false;
        if (ToColor(pic.DrawColor).A != 255 || !_assets.Opaque.Contains(pic.Sprite)) return false;
        return c.X - w / 2 <= 0.01f && c.Y - h / 2 <= 0.01f && c.X + w / 2 >= Engine.CanvasWidth - 0.01f && c.Y + h / 2 >= Engine.CanvasHeight - 0.01f;
    }

    static void GetPlacement(Node node, out Vector2 c, out float kx, out float ky)
    {
        var pos = node.Position;
        var s = node.LossyScale;
        if (node.IsUI) { c = new Vector2(pos.X, pos.Y); kx = s.X; ky = s.Y; }
        else
        {
            c = Engine.WorldToCanvas(pos);
            kx = s.X * Engine.PixelsPerUnit; ky = s.Y * Engine.PixelsPerUnit;
        }
    }

    void DrawNode(Node node)
    {
        Parts(node, out var pic, out var label, out var burst, out var anim);
        if (pic == null && label == null && burst == null && anim == null) return;
        GetPlacement(node, out var c, out float kx, out float ky);
        // Both trees turn counter-clockwise on screen for a positive angle; Raylib turns clockwise.
        DrawParts(pic, label, burst, anim, c, kx, ky, -node.WorldRotation);
    }

    /// <summary>A node of this frame's list, with the parts and the placement <see cref="Plan"/> found.</summary>
    void DrawNode(in Drawn d) => DrawParts(d.Pic, d.Label, d.Burst, d.Anim, d.C, d.Kx, d.Ky, d.Rot);

    void DrawParts(Picture? pic, TextLabel? label, ParticleBurst? burst, SpriteAnim? anim, Vector2 c, float kx, float ky, float rot)
    {
        DrawnNodes++;
        if (pic != null) DrawPicture(pic, c, kx, ky, rot);
        if (anim != null) DrawChest(anim, c, MathF.Abs(kx), MathF.Abs(ky), rot);
        if (burst != null && burst.Alive) DrawBurst(burst, c, MathF.Abs(kx), MathF.Abs(ky));
        if (label != null && label.Text.Length > 0) DrawLabel(label, c, label.FontSize * MathF.Abs(ky), rot);
    }

    /// <summary>A colour's bytes as drawn, for the digest.</summary>
    static int Bytes(Rgba c)
    {
        var b = ToColor(c);
        return b.R << 24 | b.G << 16 | b.B << 8 | b.A;
    }

    static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp((int)(c.R * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255 + 0.5f), 0, 255));

    static Color Scale(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * alpha + 0.5f), 0, 255));

    // ---- pictures ----------------------------------------------------------------------------

    void DrawPicture(Picture pic, Vector2 c, float kx, float ky, float rot)
    {
        var color = ToColor(pic.DrawColor);
        if (color.A == 0 && (pic.OutlineWidth <= 0 || pic.Outline.A <= 0)) return;
        float w = pic.Size.X * kx, h = pic.Size.Y * ky;
        if (pic.Shape == Shape.Sprite)
        {
            if (pic.Sprite != null && _assets.Sprites.TryGetValue(pic.Sprite, out var tex))
            {
                if (color.A == 255 && _assets.Opaque.Contains(pic.Sprite))
                {
                    // Blending a picture without holes changes nothing and costs llvmpipe about a fifth more.
                    _target.BeginUnblended();
                    DrawTexture(tex, c, w, h, rot, color);
                    _target.EndUnblended();
                    return;
                }
                DrawTexture(tex, c, w, h, rot, color);
                return;
            }
            // No sprite: a plain tinted rectangle, as an image without a picture would show.
            DrawQuad(c, w, h, rot, color);
            return;
        }

        bool turned = rot != 0;
        if (turned) { _target.PushTurn(c, rot); c = Vector2.Zero; }
        w = MathF.Abs(w); h = MathF.Abs(h);
        float ow = pic.OutlineWidth * MathF.Abs(kx);
        var outline = ToColor(pic.Outline);
        if (pic.Shape == Shape.Circle)
        {
            if (ow > 0 && outline.A > 0) DrawDisk(c, w + 2 * ow, h + 2 * ow, outline);
            DrawDisk(c, w, h, color);
        }
        else
        {
            float r = Math.Clamp(pic.Roundness, 0, 0.5f) * MathF.Min(w, h);
            if (ow > 0 && outline.A > 0) OutlinedRoundRect(c, w, h, r, ow, color, outline);
            else RoundRect(c, w, h, r, color);
        }
        if (turned) _target.PopTurn();
    }

    void DrawTexture(in Sprite sprite, Vector2 c, float w, float h, float rot, Color tint)
    {
        Use(sprite.Texture);
        // A negative scale mirrors the picture.
        var src = sprite.Source;
        if (w < 0) src.Width = -src.Width;
        if (h < 0) src.Height = -src.Height;
        w = MathF.Abs(w); h = MathF.Abs(h);
        _target.Quad(sprite.Texture, src, new Rectangle(c.X, c.Y, w, h), new Vector2(w / 2, h / 2), rot, tint);
    }

    void DrawQuad(Vector2 c, float w, float h, float rot, Color color)
    {
        Use(_white.Texture);
        w = MathF.Abs(w); h = MathF.Abs(h);
        _target.Quad(_white.Texture, _white.Source, new Rectangle(c.X, c.Y, w, h), new Vector2(w / 2, h / 2), rot, color);
    }

    void Fill(float x0, float y0, float x1, float y1, Color color)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Use(_white.Texture);
        _target.Quad(_white.Texture, _white.Source, new Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0, color);
    }

    void Corner(float sx, float sy, float x, float y, float r, Color color)
    {
        Use(_disk.Texture);
        var d = _disk.Source;
        float q = d.Width / 2f;
        _target.Quad(_disk.Texture, new Rectangle(d.X + sx * q, d.Y + sy * q, q, q), new Rectangle(x, y, r, r), Vector2.Zero, 0, color);
    }

    void DrawDisk(Vector2 c, float w, float h, Color color)
    {
        Use(_disk.Texture);
        _target.Quad(_disk.Texture, _disk.Source, new Rectangle(c.X - w / 2, c.Y - h / 2, w, h), Vector2.Zero, 0, color);
    }

    /// <summary>
    /// An antialiased rounded rectangle: corner quarters of the disk and solid strips. A hole, if
    /// given, must lie inside the straight part; it is left undrawn.
    /// </summary>
    void RoundRect(Vector2 c, float w, float h, float r, Color color, Rectangle hole = default)
    {
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        if (r < 0.5f) r = 0;
        float x0 = c.X - w / 2, y0 = c.Y - h / 2, x1 = x0 + w, y1 = y0 + h;
        if (hole.Width <= 0)
            Fill(x0 + r, y0, x1 - r, y1, color);
        else
        {
            float hx0 = hole.X, hy0 = hole.Y, hx1 = hole.X + hole.Width, hy1 = hole.Y + hole.Height;
            Fill(x0 + r, y0, x1 - r, hy0, color);
            Fill(x0 + r, hy1, x1 - r, y1, color);
            Fill(x0 + r, hy0, hx0, hy1, color);
            Fill(hx1, hy0, x1 - r, hy1, color);
        }
        if (r <= 0) return;
        Fill(x0, y0 + r, x0 + r, y1 - r, color);
        Fill(x1 - r, y0 + r, x1, y1 - r, color);
        Corner(0, 0, x0, y0, r, color);
        Corner(1, 0, x1 - r, y0, r, color);
        Corner(0, 1, x0, y1 - r, r, color);
        Corner(1, 1, x1 - r, y1 - r, r, color);
    }

    /// <summary>
    /// An outline under a fill, drawn twice only near the edge: the middle is one quad of the two
    /// colours blended beforehand, so the largest panels are not filled twice.
    /// </summary>
    void OutlinedRoundRect(Vector2 c, float w, float h, float r, float ow, Color fill, Color outline)
    {
        float ow2 = w + 2 * ow, oh2 = h + 2 * ow;
        float inset = MathF.Max(MathF.Min(r + ow, MathF.Min(ow2, oh2) / 2), ow + MathF.Min(r, MathF.Min(w, h) / 2));
        if (fill.A == 0 || ow2 <= 2 * inset || oh2 <= 2 * inset)
        {
            RoundRect(c, ow2, oh2, r + ow, outline);
            RoundRect(c, w, h, r, fill);
            return;
        }
        var hole = new Rectangle(c.X - ow2 / 2 + inset, c.Y - oh2 / 2 + inset, ow2 - 2 * inset, oh2 - 2 * inset);
        RoundRect(c, ow2, oh2, r + ow, outline, hole);
        RoundRect(c, w, h, r, fill, hole);
        Fill(hole.X, hole.Y, hole.X + hole.Width, hole.Y + hole.Height, Over(fill, outline));
    }

    /// <summary>One colour that blends as <paramref name="top"/> drawn over <paramref name="under"/>.</summary>
    static Color Over(Color top, Color under)
    {
        float at = top.A / 255f, au = under.A / 255f;
        float a = at + au * (1 - at);
        if (a <= 0) return new Color(0, 0, 0, 0);
        byte Mix(byte t, byte u) => (byte)Math.Clamp((int)((t * at + u * au * (1 - at)) / a + 0.5f), 0, 255);
        return new Color(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B), (byte)Math.Clamp((int)(a * 255 + 0.5f), 0, 255));
    }

    // ---- text --------------------------------------------------------------------------------

    void DrawLabel(TextLabel label, Vector2 c, float size, float rot)
    {
        if (size < 1) return;
        var glyphs = label.Bold ? _bold : _regular;
        var color = ToColor(label.Color);
        var shadow = ToColor(label.Shadow);
        string text = label.Text;
        bool turned = rot != 0;
        if (turned) { _target.PushTurn(c, rot); c = Vector2.Zero; }
        // Turned glyphs are placed in the label's own frame: only upright ones are culled.
        Box? cull = _culling && !turned ? _cull.Grow(Margin) : null;

        int lines = 1;
        for (int i = 0; i < text.Length; i++) if (text[i] == '\n') lines++;
        if (label.MaxWidth > 0 && label.FontSize > 0)
        {
            float widest = WidestLine(glyphs, text, size);
            float most = label.MaxWidth * size / label.FontSize;
            if (widest > most) size *= most / widest;
        }
        float lineHeight = size * 1.12f;
        float y = c.Y - lines * lineHeight / 2 + (lineHeight - size) / 2;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            float width = glyphs.Measure(text, start, end, size);
            float x = label.Align switch
            {
                TextAlign.Left => c.X,
                TextAlign.Right => c.X - width,
                _ => c.X - width / 2,
            };
            if (shadow.A > 0)
            {
                // Two offset layers make the shadow soft.
                glyphs.Draw(_target, text, start, end, x + size * 0.035f, y + size * 0.07f, size, Scale(shadow, 0.55f), cull);
                glyphs.Draw(_target, text, start, end, x + size * 0.02f, y + size * 0.04f, size, Scale(shadow, 0.7f), cull);
            }
            glyphs.Draw(_target, text, start, end, x, y, size, color, cull);
            y += lineHeight;
            start = end + 1;
        }
        if (turned) _target.PopTurn();
    }

    // ---- particles ---------------------------------------------------------------------------

    static float Hash(int seed, int i, int k)
    {
        unchecked
        {
            uint h = (uint)(seed * 73856093 ^ i * 19349663 ^ k * 83492791);
            h ^= h >> 15; h *= 2246822519u; h ^= h >> 13; h *= 3266489917u; h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    static Vector2 Particle(ParticleBurst b, int i, Vector2 c, float kx, float ky, float t, float life, out float size)
    {
        float ang = Hash(b.Seed, i, 1) * MathF.Tau;
        float sp = b.Speed * (0.35f + 0.65f * Hash(b.Seed, i, 2));
        float travel = sp * life * (1 - (1 - t) * (1 - t)) * 0.6f;
        float dx = MathF.Cos(ang) * travel;
        float dy = MathF.Sin(ang) * travel - b.Speed * 0.9f * b.Age * b.Age;
        size = b.ParticleSize * (0.55f + 0.9f * Hash(b.Seed, i, 3)) * (1 - 0.55f * t);
        return new Vector2(c.X + dx * kx, c.Y - dy * ky);
    }

    /// <summary>The box of this frame's flash and particles, as <see cref="DrawBurst"/> places them.</summary>
    /// <summary>With <paramref name="chips"/>, also the flash's and every chip's own box, merged into a few.</summary>
    static Box BurstBounds(ParticleBurst b, Vector2 c, float kx, float ky, Damage? chips = null)
    {
        chips?.Clear();
        float life = MathF.Max(1e-3f, b.Lifetime);
        float t = Math.Clamp(b.Age / life, 0, 1);
        float f = b.ParticleSize * (4 + 6 * t) * kx / 2;
        var box = t < 0.35f ? new Box(c.X - f, c.Y - f, c.X + f, c.Y + f) : new Box(c.X, c.Y, c.X, c.Y);
        chips?.Add(box);
        for (int i = 0; i < b.Count; i++)
        {
            var p = Particle(b, i, c, kx, ky, t, life, out float size);
            // The glow is 1.8 sizes wide; a chip turned any way reaches 0.71 of its diagonal.
            float r = size * MathF.Max(kx, ky) * (i % 3 == 0 ? 0.9f : 0.71f);
            var one = new Box(p.X - r, p.Y - r, p.X + r, p.Y + r);
            chips?.Add(one);
            box = Box.Union(box, one);
        }
        return box;
    }

    void DrawBurst(ParticleBurst b, Vector2 c, float kx, float ky)
    {
        float life = MathF.Max(1e-3f, b.Lifetime);
        float t = Math.Clamp(b.Age / life, 0, 1);
        var baseColor = ToColor(b.StartColor);
        var bright = new Color((byte)((baseColor.R + 255) / 2), (byte)((baseColor.G + 255) / 2), (byte)((baseColor.B + 255) / 2), baseColor.A);
        float fade = MathF.Pow(1 - t, 1.3f);

        if (t < 0.35f && _hasParticle)
        {
            float f = 1 - t / 0.35f;
            float d = b.ParticleSize * (4 + 6 * t) * kx;
            if (!Culled(c, d / 2)) DrawTexture(_particle, c, d, d, 0, Scale(bright, 0.7f * f));
        }
        for (int i = 0; i < b.Count; i++)
        {
            var p = Particle(b, i, c, kx, ky, t, life, out float size);
            // The reach BurstBounds gives each chip.
            if (Culled(p, size * MathF.Max(kx, ky) * (i % 3 == 0 ? 0.9f : 0.71f))) continue;
            if (i % 3 == 0 && _hasParticle)
            {
                float g = size * 1.8f * kx;
                DrawTexture(_particle, p, g, g, 0, Scale(bright, fade));
            }
            else
            {
                // Box chips that spin as they fly.
                float spin = Hash(b.Seed, i, 4) * 360 + t * (Hash(b.Seed, i, 5) - 0.5f) * 720;
                float w = size * kx, h = size * ky;
                DrawQuad(p, w, h, spin, Scale(i % 3 == 1 ? baseColor : bright, fade));
            }
        }
    }

    // ---- the chest ---------------------------------------------------------------------------

    void DrawChest(SpriteAnim anim, Vector2 c, float kx, float ky, float rot)
    {
        if (!_hasChest) return;
        var e = anim.Current;
        float w = anim.Size.X * kx, h = anim.Size.Y * ky;
        var white = Color.White;
        if (e == null || e.AnimationName != "explo")
        {
            // Idle (and anything unknown): a gentle bob with a breathing glow behind.
            float dur = e == null ? 1.6f : MathF.Max(0.1f, e.Duration);
            float ph = e == null ? 0 : e.Time / dur * MathF.Tau;
            float bob = MathF.Sin(ph) * h * 0.025f;
            if (_hasLight)
            {
                float g = w * (1.25f + 0.06f * MathF.Sin(ph));
                DrawTexture(_light, c, g, g, rot + (e == null ? 0 : e.Time * 12), new Color(255, 236, 150, (int)(110 + 50 * MathF.Sin(ph))));
            }
            float squash = 1 + 0.02f * MathF.Sin(ph * 2);
            var at = new Vector2(c.X, c.Y + bob);
            DrawTexture(_chestBase, at, w * squash, h / squash, rot, white);
            DrawTexture(_chestLid, new Vector2(at.X, at.Y - MathF.Max(0, MathF.Sin(ph * 2)) * h * 0.01f), w * squash, h / squash, rot, white);
            return;
        }

        float d = MathF.Max(0.1f, e.Duration);
        float t = Math.Clamp(e.Time / d, 0, 1);
        const float open = 0.35f;
        if (t < open)
        {
            // Wind-up: a growing shake and swell.
            float k = t / open;
            float shake = MathF.Sin(e.Time * 70) * 7 * k;
            float swell = 1 + 0.08f * k;
            DrawTexture(_chestBase, c, w * swell, h * swell, rot + shake, white);
            DrawTexture(_chestLid, c, w * swell, h * swell, rot + shake, white);
            return;
        }
        float u = (t - open) / (1 - open);
        float ease = 1 - (1 - u) * (1 - u);
        if (_hasLight)
        {
            float g = w * (0.6f + 2.2f * ease);
            byte a = (byte)(230 * (1 - MathF.Max(0, u - 0.6f) / 0.4f));
            DrawTexture(_light, new Vector2(c.X, c.Y - h * 0.05f), g, g, rot + u * 90, new Color((byte)255, (byte)230, (byte)140, a));
            DrawTexture(_light, new Vector2(c.X, c.Y - h * 0.05f), g * 0.7f, g * 0.7f, rot - u * 60, new Color((byte)255, (byte)255, (byte)255, a));
        }
        float fadeOut = u < 0.8f ? 1 : 1 - (u - 0.8f) / 0.2f;
        DrawTexture(_chestBase, c, w, h, rot, Scale(white, fadeOut));
        // The lid flies up and tumbles away.
        var lidAt = new Vector2(c.X + w * 0.12f * ease, c.Y - h * 0.75f * ease + h * 0.35f * u * u);
        DrawTexture(_chestLid, lidAt, w, h, rot - 35 * ease, Scale(white, fadeOut));
        if (_hasParticle)
        {
            for (int i = 0; i < 18; i++)
            {
                float ang = -MathF.PI / 2 + (Hash(7, i, 1) - 0.5f) * 2.6f;
                float dist = w * (0.2f + 0.9f * Hash(7, i, 2)) * ease;
                var p = new Vector2(c.X + MathF.Cos(ang) * dist, c.Y - h * 0.1f + MathF.Sin(ang) * dist + h * 0.3f * u * u);
                float sz = w * (0.06f + 0.08f * Hash(7, i, 3)) * (1 - 0.5f * u);
                var col = i % 2 == 0 ? new Color((byte)255, (byte)226, (byte)110, (byte)255) : new Color((byte)255, (byte)255, (byte)255, (byte)255);
                DrawTexture(_particle, p, sz, sz, 0, Scale(col, 1 - u));
            }
        }
    }
}
