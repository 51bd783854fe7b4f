using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Boxfall.Desktop;

/// <summary>
/// The CPU path's compositor: textured quads sampled as GL samples them (bilinear in the nearest
/// mip level, repeating at the edges, tint, then source-over blending), into a window-sized buffer
/// of 0x00RRGGBB pixels, inside a clip rectangle. The art is painted at the window's scale, so most
/// quads map a texel to a pixel and take the row blend, which is vectorised.
/// </summary>
public sealed unsafe class CpuTarget : IDrawTarget
{
    readonly CpuTextures _textures;
    uint* _frame;
    int _frameW, _frameH, _frameStride;
    // Where quads go now: the frame, or the still layer while it is made.
    uint* _dst;
    int _dstW, _dstH, _stride;
    uint[]? _still;
    int _stillW, _stillH;
    Affine _camera = Affine.Identity, _m = Affine.Identity;
    readonly Affine[] _stack = new Affine[16];
    int _depth;
    int _cx0, _cy0, _cx1, _cy1;
    bool _unblended;
    /// <summary>Pixels written by row copies and blends, and by filtered samples (for --stats).</summary>
    public long RowPixels { get; private set; }
    public long SampledPixels { get; private set; }
    /// <summary>Quads asked for, drawn or clipped away (for the render bench).</summary>
    public long Quads { get; private set; }

    public CpuTarget(CpuTextures textures)
    {
        ArgumentNullException.ThrowIfNull(textures);
        _textures = textures;
    }

    /// <summary>The pixels drawn into from now on (the window's image), rows of <paramref name="stride"/> pixels.</summary>
    public void SetFrame(uint* pixels, int width, int height, int stride)
    {
        _frame = pixels; _frameW = width; _frameH = height; _frameStride = stride;
        _dst = pixels; _dstW = width; _dstH = height; _stride = stride;
        ClipAll();
    }

    /// <summary>The textures' bytes, their mip levels included (for --stats).</summary>
    public long TextureBytes => _textures.Bytes;

    public int Width => _frameW;
    public int Height => _frameH;

    /// <summary>Canvas pixels to window pixels from now on.</summary>
    public void Camera(in View view)
    {
        _camera = new Affine(view.Scale, 0, 0, view.Scale, view.OffsetX, view.OffsetY);
        _m = Affine.Identity;
        _depth = 0;
    }

    public void Clip(int x, int y, int w, int h)
    {
        _cx0 = Math.Max(0, x); _cy0 = Math.Max(0, y);
        _cx1 = Math.Min(_dstW, x + w); _cy1 = Math.Min(_dstH, y + h);
    }

    public void ClipAll() { _cx0 = 0; _cy0 = 0; _cx1 = _dstW; _cy1 = _dstH; }

    public static uint Pack(Color c) => 0xFF000000u | (uint)c.R << 16 | (uint)c.G << 8 | c.B;

    /// <summary>Fills the clip rectangle.</summary>
    public void Clear(Color color)
    {
        uint v = Pack(color);
        for (int y = _cy0; y < _cy1; y++) new Span<uint>(_dst + (long)y * _stride + _cx0, _cx1 - _cx0).Fill(v);
    }

    public void PushTurn(Vector2 at, float degrees)
    {
        _stack[_depth++] = _m;
        _m = _m.Then(Affine.Translate(at.X, at.Y)).Then(Affine.Rotate(degrees));
    }

    public void PopTurn() => _m = _stack[--_depth];

    public void BeginUnblended() => _unblended = true;
    public void EndUnblended() => _unblended = false;

    // ---- the still layer ---------------------------------------------------------------------

    public bool LoadStill(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        if (_still == null || _stillW != width || _stillH != height)
        {
            _still = GC.AllocateUninitializedArray<uint>(width * height, pinned: true);
            _stillW = width; _stillH = height;
        }
        return true;
    }

    public void UnloadStill() { _still = null; _stillW = _stillH = 0; }

    public void BeginStill(in View view, Color bars)
    {
        _dst = (uint*)Unsafe.AsPointer(ref _still![0]);
        _dstW = _stillW; _dstH = _stillH; _stride = _stillW;
        ClipAll();
        Clear(bars);
        Camera(view);
    }

    public void EndStill()
    {
        _dst = _frame; _dstW = _frameW; _dstH = _frameH; _stride = _frameStride;
        ClipAll();
    }

    public void CopyStill(in View stillView, ReadOnlySpan<(int X, int Y, int W, int H)> rects)
    {
        if (_still == null) return;
        fixed (uint* s = _still)
            foreach (var (x, y, w, h) in rects)
            {
                int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
                int x1 = Math.Min(Math.Min(_stillW, _dstW), x + w), y1 = Math.Min(Math.Min(_stillH, _dstH), y + h);
                for (int row = y0; row < y1 && x1 > x0; row++)
                    Buffer.MemoryCopy(s + (long)row * _stillW + x0, _dst + (long)row * _stride + x0, (x1 - x0) * 4L, (x1 - x0) * 4L);
            }
    }

    // ---- quads -------------------------------------------------------------------------------

    public void Quad(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        Quads++;
        var tex = _textures.Get(texture.Id);
        if (tex == null || dest.Width == 0 || dest.Height == 0) return;
        if (tint.A == 0 && !_unblended) return;
        // Raylib's reading of a negative source side: the same texels, mirrored.
        bool flipX = source.Width < 0, flipY = source.Height < 0;
        float sw = MathF.Abs(source.Width), sh = MathF.Abs(source.Height);
        // Quad space (s, t) in [0, w) x [0, h) to window pixels.
        var toWindow = _camera.Then(_m).Then(Affine.Translate(dest.X, dest.Y)).Then(Affine.Rotate(rotation)).Then(Affine.Translate(-origin.X, -origin.Y));
        if (MathF.Abs(toWindow.Determinant) < 1e-12f) return;
        float w = dest.Width, h = dest.Height;

        // The window box of the four corners, inside the clip: a quad outside it costs no more.
        var (ax, ay) = toWindow.Apply(0, 0); var (bx, by) = toWindow.Apply(w, 0);
        var (cx, cy) = toWindow.Apply(0, h); var (dx, dy) = toWindow.Apply(w, h);
        int x0 = Math.Max(_cx0, (int)MathF.Floor(MathF.Min(MathF.Min(ax, bx), MathF.Min(cx, dx))));
        int x1 = Math.Min(_cx1, (int)MathF.Ceiling(MathF.Max(MathF.Max(ax, bx), MathF.Max(cx, dx))));
        int y0 = Math.Max(_cy0, (int)MathF.Floor(MathF.Min(MathF.Min(ay, by), MathF.Min(cy, dy))));
        int y1 = Math.Min(_cy1, (int)MathF.Ceiling(MathF.Max(MathF.Max(ay, by), MathF.Max(cy, dy))));
        if (x1 <= x0 || y1 <= y0) return;

        var toQuad = toWindow.Inverse();
        // Quad space to texels of level 0.
        var texel = new Affine(flipX ? -sw / w : sw / w, 0, 0, flipY ? -sh / h : sh / h, flipX ? source.X + sw : source.X, flipY ? source.Y + sh : source.Y);
        var map = texel.Then(toQuad);

        // The mip level GL's nearest-level choice takes.
        float rho = MathF.Max(MathF.Sqrt(map.A * map.A + map.B * map.B), MathF.Sqrt(map.C * map.C + map.D * map.D));
        int level = 0;
        if (tex.LevelCount > 1 && rho > 1)
            level = Math.Min(tex.LevelCount - 1, (int)MathF.Floor(MathF.Log2(rho) + 0.5f));
        int lw = tex.Widths[level], lh = tex.Heights[level];
        float kx = lw / (float)tex.Width, ky = lh / (float)tex.Height;
        // Texel of this level at a window point, centres at half texels.
        var lm = new Affine(map.A * kx, map.B * ky, map.C * kx, map.D * ky, map.E * kx - 0.5f, map.F * ky - 0.5f);
        uint[]? px = tex.Levels?[level];
        // A coverage-only texture: its texels are white, their alpha a byte each.
        byte[]? cover = tex.Alpha?[level];

        uint tintPacked = (uint)tint.A << 24 | (uint)tint.R << 16 | (uint)tint.G << 8 | tint.B;
        bool plainTint = tintPacked == 0xFFFFFFFFu;
        // 16.16 steps along a row, from window x = 0: a pixel samples the same texels whatever
        // rectangle it is repainted in.
        long su = (long)MathF.Round(lm.A * 65536), sv = (long)MathF.Round(lm.B * 65536);
        // A texel a pixel both ways: a picture one pixel taller or shorter than its texels is scaled.
        bool level1 = su == 65536 && sv == 0 && lm.C == 0 && (long)MathF.Round(lm.D * 65536) == 65536;
        // A quad that samples texels of one colour only (the fills' white block) is that colour.
        uint? solid = Uniform(texture.Id, tex, level, source, kx, ky);

        // An upright quad on whole pixels (every one, once PixelSnap has been at it) samples the same
        // texels wherever it lies: its samples are made once, and each frame copies them.
        if (solid == null && !level1 && toWindow.B == 0 && toWindow.C == 0 && toWindow.A > 0 && toWindow.D > 0
            && Whole(ax) && Whole(ay) && Whole(dx) && Whole(dy))
        {
            int qx = (int)MathF.Round(ax), qy = (int)MathF.Round(ay);
            int qw = (int)MathF.Round(dx) - qx, qh = (int)MathF.Round(dy) - qy;
            // Larger pictures are not kept (only a few are ever drawn scaled), but sampled the same way.
            bool keepable = (long)qw * qh <= MaxScaledPixels;
            if (qw > 0 && qh > 0)
            {
                int xs = Math.Max(x0, qx), xe = Math.Min(x1, qx + qw);
                int ys = Math.Max(y0, qy), ye = Math.Min(y1, qy + qh);
                if (xe <= xs) return;
                var key = new ScaledKey(texture.Id, level, source.X, source.Y, source.Width, source.Height, qw, qh);
                uint[] scaled;
                if (keepable && _scaled.TryGetValue(key, out var kept))
                {
                    kept.Used = ++_uses;
                    scaled = kept.Pixels;
                }
                else
                {
                    // Seen once, it may be a size passed through on the way (a picture growing):
                    // only what shows is sampled. Seen again, it is kept.
                    if (_seen.Count > 8192) _seen.Clear();
                    if (!keepable || _seen.Add(key))
                    {
                        if (_row.Length < xe - xs) _row = new uint[Math.Max(xe - xs, 256)];
                        var c = new Canonical(tex, level, source, qw, qh);
                        fixed (byte* asrc = cover)
                        fixed (uint* row = _row)
                            for (int y = ys; y < ye; y++)
                            {
                                c.Row(this, asrc, y - qy, xs - qx, xe - qx, row);
                                uint* d = _dst + (long)y * _stride + xs;
                                if (_unblended) Pixels.CopyTinted(row, d, xe - xs, tintPacked, plainTint);
                                else Pixels.BlendRow(row, d, xe - xs, tintPacked, plainTint);
                            }
                        SampledPixels += (long)(xe - xs) * Math.Max(0, ye - ys);
                        if (DebugLog) Console.Error.WriteLine($"first {key} {(xe - xs) * Math.Max(0, ye - ys)}");
                        return;
                    }
                    scaled = Scaled(key, tex, level, source, qw, qh);
                }
                fixed (uint* sp = scaled)
                    for (int y = ys; y < ye; y++)
                    {
                        uint* s = sp + (long)(y - qy) * qw + (xs - qx);
                        uint* d = _dst + (long)y * _stride + xs;
                        if (_unblended) Pixels.CopyTinted(s, d, xe - xs, tintPacked, plainTint);
                        else Pixels.BlendRow(s, d, xe - xs, tintPacked, plainTint);
                    }
                ScaledPixels += (long)(xe - xs) * Math.Max(0, ye - ys);
                return;
            }
        }

        if (cover != null && _row.Length < x1 - x0) _row = new uint[Math.Max(x1 - x0, 256)];
        fixed (uint* src = px)
        fixed (byte* asrc = cover)
        fixed (uint* row = _row)
            for (int y = y0; y < y1; y++)
            {
                float py = y + 0.5f;
                // The run of this row whose centres lie inside the quad.
                float lo = x0, hi = x1;
                Span(toQuad.A, toQuad.C * py + toQuad.E, w, ref lo, ref hi);
                Span(toQuad.B, toQuad.D * py + toQuad.F, h, ref lo, ref hi);
                int xs = Math.Max(x0, (int)lo), xe = Math.Min(x1, (int)hi);
                if (xe <= xs) continue;
                uint* d = _dst + (long)y * _stride;
                if (solid.HasValue)
                {
                    Pixels.FillRow(d + xs, xe - xs, plainTint ? solid.Value : Pixels.Tint(solid.Value, tintPacked), !_unblended);
                    RowPixels += xe - xs;
                    continue;
                }
                long fu = (long)MathF.Round((lm.A * 0.5f + lm.C * py + lm.E) * 65536) + xs * su;
                long fv = (long)MathF.Round((lm.B * 0.5f + lm.D * py + lm.F) * 65536) + xs * sv;
                if (level1)
                {
                    // A texel a pixel: where the sample falls on texel centres, the row is a copy.
                    long ru = fu + 128 >> 8, rv = fv + 128 >> 8;
                    if ((ru & 0xFF) == 0 && (rv & 0xFF) == 0)
                    {
                        int tx = (int)(ru >> 8), ty = (int)(rv >> 8);
                        if (ty >= 0 && ty < lh && tx >= 0 && tx + (xe - xs) <= lw)
                        {
                            uint* s = src + (long)ty * lw + tx;
                            if (asrc != null) Pixels.ExpandAlpha(asrc + (long)ty * lw + tx, s = row, xe - xs);
                            if (_unblended) Pixels.CopyTinted(s, d + xs, xe - xs, tintPacked, plainTint);
                            else Pixels.BlendRow(s, d + xs, xe - xs, tintPacked, plainTint);
                            RowPixels += xe - xs;
                            continue;
                        }
                    }
                }
                if (asrc != null) SampledAlpha(asrc, lw, lh, d, xs, xe, fu, fv, su, sv, tintPacked, plainTint, row);
                else Sampled(src, lw, lh, d, xs, xe, fu, fv, su, sv, tintPacked, plainTint);
                SampledPixels += xe - xs;
                if (DebugLog) Console.Error.WriteLine($"sampled {texture.Id} {source} {xe - xs}");
            }
    }

    /// <summary>BOXFALL_SCALED_LOG=1 writes each picture sampled rather than copied (development).</summary>
    static readonly bool DebugLog = Environment.GetEnvironmentVariable("BOXFALL_SCALED_LOG") == "1";
    static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-3f;

    /// <summary>Pictures larger than this are sampled each time they are drawn, not kept.</summary>
    const long MaxScaledPixels = 384 * 384;
    /// <summary>All the scaled samples kept, in pixels; past it they are made again as they are needed.</summary>
    const long ScaledBudget = 1 << 20;
    readonly record struct ScaledKey(uint Id, int Level, float SX, float SY, float SW, float SH, int W, int H);
    /// <summary>A kept sample and when it was last drawn (a count of uses), so the least used go first.</summary>
    sealed class Kept
    {
        public required uint[] Pixels;
        public long Used;
    }
    readonly Dictionary<ScaledKey, Kept> _scaled = new();
    readonly List<(long Used, ScaledKey Key)> _byUse = new();
    long _scaledHeld, _uses;
    /// <summary>Pixels copied from scaled samples, and the samples made (for --stats).</summary>
    public long ScaledPixels { get; private set; }
    public long ScaledMade { get; private set; }
    /// <summary>Times the kept samples outgrew their budget and the least used were dropped.</summary>
    public long ScaledDropped { get; private set; }
    public long ScaledHeld => _scaledHeld;

    readonly HashSet<ScaledKey> _seen = new();
    uint[] _row = new uint[256];

    /// <summary>
    /// How a source rectangle drawn upright on qw x qh whole pixels is sampled, worked out for the
    /// rectangle at the origin: the samples are the same whichever place asks for them, and
    /// whether they are kept or made for one drawing.
    /// </summary>
    readonly struct Canonical
    {
        readonly int _lw, _lh;
        readonly float _d, _e, _f, _a;
        readonly long _su;
        readonly uint[]? _texels;

        public Canonical(CpuTexture tex, int level, Rectangle source, int qw, int qh)
        {
            _texels = tex.Levels?[level];
            _lw = tex.Widths[level]; _lh = tex.Heights[level];
            float kx = _lw / (float)tex.Width, ky = _lh / (float)tex.Height;
            float sw = source.Width, sh = source.Height;
            // Texels of this level per pixel, and the texel under the first pixel's corner.
            _a = sw / qw * kx; _d = sh / qh * ky;
            _e = (sw < 0 ? source.X - sw : source.X) * kx - 0.5f;
            _f = (sh < 0 ? source.Y - sh : source.Y) * ky - 0.5f;
            _su = (long)MathF.Round(_a * 65536);
        }

        /// <summary>Columns [c0, c1) of row <paramref name="y"/>, unblended and untinted, into <paramref name="dst"/>.</summary>
        public void Row(CpuTarget t, byte* alpha, int y, int c0, int c1, uint* dst)
        {
            long fu = (long)MathF.Round((_a * 0.5f + _e) * 65536) + c0 * _su;
            long fv = (long)MathF.Round((_d * (y + 0.5f) + _f) * 65536);
            if (alpha != null)
            {
                t.AlphaSamples(alpha, _lw, _lh, dst, c1 - c0, fu, fv, _su, 0);
                return;
            }
            if (KeepPasses)
            {
                t.UprightRow(_texels!, _lw, _lh, fu, fv, _su, c1 - c0, dst);
                return;
            }
            bool was = t._unblended;
            t._unblended = true;
            fixed (uint* src = _texels) t.Sampled(src, _lw, _lh, dst - c0, c0, c1, fu, fv, _su, 0, 0xFFFFFFFFu, true);
            t._unblended = was;
        }
    }

    /// <summary>The samples of a source rectangle drawn upright on whole pixels, made to be kept.</summary>
    uint[] Scaled(in ScaledKey key, CpuTexture tex, int level, Rectangle source, int qw, int qh)
    {
        long need = (long)qw * qh;
        if (_scaledHeld + need > ScaledBudget) DropLeastUsed(need);
        var c = new Canonical(tex, level, source, qw, qh);
        var made = TakeSpare(need) ?? GC.AllocateUninitializedArray<uint>(qw * qh);
        fixed (byte* alpha = tex.Alpha?[level])
        fixed (uint* m = made)
            for (int y = 0; y < qh; y++) c.Row(this, alpha, y, 0, qw, m + (long)y * qw);
        _scaled[key] = new Kept { Pixels = made, Used = ++_uses };
        _scaledHeld += made.Length;
        ScaledMade++;
        return made;
    }

    /// <summary>
    /// Drops the least used samples until a quarter of the budget is free besides <paramref name="need"/>
    /// pixels. Their arrays are kept as spares for the samples made next: the pictures of one
    /// animation come back at the same sizes or near them, and arrays this large, left to the
    /// collector, pile up until its next full collection.
    /// </summary>
    void DropLeastUsed(long need)
    {
        _byUse.Clear();
        foreach (var (k, v) in _scaled) _byUse.Add((v.Used, k));
        _byUse.Sort((a, b) => a.Used.CompareTo(b.Used));
        long target = ScaledBudget * 3 / 4 - need;
        foreach (var (_, k) in _byUse)
        {
            if (_scaledHeld <= target) break;
            var gone = _scaled[k];
            _scaled.Remove(k);
            _scaledHeld -= gone.Pixels.Length;
            _spare.Add(gone.Pixels);
            _spareHeld += gone.Pixels.Length;
        }
        // Spares and samples together stay within the budget and a quarter.
        while (_spareHeld > ScaledBudget / 4 && _spare.Count > 0)
        {
            int largest = 0;
            for (int i = 1; i < _spare.Count; i++) if (_spare[i].Length > _spare[largest].Length) largest = i;
            _spareHeld -= _spare[largest].Length;
            _spare.RemoveAt(largest);
        }
        ScaledDropped++;
    }

    /// <summary>The smallest spare array that holds <paramref name="need"/> pixels and wastes less than half of itself.</summary>
    uint[]? TakeSpare(long need)
    {
        int best = -1;
        for (int i = 0; i < _spare.Count; i++)
        {
            long n = _spare[i].Length;
            if (n >= need && n < 2 * need && (best < 0 || n < _spare[best].Length)) best = i;
        }
        if (best < 0) return null;
        var a = _spare[best];
        _spare.RemoveAt(best);
        _spareHeld -= a.Length;
        SpareReused++;
        return a;
    }

    readonly List<uint[]> _spare = new();
    long _spareHeld;
    /// <summary>Samples made in a spare array rather than a new one (for --stats).</summary>
    public long SpareReused { get; private set; }

    /// <summary>Scaled samples are for one set of textures: new art forgets them.</summary>
    public void ForgetScaled() { _scaled.Clear(); _seen.Clear(); _scaledHeld = 0; _spare.Clear(); _spareHeld = 0; ForgetPasses(); }

    readonly Dictionary<(uint, int, int, int, int, int), uint?> _uniform = new();

    /// <summary>The one colour of the texels a source rectangle samples (one texel around it included), or null.</summary>
    uint? Uniform(uint id, CpuTexture tex, int level, Rectangle source, float kx, float ky)
    {
        int lw = tex.Widths[level], lh = tex.Heights[level];
        float sx = MathF.Min(source.X, source.X + source.Width), sy = MathF.Min(source.Y, source.Y + source.Height);
        int x0 = (int)MathF.Floor(sx * kx) - 1, y0 = (int)MathF.Floor(sy * ky) - 1;
        int x1 = (int)MathF.Ceiling((sx + MathF.Abs(source.Width)) * kx) + 1, y1 = (int)MathF.Ceiling((sy + MathF.Abs(source.Height)) * ky) + 1;
        // Large pictures are not fills, and at the edges the sample wraps round.
        if (x0 < 0 || y0 < 0 || x1 > lw || y1 > lh || (long)(x1 - x0) * (y1 - y0) > 4096) return null;
        var key = (id, level, x0, y0, x1, y1);
        if (_uniform.TryGetValue(key, out var known)) return known;
        uint first = tex.Texel(level, x0, y0);
        uint? found = first;
        for (int y = y0; y < y1 && found.HasValue; y++)
            for (int x = x0; x < x1; x++)
                if (tex.Texel(level, x, y) != first) { found = null; break; }
        if (_uniform.Count > 4096) _uniform.Clear();
        _uniform[key] = found;
        return found;
    }

    /// <summary>Narrows [lo, hi) to the pixels whose centre c has 0 &lt;= a c + b &lt; size.</summary>
    static void Span(float a, float b, float size, ref float lo, ref float hi)
    {
        if (MathF.Abs(a) < 1e-9f)
        {
            if (b < 0 || b >= size) hi = lo;
            return;
        }
        float e0 = (0 - b) / a - 0.5f, e1 = (size - b) / a - 0.5f;
        if (a > 0) { lo = MathF.Max(lo, MathF.Ceiling(e0)); hi = MathF.Min(hi, MathF.Ceiling(e1)); }
        else { lo = MathF.Max(lo, MathF.Floor(e1) + 1); hi = MathF.Min(hi, MathF.Floor(e0) + 1); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Wrap(int i, int n) => (uint)i < (uint)n ? i : ((i % n) + n) % n;

    /// <summary>Bilinear samples along a row, stepping through the texture in 16.16 fixed point.</summary>
    void Sampled(uint* src, int lw, int lh, uint* d, int xs, int xe, long fu, long fv, long su, long sv, uint tint, bool plainTint)
    {
        bool blend = !_unblended;
        long lastU = fu + su * (xe - xs - 1), lastV = fv + sv * (xe - xs - 1);
        if (Math.Min(fu, lastU) >= 0 && Math.Min(fv, lastV) >= 0 && (Math.Max(fu, lastU) >> 16) + 1 < lw && (Math.Max(fv, lastV) >> 16) + 1 < lh)
        {
            // Inside the texture all along: no wrapping.
            Pixels.SampleRow(src, lw, d + xs, xe - xs, fu, fv, su, sv, tint, plainTint, blend);
            return;
        }
        // A picture drawn larger has its first and last samples a little outside its texels, where
        // they repeat: only those take the wrapping loop, the run between them the vector one.
        int lo = 0, hi = SplitEdges ? xe - xs : 0;
        InsideRun(fu, su, (long)(lw - 1) << 16, ref lo, ref hi);
        InsideRun(fv, sv, (long)(lh - 1) << 16, ref lo, ref hi);
        if (hi - lo >= 4)
        {
            Wrapped(src, lw, lh, d, xs + hi, xe, fu + su * hi, fv + sv * hi, su, sv, tint, plainTint, blend);
            Pixels.SampleRow(src, lw, d + xs + lo, hi - lo, fu + su * lo, fv + sv * lo, su, sv, tint, plainTint, blend);
            xe = xs + lo;
        }
        Wrapped(src, lw, lh, d, xs, xe, fu, fv, su, sv, tint, plainTint, blend);
    }

    /// <summary>Upright rows keep their texel rows' across pass (off: each sample mixes its four texels, for the tests to compare).</summary>
    internal static bool KeepPasses = true;

    /// <summary>Splits rows at the texture's edges (off: the whole row wraps, for the tests to compare).</summary>
    internal static bool SplitEdges = true;

    /// <summary>
    /// Narrows [lo, hi) to the steps k with 0 &lt;= f + k s &lt; limit: the samples whose two texels
    /// along this axis both lie inside the texture.
    /// </summary>
    static void InsideRun(long f, long s, long limit, ref int lo, ref int hi)
    {
        long a, b;
        if (s == 0) { a = 0; b = f >= 0 && f < limit ? hi : 0; }
        else if (s > 0)
        {
            a = f >= 0 ? 0 : (-f + s - 1) / s;
            b = f < limit ? (limit - 1 - f) / s + 1 : 0;
        }
        else
        {
            long t = -s;
            a = f >= limit ? (f - limit) / t + 1 : 0;
            b = f >= 0 ? f / t + 1 : 0;
        }
        lo = (int)Math.Max(lo, Math.Min(a, hi));
        hi = (int)Math.Max(lo, Math.Min(b, hi));
    }

    void Wrapped(uint* src, int lw, int lh, uint* d, int xs, int xe, long fu, long fv, long su, long sv, uint tint, bool plainTint, bool blend)
    {
        for (int x = xs; x < xe; x++, fu += su, fv += sv)
        {
            int ix = (int)(fu >> 16), iy = (int)(fv >> 16);
            int wx = (int)((fu & 0xFFFF) + 128 >> 8), wy = (int)((fv & 0xFFFF) + 128 >> 8);
            int x0 = Wrap(ix, lw), x1 = Wrap(ix + 1, lw), y0 = Wrap(iy, lh), y1 = Wrap(iy + 1, lh);
            uint p00 = src[(long)y0 * lw + x0], p10 = src[(long)y0 * lw + x1], p01 = src[(long)y1 * lw + x0], p11 = src[(long)y1 * lw + x1];
            uint c = Pixels.Bilerp(p00, p10, p01, p11, wx, wy);
            if (!plainTint) c = Pixels.Tint(c, tint);
            d[x] = blend ? Pixels.Over(c, d[x]) : c;
        }
    }

    /// <summary>
    /// <see cref="Sampled"/> for a coverage-only texture: the white texels' samples are made into
    /// <paramref name="row"/> first, then tinted and blended as any others, so a font atlas a byte a
    /// texel draws the same pixels as the same atlas in colour.
    /// </summary>
    void SampledAlpha(byte* src, int lw, int lh, uint* d, int xs, int xe, long fu, long fv, long su, long sv, uint tint, bool plainTint, uint* row)
    {
        AlphaSamples(src, lw, lh, row, xe - xs, fu, fv, su, sv);
        if (_unblended) Pixels.CopyTinted(row, d + xs, xe - xs, tint, plainTint);
        else Pixels.BlendRow(row, d + xs, xe - xs, tint, plainTint);
    }

    /// <summary>n bilinear samples of white texels of the given alpha, repeating at the edges, as 0xAARRGGBB.</summary>
    void AlphaSamples(byte* src, int lw, int lh, uint* dst, int n, long fu, long fv, long su, long sv)
    {
        long lastU = fu + su * (n - 1), lastV = fv + sv * (n - 1);
        if (Math.Min(fu, lastU) >= 0 && Math.Min(fv, lastV) >= 0 && (Math.Max(fu, lastU) >> 16) + 1 < lw && (Math.Max(fv, lastV) >> 16) + 1 < lh)
        {
            Pixels.SampleAlphaRow(src, lw, dst, n, fu, fv, su, sv);
            return;
        }
        for (int i = 0; i < n; i++, fu += su, fv += sv)
        {
            int ix = (int)(fu >> 16), iy = (int)(fv >> 16);
            int wx = (int)((fu & 0xFFFF) + 128 >> 8), wy = (int)((fv & 0xFFFF) + 128 >> 8);
            int x0 = Wrap(ix, lw), x1 = Wrap(ix + 1, lw), y0 = Wrap(iy, lh), y1 = Wrap(iy + 1, lh);
            dst[i] = Pixels.WhiteAlpha(Pixels.BilerpAlpha(src[(long)y0 * lw + x0], src[(long)y0 * lw + x1], src[(long)y1 * lw + x0], src[(long)y1 * lw + x1], wx, wy));
        }
    }

    // ---- upright rows, a texel row's horizontal pass kept for the next row ----------------------

    /// <summary>Where each column of an upright row samples: its two texels and its weight.</summary>
    int[] _col0 = [], _col1 = [];
    ushort[] _colW = [];
    uint[]? _colSrc;
    long _colFu, _colSu;
    int _colN = -1, _colLw;
    /// <summary>Two texel rows filtered across for those columns, and which rows they are (-1: none).</summary>
    uint[] _passA = [], _passB = [];
    int _rowA = -1, _rowB = -1;

    /// <summary>
    /// n bilinear samples of an upright row (no vertical step), unblended and untinted, repeating at
    /// the edges: each texel row is filtered across once and kept, so the next pixel row, which
    /// mostly samples the same two texel rows, only mixes them. The pixels are those of the
    /// four-texel mix, which is the across pass then the down one.
    /// </summary>
    void UprightRow(uint[] texels, int lw, int lh, long fu, long fv, long su, int n, uint* dst)
    {
        if (n <= 0) return;
        if (_colSrc != texels || _colFu != fu || _colSu != su || _colN != n || _colLw != lw)
        {
            if (_col0.Length < n) { _col0 = new int[n]; _col1 = new int[n]; _colW = new ushort[n]; _passA = new uint[n]; _passB = new uint[n]; }
            long u = fu;
            for (int i = 0; i < n; i++, u += su)
            {
                int ix = (int)(u >> 16);
                _col0[i] = Wrap(ix, lw); _col1[i] = Wrap(ix + 1, lw);
                _colW[i] = (ushort)((u & 0xFFFF) + 128 >> 8);
            }
            _colSrc = texels; _colFu = fu; _colSu = su; _colN = n; _colLw = lw;
            _rowA = _rowB = -1;
        }
        int iy = (int)(fv >> 16);
        int r0 = Wrap(iy, lh), r1 = Wrap(iy + 1, lh);
        uint wy = (uint)((fv & 0xFFFF) + 128 >> 8);
        // The slot of r0 first, then r1 in the other one.
        if (_rowA != r0 && _rowB == r0) { (_passA, _passB) = (_passB, _passA); (_rowA, _rowB) = (_rowB, _rowA); }
        fixed (uint* src = texels)
        {
            if (_rowA != r0) { Across(src + (long)r0 * lw, _passA, n); _rowA = r0; }
            if (_rowB != r1) { Across(src + (long)r1 * lw, _passB, n); _rowB = r1; }
        }
        fixed (uint* a = _passA) fixed (uint* b = _passB) Pixels.LerpRow(a, b, dst, n, wy);
    }

    void Across(uint* row, uint[] pass, int n)
    {
        fixed (int* c0 = _col0) fixed (int* c1 = _col1) fixed (ushort* w = _colW) fixed (uint* p = pass)
            for (int i = 0; i < n; i++) p[i] = Pixels.Lerp(row[c0[i]], row[c1[i]], w[i]);
    }

    /// <summary>New art, or a texture gone: the kept passes may point at its texels.</summary>
    void ForgetPasses() { _colSrc = null; _colN = -1; _rowA = _rowB = -1; }
}
