using Raylib_cs;

namespace Boxfall.Desktop;

/// <summary>
/// One frame of the CPU path after <see cref="Renderer.Plan"/>: the frame drawn whole, or each
/// changed rectangle repainted from the still layer up. The window and the render bench draw
/// through it alike.
/// </summary>
public sealed class CpuFrame
{
    /// <summary>Per sprite, more or less: a rectangle costs the CPU only its pixels.</summary>
    public const int DamageRects = 32;
    readonly (int X, int Y, int W, int H)[] _shown = new (int, int, int, int)[DamageRects];
    readonly int[] _shownBox = new int[DamageRects];

    /// <summary>The window rectangles the last frame repainted.</summary>
    public ReadOnlySpan<(int X, int Y, int W, int H)> Shown => _shown.AsSpan(0, Count);
    public int Count { get; private set; }
    /// <summary>Window pixels repainted by frames drawn in part.</summary>
    public long Repainted { get; private set; }

    /// <summary>The damage the CPU path keeps: many rectangles, joined only when that paints no more.</summary>
    public static Damage NewDamage() => new(DamageRects, 1.0f, mergeOverlaps: false);

    public void Draw(Renderer renderer, CpuTarget target, in View view, int winW, int winH, Color bars, bool full)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(target);
        renderer.Grid(view);
        renderer.PrepareStill(view, winW, winH, bars, full);
        target.Camera(view);
        if (full)
        {
            DrawWhole(renderer, target, view, bars);
            _shown[0] = (0, 0, winW, winH);
            Count = 1;
            return;
        }
        Count = view.DamageToWindow(renderer.Damage, _shown, _shownBox);
        // Rectangle by rectangle, each from the still layer up: where two overlap, the second
        // paints the overlap again from the bottom, never blending twice.
        for (int k = 0; k < Count; k++)
        {
            var (x, y, w, h) = _shown[k];
            renderer.CopyStill(_shown.AsSpan(k, 1));
            target.Clip(x, y, w, h);
            renderer.DrawDamaged(_shownBox[k]);
            Repainted += (long)w * h;
        }
        target.ClipAll();
    }

    /// <summary>Makes the next frame's rectangles the whole window (uncovered, say).</summary>
    public void ShowWhole(int winW, int winH)
    {
        _shown[0] = (0, 0, winW, winH);
        Count = 1;
    }

    public static void DrawWhole(Renderer renderer, CpuTarget target, in View view, Color bars)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(target);
        target.ClipAll();
        target.Clear(bars);
        target.Clip((int)view.OffsetX, (int)view.OffsetY, view.Width, view.Height);
        renderer.Draw();
        target.ClipAll();
    }
}
