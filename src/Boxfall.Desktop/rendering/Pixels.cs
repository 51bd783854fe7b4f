using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Boxfall.Desktop;

/// <summary>
/// Pixel arithmetic of the CPU path on 0xAARRGGBB words, rounded as an 8-bit GL target rounds
/// (x * y / 255 to the nearest), with Vector256 rows where the machine has them.
/// </summary>
public static unsafe class Pixels
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Mul255(uint a, uint b) => Div255(a * b);

    /// <summary>x / 255 to the nearest, for x up to 255 * 255.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Div255(uint x)
    {
        uint t = x + 128;
        return (t + (t >> 8)) >> 8;
    }

    /// <summary>Each channel times the tint's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Tint(uint c, uint tint) =>
        Mul255(c >> 24, tint >> 24) << 24 | Mul255(c >> 16 & 0xFF, tint >> 16 & 0xFF) << 16 | Mul255(c >> 8 & 0xFF, tint >> 8 & 0xFF) << 8 | Mul255(c & 0xFF, tint & 0xFF);

    /// <summary>Source over: the colour weighted by its alpha over the pixel under it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Over(uint s, uint d)
    {
        uint a = s >> 24;
        if (a == 255) return s | 0xFF000000u;
        if (a == 0) return d;
        uint na = 255 - a;
        // Red and blue side by side in 16-bit slots, each rounded as Div255 rounds.
        uint rb = (s & 0xFF00FF) * a + (d & 0xFF00FF) * na + 0x00800080;
        rb = ((rb + ((rb >> 8) & 0x00FF00FF)) >> 8) & 0x00FF00FF;
        uint g = ((s >> 8) & 0xFF) * a + ((d >> 8) & 0xFF) * na + 128;
        g = (g + (g >> 8)) >> 8;
        return 0xFF000000u | rb | g << 8;
    }

    /// <summary>a to b by w 256ths, two channels at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Lerp(uint a, uint b, uint w)
    {
        uint iw = 256 - w;
        uint rb = ((a & 0x00FF00FF) * iw + (b & 0x00FF00FF) * w + 0x00800080) >> 8 & 0x00FF00FF;
        uint ga = ((a >> 8) & 0x00FF00FF) * iw + ((b >> 8) & 0x00FF00FF) * w + 0x00800080 & 0xFF00FF00;
        return rb | ga;
    }

    /// <summary>Bilinear mix of four texels with weights in 256ths.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Bilerp(uint p00, uint p10, uint p01, uint p11, int wx, int wy)
    {
        if (p00 == p10 && p00 == p01 && p00 == p11) return p00;
        return Lerp(Lerp(p00, p10, (uint)wx), Lerp(p01, p11, (uint)wx), (uint)wy);
    }

    /// <summary>One colour blended over a row.</summary>
    public static void FillRow(uint* d, int n, uint c, bool blend)
    {
        if (!blend || c >> 24 == 255) { new Span<uint>(d, n).Fill(c | (blend ? 0xFF000000u : 0)); return; }
        if (c >> 24 == 0) return;
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var sv = Vector256.Create(c);
            var (sl, _) = Vector256.Widen(sv.AsByte());
            var (al, _) = AlphaSpread(Vector256.Create(c >> 24));
            var k255 = Vector256.Create((ushort)255);
            var na = k255 - al;
            var top = sl * al;
            for (; i + 8 <= n; i += 8)
            {
                var (dl, dh) = Vector256.Widen(Vector256.Load(d + i).AsByte());
                var r = Vector256.Narrow(Div255(top + dl * na), Div255(top + dh * na)).AsUInt32() | Vector256.Create(0xFF000000u);
                Vector256.Store(r, d + i);
            }
        }
        else if (Vector128.IsHardwareAccelerated)
        {
            var (sl, _) = Vector128.Widen(Vector128.Create(c).AsByte());
            var (al, _) = Vector128.Widen(Vector128.Create((c >> 24) * 0x01010101u).AsByte());
            var na = Vector128.Create((ushort)255) - al;
            var top = sl * al;
            for (; i + 4 <= n; i += 4)
            {
                var (dl, dh) = Vector128.Widen(Vector128.Load(d + i).AsByte());
                Vector128.Store(Vector128.Narrow(Div255(top + dl * na), Div255(top + dh * na)).AsUInt32() | Vector128.Create(0xFF000000u), d + i);
            }
        }
        for (; i < n; i++) d[i] = Over(c, d[i]);
    }

    /// <summary>Which row code this machine runs (for --stats).</summary>
    public static string Width => Vector256.IsHardwareAccelerated ? "256-bit" : Vector128.IsHardwareAccelerated ? "128-bit" : "scalar";

    /// <summary>Copies a row of texels (tinted) without blending.</summary>
    public static void CopyTinted(uint* s, uint* d, int n, uint tint, bool plainTint)
    {
        if (plainTint) { Buffer.MemoryCopy(s, d, n * 4L, n * 4L); return; }
        for (int i = 0; i < n; i++) d[i] = Tint(s[i], tint);
    }

    /// <summary>Blends a row of texels (tinted) over the pixels.</summary>
    public static void BlendRow(uint* s, uint* d, int n, uint tint, bool plainTint) => BlendRow(s, d, n, tint, plainTint, Bits);

    static readonly int Bits = Vector256.IsHardwareAccelerated ? 256 : Vector128.IsHardwareAccelerated ? 128 : 0;

    /// <summary>The same with vectors of this many bits (0: none), so each width can be checked against the others.</summary>
    internal static void BlendRow(uint* s, uint* d, int n, uint tint, bool plainTint, int bits)
    {
        int i = 0;
        if (bits == 256)
        {
            if (plainTint) for (; i + 8 <= n; i += 8) BlendVector(s + i, d + i);
            else for (; i + 8 <= n; i += 8) BlendVectorTinted(s + i, d + i, tint);
        }
        else if (bits == 128)
        {
            // The shipped build targets every x86-64, where 128 bits is what is sure to be there.
            if (plainTint) for (; i + 4 <= n; i += 4) BlendVector128(s + i, d + i, 0xFFFFFFFFu);
            else for (; i + 4 <= n; i += 4) BlendVector128(s + i, d + i, tint);
        }
        for (; i < n; i++) d[i] = Over(plainTint ? s[i] : Tint(s[i], tint), d[i]);
    }

    /// <summary>(x + 128) * 257 >> 16 in 16-bit lanes: x / 255 to the nearest for x up to 255 * 255.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<ushort> Div255(Vector256<ushort> x)
    {
        x += Vector256.Create((ushort)128);
        return (x + (x >> 8)) >> 8;
    }

    /// <summary>Each pixel's alpha in all four of its 16-bit lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static (Vector256<ushort> Lo, Vector256<ushort> Hi) AlphaSpread(Vector256<uint> alpha) =>
        Vector256.Widen((alpha * 0x01010101u).AsByte());

    static void BlendVector(uint* s, uint* d)
    {
        var sv = Vector256.Load(s);
        var alpha = sv >> 24;
        if (Vector256.EqualsAll(alpha, Vector256<uint>.Zero)) return;
        if (Vector256.EqualsAll(alpha, Vector256.Create(255u))) { Vector256.Store(sv, d); return; }
        var dv = Vector256.Load(d);
        var (sl, sh) = Vector256.Widen(sv.AsByte());
        var (dl, dh) = Vector256.Widen(dv.AsByte());
        var (al, ah) = AlphaSpread(alpha);
        var k255 = Vector256.Create((ushort)255);
        var rl = Div255(sl * al + dl * (k255 - al));
        var rh = Div255(sh * ah + dh * (k255 - ah));
        var r = Vector256.Narrow(rl, rh).AsUInt32() | Vector256.Create(0xFF000000u);
        Vector256.Store(r, d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<ushort> Div255(Vector128<ushort> x)
    {
        x += Vector128.Create((ushort)128);
        return (x + (x >> 8)) >> 8;
    }

    static void BlendVector128(uint* s, uint* d, uint tint)
    {
        var sv = Vector128.Load(s);
        var alpha = sv >> 24;
        // Clear texels stay clear whatever the tint: a glyph's or a shadow's box is mostly those.
        if (Vector128.EqualsAll(alpha, Vector128<uint>.Zero)) return;
        var (sl, sh) = Vector128.Widen(sv.AsByte());
        if (tint != 0xFFFFFFFFu)
        {
            var (tl, _) = Vector128.Widen(Vector128.Create(tint).AsByte());
            sl = Div255(sl * tl); sh = Div255(sh * tl);
            var t = alpha * (tint >> 24) + Vector128.Create(128u);
            alpha = (t + (t >> 8)) >> 8;
        }
        else if (Vector128.EqualsAll(alpha, Vector128.Create(255u))) { Vector128.Store(sv, d); return; }
        var dv = Vector128.Load(d);
        var (dl, dh) = Vector128.Widen(dv.AsByte());
        var (al, ah) = Vector128.Widen((alpha * 0x01010101u).AsByte());
        var k255 = Vector128.Create((ushort)255);
        var rl = Div255(sl * al + dl * (k255 - al));
        var rh = Div255(sh * ah + dh * (k255 - ah));
        Vector128.Store(Vector128.Narrow(rl, rh).AsUInt32() | Vector128.Create(0xFF000000u), d);
    }

    static void BlendVectorTinted(uint* s, uint* d, uint tint)
    {
        var sv = Vector256.Load(s);
        if (Vector256.EqualsAll(sv >> 24, Vector256<uint>.Zero)) return;
        var dv = Vector256.Load(d);
        var (sl, sh) = Vector256.Widen(sv.AsByte());
        var (tl, _) = Vector256.Widen(Vector256.Create(tint).AsByte());
        sl = Div255(sl * tl); sh = Div255(sh * tl);
        var t = (sv >> 24) * (tint >> 24) + Vector256.Create(128u);
        var (al, ah) = AlphaSpread((t + (t >> 8)) >> 8);
        var (dl, dh) = Vector256.Widen(dv.AsByte());
        var k255 = Vector256.Create((ushort)255);
        var rl = Div255(sl * al + dl * (k255 - al));
        var rh = Div255(sh * ah + dh * (k255 - ah));
        var r = Vector256.Narrow(rl, rh).AsUInt32() | Vector256.Create(0xFF000000u);
        Vector256.Store(r, d);
    }

    /// <summary>
    /// Bilinear samples along a row that stays inside the texture (16.16 steps), tinted, then
    /// blended or written; four pixels at a time where 128-bit vectors are there, with the
    /// arithmetic of the scalar loop, so either gives the same pixels.
    /// </summary>
    /// <summary>Four filtered pixels in 16-bit lanes: tinted, then blended over or written to <paramref name="d"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Finish(Vector128<ushort> cl, Vector128<ushort> ch, uint* d, Vector128<ushort> tl, bool plainTint, bool blend)
    {
        if (!plainTint) { cl = Div255(cl * tl); ch = Div255(ch * tl); }
        if (!blend)
        {
            Vector128.Store(Vector128.Narrow(cl, ch).AsUInt32(), d);
            return;
        }
        var alpha = Vector128.Narrow(cl, ch).AsUInt32() >> 24;
        var (al, ah) = Vector128.Widen((alpha * 0x01010101u).AsByte());
        var (dl, dh) = Vector128.Widen(Vector128.Load(d).AsByte());
        var k255 = Vector128.Create((ushort)255);
        var rl = Div255(cl * al + dl * (k255 - al));
        var rh = Div255(ch * ah + dh * (k255 - ah));
        Vector128.Store(Vector128.Narrow(rl, rh).AsUInt32() | Vector128.Create(0xFF000000u), d);
    }

    /// <summary>a to b by w of 256, per channel, to the nearest: one step of a bilinear sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<ushort> Mix(Vector128<ushort> a, Vector128<ushort> b, Vector128<ushort> w) =>
        (a * (Vector128.Create((ushort)256) - w) + b * w + Vector128.Create((ushort)128)) >> 8;

    public static void SampleRow(uint* src, int lw, uint* d, int n, long fu, long fv, long su, long sv, uint tint, bool plainTint, bool blend) =>
        SampleRow(src, lw, d, n, fu, fv, su, sv, tint, plainTint, blend, Vector128.IsHardwareAccelerated);

    internal static void SampleRow(uint* src, int lw, uint* d, int n, long fu, long fv, long su, long sv, uint tint, bool plainTint, bool blend, bool vector)
    {
        int i = 0;
        if (vector)
        {
            var (tl, _) = Vector128.Widen(Vector128.Create(tint).AsByte());
            uint* a = stackalloc uint[16];
            ushort* w = stackalloc ushort[32];
            if (sv == 0)
            {
                // An upright row (every picture drawn on whole pixels): two texel rows and one
                // vertical weight for all of it, and the texels gathered straight into vectors.
                var wy = Vector128.Create((ushort)((fv & 0xFFFF) + 128 >> 8));
                uint* r0 = src + (fv >> 16) * lw, r1 = r0 + lw;
                for (; i + 4 <= n; i += 4)
                {
                    long u0 = fu, u1 = fu + su, u2 = u1 + su, u3 = u2 + su;
                    fu = u3 + su;
                    long x0 = u0 >> 16, x1 = u1 >> 16, x2 = u2 >> 16, x3 = u3 >> 16;
                    ushort w0 = (ushort)((u0 & 0xFFFF) + 128 >> 8), w1 = (ushort)((u1 & 0xFFFF) + 128 >> 8);
                    ushort w2 = (ushort)((u2 & 0xFFFF) + 128 >> 8), w3 = (ushort)((u3 & 0xFFFF) + 128 >> 8);
                    var wxl = Vector128.Create(w0, w0, w0, w0, w1, w1, w1, w1);
                    var wxh = Vector128.Create(w2, w2, w2, w2, w3, w3, w3, w3);
                    var (p00l, p00h) = Vector128.Widen(Vector128.Create(r0[x0], r0[x1], r0[x2], r0[x3]).AsByte());
                    var (p10l, p10h) = Vector128.Widen(Vector128.Create(r0[x0 + 1], r0[x1 + 1], r0[x2 + 1], r0[x3 + 1]).AsByte());
                    var (p01l, p01h) = Vector128.Widen(Vector128.Create(r1[x0], r1[x1], r1[x2], r1[x3]).AsByte());
                    var (p11l, p11h) = Vector128.Widen(Vector128.Create(r1[x0 + 1], r1[x1 + 1], r1[x2 + 1], r1[x3 + 1]).AsByte());
                    var cl = Mix(Mix(p00l, p10l, wxl), Mix(p01l, p11l, wxl), wy);
                    var ch = Mix(Mix(p00h, p10h, wxh), Mix(p01h, p11h, wxh), wy);
                    Finish(cl, ch, d + i, tl, plainTint, blend);
                }
            }
            for (; i + 4 <= n; i += 4)
            {
                for (int k = 0; k < 4; k++, fu += su, fv += sv)
                {
                    uint* t = src + (fv >> 16) * lw + (fu >> 16);
                    a[k] = t[0]; a[4 + k] = t[1]; a[8 + k] = t[lw]; a[12 + k] = t[lw + 1];
                    ushort wx = (ushort)((fu & 0xFFFF) + 128 >> 8), wy = (ushort)((fv & 0xFFFF) + 128 >> 8);
                    for (int c = 0; c < 4; c++) { w[k * 4 + c] = wx; w[16 + k * 4 + c] = wy; }
                }
                var wxl = Vector128.Load(w); var wxh = Vector128.Load(w + 8);
                var wyl = Vector128.Load(w + 16); var wyh = Vector128.Load(w + 24);
                var (p00l, p00h) = Vector128.Widen(Vector128.Load(a).AsByte());
                var (p10l, p10h) = Vector128.Widen(Vector128.Load(a + 4).AsByte());
                var (p01l, p01h) = Vector128.Widen(Vector128.Load(a + 8).AsByte());
                var (p11l, p11h) = Vector128.Widen(Vector128.Load(a + 12).AsByte());
                var cl = Mix(Mix(p00l, p10l, wxl), Mix(p01l, p11l, wxl), wyl);
                var ch = Mix(Mix(p00h, p10h, wxh), Mix(p01h, p11h, wxh), wyh);
                Finish(cl, ch, d + i, tl, plainTint, blend);
            }
        }
        for (; i < n; i++, fu += su, fv += sv)
        {
            uint* t = src + (fv >> 16) * lw + (fu >> 16);
            int wx = (int)((fu & 0xFFFF) + 128 >> 8), wy = (int)((fv & 0xFFFF) + 128 >> 8);
            uint c = Bilerp(t[0], t[1], t[lw], t[lw + 1], wx, wy);
            if (!plainTint) c = Tint(c, tint);
            d[i] = blend ? Over(c, d[i]) : c;
        }
    }

    /// <summary>A white texel of coverage <paramref name="a"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint WhiteAlpha(uint a) => a << 24 | 0xFFFFFFu;

    /// <summary>The alpha <see cref="Bilerp"/> gives four white texels of these alphas.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint BilerpAlpha(uint a00, uint a10, uint a01, uint a11, int wx, int wy)
    {
        uint iwx = 256 - (uint)wx;
        uint top = (a00 * iwx + a10 * (uint)wx + 128) >> 8, bottom = (a01 * iwx + a11 * (uint)wx + 128) >> 8;
        return (top * (256 - (uint)wy) + bottom * (uint)wy + 128) >> 8;
    }

    /// <summary>A row of coverage as white texels.</summary>
    public static void ExpandAlpha(byte* a, uint* d, int n)
    {
        for (int i = 0; i < n; i++) d[i] = WhiteAlpha(a[i]);
    }

    /// <summary>
    /// Bilinear samples of coverage along a row that stays inside the texture (16.16 steps), as
    /// white texels, untinted and unblended: what <see cref="SampleRow"/> makes of the same texels in colour.
    /// </summary>
    public static void SampleAlphaRow(byte* src, int lw, uint* d, int n, long fu, long fv, long su, long sv)
    {
        if (sv == 0)
        {
            // Upright: two rows of texels and one vertical weight for all of it.
            int wy = (int)((fv & 0xFFFF) + 128 >> 8);
            byte* r0 = src + (fv >> 16) * lw, r1 = r0 + lw;
            for (int i = 0; i < n; i++, fu += su)
            {
                long x = fu >> 16;
                d[i] = WhiteAlpha(BilerpAlpha(r0[x], r0[x + 1], r1[x], r1[x + 1], (int)((fu & 0xFFFF) + 128 >> 8), wy));
            }
            return;
        }
        for (int i = 0; i < n; i++, fu += su, fv += sv)
        {
            byte* t = src + (fv >> 16) * lw + (fu >> 16);
            d[i] = WhiteAlpha(BilerpAlpha(t[0], t[1], t[lw], t[lw + 1], (int)((fu & 0xFFFF) + 128 >> 8), (int)((fv & 0xFFFF) + 128 >> 8)));
        }
    }

    /// <summary>a to b by w 256ths, each channel, along a row: <see cref="Lerp"/> four pixels at a time.</summary>
    public static void LerpRow(uint* a, uint* b, uint* d, int n, uint w)
    {
        int i = 0;
        if (w == 0) { Buffer.MemoryCopy(a, d, n * 4L, n * 4L); return; }
        if (Vector128.IsHardwareAccelerated)
        {
            var wv = Vector128.Create((ushort)w);
            for (; i + 4 <= n; i += 4)
            {
                var (al, ah) = Vector128.Widen(Vector128.Load(a + i).AsByte());
                var (bl, bh) = Vector128.Widen(Vector128.Load(b + i).AsByte());
                Vector128.Store(Vector128.Narrow(Mix(al, bl, wv), Mix(ah, bh, wv)).AsUInt32(), d + i);
            }
        }
        for (; i < n; i++) d[i] = Lerp(a[i], b[i], w);
    }
}
