using System.Numerics;
using Boxfall.Platform;

namespace Boxfall;

/// <summary>
/// Marks a list of cells on the board with plain rings, one child node per cell, made once as the
/// board's cell count needs them.
/// </summary>
public sealed class HintView : Behaviour
{
    public string sprite;
    public Rgba color = new(1f, 1f, 1f, 1f);
    readonly List<Node> _rings = new();

    /// <summary>Shows a ring on each cell of <paramref name="cells"/> and none elsewhere.</summary>
    public void Highlight(IReadOnlyList<Location> cells, ControlGame game)
    {
        while (_rings.Count < cells.Count)
        {
            var n = Engine.CreateWorldNode("HintRing", Node);
            // A light wash over the box, so the group reads at a glance, and a ring around it.
            var glow = Engine.CreateWorldNode("Glow", n).Add<Picture>();
            glow.Shape = Shape.RoundRect;
            glow.Roundness = 0.3f;
            glow.Size = new Vector2(0.44f, 0.44f);
            glow.Color = new Rgba(1, 1, 1, 0.4f);
            var p = n.Add<Picture>();
            p.Sprite = sprite;
            p.Size = new Vector2(0.54f, 0.54f);
            p.Color = color;
            _rings.Add(n);
        }
        float k = game.Pitch / 0.48f;
        for (int i = 0; i < _rings.Count; i++)
        {
            var ring = _rings[i];
            if (i >= cells.Count) { ring.Hide(); continue; }
            ring.Position = game.CellPosition(cells[i].x, cells[i].y);
            ring.LocalScale = new Vector3(k, k, 1);
            ring.Show();
        }
        Node.Show();
    }

    public void Clear()
    {
        for (int i = 0; i < _rings.Count; i++) _rings[i].Hide();
    }

    public int Shown
    {
        get { int n = 0; foreach (var r in _rings) if (r.ActiveSelf) n++; return n; }
    }
}
