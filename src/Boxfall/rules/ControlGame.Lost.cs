using Observer;

namespace Boxfall;

public sealed partial class ControlGame
{
    /// <summary>True when no two orthogonal neighbours hold the same playable colour.</summary>
    public bool CheckLost()
    {
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
            {
                var c = BoxMatrix[x, y];
                if (c == BoxColor.Stone || c == BoxColor.Space) continue;
                if (x + 1 < size && BoxMatrix[x + 1, y] == c) return false;
                if (y + 1 < size && BoxMatrix[x, y + 1] == c) return false;
            }
        return true;
    }

    /// <summary>Ends the game by mode.</summary>
    public void OnLost()
    {
        switch (gameMode)
        {
            case GameMode.Casual:
                MarkNoBoard(CasualGameManager.instance, save: true);
                break;
            case GameMode.Classic:
                MarkNoBoard(ClassicGameManager.instance, save: true);
                UIIngame.instance?.ChangeMode(2);
                SetBest();
                break;
            case GameMode.Survival:
                break;
        }
    }
}

public sealed partial class ControlGame
{
    public void Revive() { }
    public void NoRevive() { }
}
