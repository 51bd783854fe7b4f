using System.Numerics;
using Boxfall.Platform;

namespace Boxfall.Scene;

/// <summary>An arrow-key cursor over the board; Space taps the piece under it.</summary>
public sealed class BoardCursor : GameBehaviour
{
    public int x, y;
    /// <summary>Counts cursor keys, so the hover knows the keyboard moved last.</summary>
    public int Moves;

    public void OnKey(Key k)
    {
        var g = Root.Game;
        if (g == null || g.size == 0 || !g.ingameMenu.ActiveSelf) return;
        Moves++;
        if (!Node.ActiveSelf) { Node.Show(); x = Math.Min(x, g.rows - 1); y = Math.Min(y, g.cols - 1); Place(g); return; }
        switch (k)
        {
            case Key.Up: x = Math.Min(g.rows - 1, x + 1); break;
            case Key.Down: x = Math.Max(0, x - 1); break;
            case Key.Left: y = Math.Max(0, y - 1); break;
            case Key.Right: y = Math.Min(g.cols - 1, y + 1); break;
            case Key.Space: Engine.TapWorld(g.CellPosition(x, y)); return;
        }
        Place(g);
    }

    void Place(ControlGame g)
    {
        Node.Position = g.CellPosition(x, y);
        float sc = 10f / g.size * g.pitchScale * g.BoardZoom / 0.48f;
        Node.LocalScale = new Vector3(sc, sc, 1);
    }
}
