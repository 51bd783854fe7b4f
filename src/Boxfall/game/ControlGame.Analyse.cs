namespace Boxfall;

public sealed partial class ControlGame
{
    /// <summary>The game just over kept its moves: Analyse can search its board.</summary>
    public bool CanAnalyse => Flow.Phase == BoardPhase.Over && LastReplay != null && Root.Analyse != null;

    /// <summary>A: the analysis of the game just over, over its board; closing it brings the game-over panel back.</summary>
    public void Analyse()
    {
        if (!CanAnalyse) return;
        // A Custom game ends on a panel of its own.
        var over = gameMode == GameMode.Custom && !daily ? Root.CustomHud?.overPanel : Root.Ingame?.gameOverMenu;
        over?.Hide();
        Root.Analyse.Open(LastReplay!, () => over?.Show());
    }

    /// <summary>
    /// Shows another board on the game's own pieces (a step of a line played back) without touching
    /// the board in play; <see cref="Display"/> brings that one back.
    /// </summary>
    public void ShowCells(ReplayBoard board)
    {
        ArgumentNullException.ThrowIfNull(board);
        Root.BoxPool.DespawnAll();
        for (int x = 0; x < size && x < board.Height; x++)
            for (int y = 0; y < size && y < board.Width; y++)
            {
                int c = board[y, x];
                if (c < 0) continue;
                var piece = SpawnPiece(BoxColors.FromIndex(c), x, y);
                piece.cell = new Location(x, y);
                piece.nextCell = new Location(x, y);
                piece.ShowGift(false);
            }
    }
}
