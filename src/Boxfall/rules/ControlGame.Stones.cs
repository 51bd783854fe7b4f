namespace Boxfall;

public sealed partial class ControlGame
{
    /// <summary>Rebuilds the saved stone values column by column from the pieces on the board.</summary>
    public void UpdateStone()
    {
        var rec = SurvivalGameManager.instance;
        if (rec == null) return;
        rec.ListStone.Clear();
        for (int y = 0; y < size; y++)
        {
            var col = new List<int>();
            rec.ListStone.Add(col);
            for (int x = 0; x < size; x++)
            {
                if (BoxMatrix[x, y] != BoxColor.Stone) continue;
                var piece = PieceAt(x, y);
                var stone = piece?.Node.Get<ControlStoneBox>();
                col.Add(stone != null ? stone.value : 1);
            }
        }
        rec.SetListStone();
    }
}
