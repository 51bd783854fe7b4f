using System.Collections;
using Boxfall.Platform;

namespace Boxfall;

public sealed partial class ControlGame
{
    static readonly WaitSeconds EntryPause = Wait.Seconds(0.28f);
    static readonly WaitSeconds EntryRun = Wait.Seconds(2f);
    static readonly WaitSeconds ColumnGap = Wait.Seconds(0.11f);
    // Fast play: the banner shows while the board drops in, and columns and rows fall closer
    // together; with the engine's doubled pace a new board is playable within a second.
    static readonly WaitSeconds FastEntryPause = Wait.Seconds(0.1f);
    static readonly WaitSeconds FastEntryRun = Wait.Seconds(0.3f);
    static readonly WaitSeconds FastColumnGap = Wait.Seconds(0.04f);
    static readonly WaitSeconds FastRowGap = Wait.Seconds(0.02f);

    bool FastPlay => Root.PlaySettings.Speed == AnimationSpeed.Fast;
    static readonly WaitSeconds CalmEntryRun = Wait.Seconds(0.8f), CalmColumnGap = Wait.Seconds(0.02f);

    /// <summary>Restores the mode's saved board or deals a new one, then drops it in.</summary>
    public void CreateMap()
    {
        NewBoard();
        Root.CustomHud?.HideOver();
        switch (gameMode)
        {
            case GameMode.Casual:
            {
                var rec = Root.Casual;
                DisableUndo();
                best = rec.best;
                score = rec.score;
                NewGrids(rec.size);
                if (rec.map[0][0] == BoxColor.Space)
                {
                    NewHintAllowance();
                    // The gift's cell is stored with the board it sits on.
                    using var batch = Engine.Prefs.Batch();
                    PlaceGiftBox();
                    DealInto(rec);
                    rec.SetMap();
                    BeginMoves(rec);
                }
                else
                {
                    RestoreFrom(rec);
                    RestoreMoves(rec);
                }
                target = CountTarget();
                var hud = Root.CasualHud;
                if (hud != null)
                {
                    if (hud.targetText != null) hud.targetText.Text = NumberText.Of(target);
                    if (hud.targetTxt2 != null) hud.targetTxt2.Text = NumberText.Of(target);
                    hud.Display();
                }
                break;
            }
            case GameMode.Custom:
                CreateCustomMap();
                break;
            case GameMode.Classic:
            case GameMode.Survival:
            {
                var rec = CurrentRecord;
                best = rec.best;
                score = rec.score;
                NewGrids(rec.size);
                if (rec.map[0][0] == BoxColor.Space)
                {
                    using var batch = Engine.Prefs.Batch();
                    DealInto(rec);
                    score = 0;
                    rec.score = 0;
                    rec.SetScore();
                    rec.SetMap();
                    BeginMoves(rec);
                }
                else
                {
                    RestoreFrom(rec);
                    RestoreMoves(rec);
                }
                Root.EndlessHud?.Display();
                break;
            }
        }
        ShowStoredScore();
        ShowHintCount();
        if (boardEntry != null) boardEntry.Stop();
        Flow.EnterBoard();
        boardEntry = StartBoardWork(DropBoardIn());
    }

    void NewGrids(int side) => NewGrids(side, side);

    void NewGrids(int height, int width)
    {
        size = Math.Max(height, width);
        rows = height;
        cols = width;
        BoxMatrix = new BoxColor[rows, cols];
        Session.ClearUndo();
    }

    /// <summary>Colours are drawn row by row from row 0, column by column within a row.</summary>
    void DealInto(GameManager rec)
    {
        var day = daily ? DailyChallenge.Deal(dailyDate) : null;
        for (int x = 0; x < rows; x++)
            for (int y = 0; y < cols; y++)
            {
                var c = day != null ? day[x, y] : (BoxColor)Engine.Random.Range(0, 5);
                rec.map[x][y] = c;
                BoxMatrix[x, y] = c;
            }
    }

    void RestoreFrom(GameManager rec)
    {
        for (int x = 0; x < rows; x++)
            for (int y = 0; y < cols; y++)
                BoxMatrix[x, y] = rec.map[x][y];
    }

    /// <summary>The board-entry Sequence: a pause, then the board drops in column by column.</summary>
    public IEnumerator DropBoardIn()
    {
        completeLevel = false;
        yield return FastPlay ? FastEntryPause : EntryPause;
        Root.Ingame?.Animator?.SetTrigger("run");
        yield return FastPlay ? FastEntryRun : Root.ReducedMotion ? CalmEntryRun : EntryRun;

        var gift = Root.Casual != null ? Root.Casual.GetGiftBox() : Location.None;
        isPause = false;
        Root.BoxPool.DespawnAll();
        var columns = new List<MoveBox>[cols];
        for (int y = 0; y < cols; y++)
        {
            var list = new List<MoveBox>();
            columns[y] = list;
            for (int x = 0; x < rows; x++)
            {
                var c = BoxMatrix[x, y];
                if (c == BoxColor.Space) continue;
                var piece = SpawnPiece(c, x + 22, y);
                piece.ShowGift(gameMode == GameMode.Casual && gift.x == x && gift.y == y);
                if (gameMode == GameMode.Survival && c == BoxColor.Stone) piece.SetStoneValue(Model.StoneValue(x, y));
                piece.canMove = false;
                piece.cell = new Location(x + 22, y);
                piece.nextCell = new Location(x, y);
                list.Add(piece);
            }
        }
        _entryColumns.Clear();
        var columnGap = EntryGap(FastPlay ? FastColumnGap : Root.ReducedMotion ? CalmColumnGap : ColumnGap, cols);
        for (int y = 0; y < cols; y++)
        {
            _entryColumns.Add(StartSequence(MoveColumn(columns[y])));
            yield return columnGap;
        }
        boardEntry = null;
        BoardArrived();
    }

    readonly List<Sequence> _entryColumns = new();

    /// <summary>
    /// A gap of the drop-in for a board of <paramref name="lines"/> columns or rows: up to twelve it is
    /// the modes' own; a larger Custom board shares a twelve-line board's time among its lines, so a
    /// 30 x 30 board is in as soon as a Classic one.
    /// </summary>
    static WaitSeconds EntryGap(WaitSeconds gap, int lines) => lines <= 12 ? gap : Wait.Seconds(gap.Seconds * 12f / lines);

    /// <summary>What happens once the board is in: taps open, an owed chest and a stuck board's verdict.</summary>
    void BoardArrived()
    {
        Flow.BoardIn();
        // A chest whose box broke before the game was closed is still the player's.
        if (gameMode == GameMode.Casual && Root.Casual?.GetGiftOwed() == true) Root.CasualHud?.OfferOwedGift();
        // A board saved without a move (the game was closed before its verdict) gets its verdict now.
        // A break under way has taken its group off the model already and judges the board it settles:
        // judged here too, the game would end twice, once without the break's points.
        if (!Flow.Breaking && CheckLost()) JudgeRestoredBoard();
    }

    /// <summary>
    /// A click or a key while the board drops in: the banner goes and every box is on its cell at
    /// once. Returns false when no board is dropping in.
    /// </summary>
    public bool SkipEntry()
    {
        if (Flow.Phase != BoardPhase.Entering || boardEntry == null || Flow.Paused) return false;
        boardEntry.Stop();
        boardEntry = null;
        foreach (var column in _entryColumns) column.Stop();
        _entryColumns.Clear();
        Root.Ingame?.SkipEntryBanner?.Invoke();
        Display();
        BoardArrived();
        return true;
    }

    /// <summary>Spawns a piece of colour c placed on cell [x, y] with the piece scale.</summary>
    internal MoveBox SpawnPiece(BoxColor c, int x, int y)
    {
        var node = Root.BoxPool.Spawn(Box[(int)c], CellPosition(x, y));
        node.LocalScale = PieceScale;
        node.Rotation = 0;
        var piece = node.Require<MoveBox>();
        piece.SetAlpha(1f);
        // A pooled piece may come back from a drop that was cut short; it starts free to move.
        piece.canMove = true;
        return piece;
    }

    /// <summary>The saved countdowns into a model of the saved board: entry x of column y is the stone on (x, y).</summary>
    void LoadStones(BoardModel model)
    {
        var stones = Root.Survival?.ListStone;
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
                model.Stones[x, y] = BoxMatrix[x, y] != BoxColor.Stone ? 0
                    : stones != null && y < stones.Count && x < stones[y].Count ? stones[y][x] : 1;
    }

    /// <summary>Shows the current grid at once, every piece on its cell.</summary>
    public void Display()
    {
        isPause = false;
        Root.BoxPool.DespawnAll();
        var casual = Root.Casual;
        for (int x = 0; x < rows; x++)
            for (int y = 0; y < cols; y++)
            {
                var c = BoxMatrix[x, y];
                if (c == BoxColor.Space) continue;
                var piece = SpawnPiece(c, x, y);
                piece.cell = new Location(x, y);
                piece.nextCell = new Location(x, y);
                if (gameMode == GameMode.Survival && c == BoxColor.Stone) piece.SetStoneValue(Model.StoneValue(x, y));
                if (gameMode == GameMode.Casual && casual != null)
                    piece.ShowGift(casual.giftBox != null && casual.giftBox.x == x && casual.giftBox.y == y);
            }
    }

    /// <summary>Copies the grid into the mode record and saves it.</summary>
    public void UpdateMap()
    {
        var rec = CurrentRecord;
        if (rec == null) return;
        for (int x = 0; x < rows; x++)
            for (int y = 0; y < cols; y++)
                rec.map[x][y] = BoxMatrix[x, y];
        rec.SetMap();
        if (gameMode == GameMode.Survival) UpdateStone();
    }
}
