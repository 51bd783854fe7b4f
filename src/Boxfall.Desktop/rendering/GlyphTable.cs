using System.Numerics;
using Raylib_cs;

namespace Boxfall.Desktop;

/// <summary>Glyph metrics of one font, copied out once so text is laid out without native calls.</summary>
public sealed class GlyphTable
{
    readonly Font _font;
    readonly short[] _index;
    readonly Rectangle[] _recs;
    readonly GlyphInfo[] _glyphs;
    readonly int _fallback;

    public unsafe GlyphTable(Font font)
    {
        _font = font;
        _recs = new Rectangle[font.GlyphCount];
        _glyphs = new GlyphInfo[font.GlyphCount];
        // As far as the font's highest character: English stays at the signs' 0x2800, a CJK font reaches its ideographs.
        int top = 0x2800;
        for (int i = 0; i < font.GlyphCount; i++) top = Math.Max(top, Math.Min(font.Glyphs[i].Value + 1, 0x10000));
        _index = new short[top];
        Array.Fill(_index, (short)-1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            _recs[i] = font.Recs[i];
            _glyphs[i] = font.Glyphs[i];
            int cp = _glyphs[i].Value;
            if (cp >= 0 && cp < _index.Length) _index[cp] = (short)i;
        }
        _fallback = _index['?'] >= 0 ? _index['?'] : 0;
    }

    int Index(int cp) => cp >= 0 && cp < _index.Length && _index[cp] >= 0 ? _index[cp] : _fallback;

    float Advance(int i, float k) => (_glyphs[i].AdvanceX == 0 ? _recs[i].Width : _glyphs[i].AdvanceX) * k;

    public float Measure(string s, int start, int end, float size)
    {
        ArgumentNullException.ThrowIfNull(s);
        float k = size / _font.BaseSize, w = 0;
        for (int i = start; i < end; i++) w += Advance(Index(s[i]), k) + Spacing(size);
        return end > start ? w - Spacing(size) : 0;
    }

    static float Spacing(float size) => size * 0.01f;

    /// <summary>Draws the characters [start, end) from (x, y); with <paramref name="within"/>, only the glyphs that reach into it.</summary>
    public void Draw(IDrawTarget target, string s, int start, int end, float x, float y, float size, Color tint, Box? within = null)
    {
        ArgumentNullException.ThrowIfNull(s);
        ArgumentNullException.ThrowIfNull(target);
        float k = size / _font.BaseSize;
        float pad = _font.GlyphPadding;
        for (int i = start; i < end; i++)
        {
            int g = Index(s[i]);
            if (s[i] != ' ')
            {
                var r = _recs[g];
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                var dst = new Rectangle(x + (_glyphs[g].OffsetX - pad) * k, y + (_glyphs[g].OffsetY - pad) * k, src.Width * k, src.Height * k);
                if (within is not { } w || new Box(dst.X, dst.Y, dst.X + dst.Width, dst.Y + dst.Height).Overlaps(w))
                    target.Quad(_font.Texture, src, dst, Vector2.Zero, 0, tint);
            }
            x += Advance(g, k) + Spacing(size);
        }
    }
}
