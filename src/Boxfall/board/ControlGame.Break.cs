using System.Collections;
using System.Numerics;
using Boxfall.Platform;
using Observer;

namespace Boxfall;

public sealed partial class ControlGame
{
    static readonly WaitSeconds BoxGap = Wait.Seconds(0.07f);
    static readonly WaitSeconds BreakTail = Wait.Seconds(0.7f);

    /// <summary>Breaks the group in BreakField box by box, then settles and saves the board.</summary>
    public IEnumerator DespawnBox()
    {
        UpdateLastMatrix();
        lastScore = score;
        var casual = CasualGameManager.instance;
        lastgift = casual != null ? casual.giftBox : Location.None;
        canClick = false;
        int scoreForThisBox = 5;
        bool hasBox = false;
        UIIngame.instance?.ShowComboEffect();

        for (int i = 0; i < BreakField.Count; i++)
        {
            var kids = BoxPool.Pool.Holder.Children;
            for (int j = 0; j < kids.Count; j++)
            {
                var node = kids[j];
                if (!node.ActiveSelf) continue;
                var piece = node.Get<MoveBox>();
                if (piece == null || piece.vt != BreakField[i]) continue;
                if (gameMode == GameMode.Casual && casual != null)
                {
                    var g = casual.GetGiftBox();
                    if (g == piece.vt)
                    {
                        hasBox = true;
                        casual.giftBox = new Location(-1, -1);
                        casual.SetGiftBox();
                    }
                }
                var cell = BreakField[i];
                var pos = node.Position;
                SpawnEffect(pos, BoxMatrix[cell.x, cell.y]);
                BoxMatrix[cell.x, cell.y] = BoxColor.Space;
                SpawnAudio(breaker);
                BoxPool.Pool.Despawn(node);
                SpawnScoreLabel(pos, scoreForThisBox);
                yield return BoxGap;
            }
            scoreForThisBox += 10;
        }

        UpdateBoxMatrix();
        MoveBox?.Invoke();
        if (CheckLost()) this.PostEvent(EventID.OnLost);
        else UpdateMap();
        canClick = true;
        yield return BreakTail;
        if (hasBox) UICasual.instance?.OpenGift();
        EnableUndo();
    }

    /// <summary>Gravity, then close-up (Casual, Survival) or refill (Classic).</summary>
    public void UpdateBoxMatrix()
    {
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                while (BoxMatrix[x, y] == BoxColor.Space && !CheckUpSpace(new Location(x, y)))
                {
                    for (int k = x; k <= size - 2; k++)
                    {
                        BoxMatrix[k, y] = BoxMatrix[k + 1, y];
                        RetargetPieces(k + 1, y, k, y);
                    }
                    BoxMatrix[size - 1, y] = BoxColor.Space;
                }
            }
        }

        if (gameMode == GameMode.Casual || gameMode == GameMode.Survival)
        {
            for (int y = 0; y < size; y++)
            {
                while (BoxMatrix[0, y] == BoxColor.Space && !CheckRightSpace(y))
                {
                    for (int c = y; c <= size - 2; c++)
                        for (int k = 0; k < size; k++)
                        {
                            BoxMatrix[k, c] = BoxMatrix[k, c + 1];
                            RetargetPieces(k, c + 1, k, c);
                        }
                    for (int k = 0; k < size; k++) BoxMatrix[k, size - 1] = BoxColor.Space;
                }
            }
        }
        else if (gameMode == GameMode.Classic)
        {
            for (int y = 0; y < size; y++)
                if (BoxMatrix[0, y] == BoxColor.Space) StartSequence(SpawnNewBox(y));
        }
    }

    /// <summary>Every active piece headed for (fx, fy) now heads for (tx, ty).</summary>
    void RetargetPieces(int fx, int fy, int tx, int ty)
    {
        var kids = BoxPool.Pool.Holder.Children;
        Location to = null;
        for (int i = 0; i < kids.Count; i++)
        {
            var n = kids[i];
            if (!n.ActiveSelf) continue;
            var p = n.Get<MoveBox>();
            if (p == null || p.newVt == null || p.newVt.x != fx || p.newVt.y != fy) continue;
            p.newVt = to ??= new Location(tx, ty);
        }
    }

    public bool CheckUpSpace(Location vt)
    {
        for (int i = vt.x; i < size; i++)
            if (BoxMatrix[i, vt.y] != BoxColor.Space) return false;
        return true;
    }

    public bool CheckRightSpace(int vt)
    {
        for (int c = vt; c < size; c++)
            if (BoxMatrix[0, c] != BoxColor.Space) return false;
        return true;
    }

    /// <summary>Fills a column from its lowest empty cell with new boxes that slide in from above.</summary>
    public IEnumerator SpawnNewBox(int column)
    {
        int r = size;
        for (int x = 0; x < size; x++)
            if (BoxMatrix[x, column] == BoxColor.Space) { r = x; break; }
        var boxLst = new List<MoveBox>();
        for (int row = r; row < size; row++)
        {
            var c = (BoxColor)Engine.Random.Range(0, 5);
            BoxMatrix[row, column] = c;
            var piece = SpawnPiece(c, size + 11, column);
            piece.ShowGift(false);
            piece.canMove = false;
            piece.vt = new Location(size + 11, column);
            piece.newVt = new Location(row, column);
            boxLst.Add(piece);
        }
        UpdateMap();
        for (int j = 0; j < boxLst.Count; j++)
        {
            boxLst[j].canMove = true;
            StartSequence(boxLst[j].WaitForMove());
            yield return ColumnGap;
        }
        yield return null;
    }

    /// <summary>Releases the pieces of a column one by one, 0.11 s apart.</summary>
    public IEnumerator MoveColumn(List<MoveBox> l)
    {
        for (int i = 0; i < l.Count; i++)
        {
            l[i].canMove = true;
            StartSequence(l[i].WaitForMove());
            yield return ColumnGap;
        }
    }
}
