namespace Boxfall;

/// <summary>
/// The game in play as plain values: the mode and the daily challenge's day, the board with its
/// rules, the score as credited and as shown, the best, the Casual target and revive, the hint
/// allowance, the undo snapshot and the flow. It knows no node, piece, pool or store: the
/// controller plays through it, the HUDs bind to it and the progress records save it.
/// </summary>
public sealed class GameSession
{
    public GameFlow Flow { get; } = new();

    public GameMode Mode { get; set; } = GameMode.Casual;
    /// <summary>The game in play is the daily challenge: Classic rules on the day's board, one try.</summary>
    public bool Daily { get; set; }
    /// <summary>The day whose challenge is in play.</summary>
    public DateTime DailyDate { get; set; }

    /// <summary>The side of the board in play; for a board that is not square, its longer side.</summary>
    public int Size { get; set; }
    /// <summary>Rows (height) and columns (width) of the board in play.</summary>
    public int Rows { get; set; }
    public int Cols { get; set; }
    /// <summary>The Custom board in play or to be dealt: its size, colours, rules and number.</summary>
    public CustomSetup Custom { get; set; } = CustomSetup.Default;
    /// <summary>The Custom game's moves that can be taken back, and those taken back that can be made again.</summary>
    public readonly CustomHistory History = new();
    /// <summary>The grid, [row, column], row 0 at the bottom; <see cref="Board"/> plays on this array.</summary>
    public BoxColor[,] Cells { get; set; } = null!;
    /// <summary>The rules over <see cref="Cells"/>, with the stones' countdowns; made again for a new grid or mode.</summary>
    public BoardModel? Board { get; set; }

    /// <summary>The points earned, as stored.</summary>
    public int Score { get; set; }
    /// <summary>The points the HUD shows: a break's points arrive with their flying labels.</summary>
    public int ShownScore { get; set; }
    /// <summary>Points of the break under way whose boxes have left but which are not credited yet.</summary>
    public int UncreditedPoints { get; set; }
    public int Best { get; set; }
    /// <summary>The Casual level in play, from 1.</summary>
    public int Level { get; set; } = 1;
    /// <summary>The Casual level's target.</summary>
    public int Target { get; set; }
    /// <summary>Whether this Casual run has had its one revive.</summary>
    public bool Revived { get; set; }
    /// <summary>Coins the last passed level paid, until the next level's banner has shown them.</summary>
    public int LevelCoins { get; set; }
    /// <summary>
    /// Hints a Casual level allows. A per-level allowance rather than a price: a hint paid with a
    /// video would vanish whenever no video is ready (and with ads off), and a hint paid with coins
    /// would compete with the boosters the coins are for. Classic and Survival hints are free.
    /// </summary>
    public const int HintsPerLevel = 3;
    /// <summary>Casual hints left on this level.</summary>
    public int HintsLeft { get; set; } = HintsPerLevel;

    /// <summary>The coins every mode shares; <see cref="Wallet"/> keeps them in the store.</summary>
    public int Coins { get; set; }

    /// <summary>What is left of each booster, by its <see cref="Item"/> number.</summary>
    public int[] Stocks { get; } = new int[Boosters.Count];

    public int Stock(Item id) => Stocks[(int)id];

    BoardModel.Snapshot? _undo;
    Location _undoGift = Location.None;

    /// <summary>Keeps the board, its stones, the gift and the score as they are, for one Undo.</summary>
    public void SaveUndo(Location gift)
    {
        var b = Board;
        if (b == null) return;
        if (_undo == null || !_undo.Fits(b.Rows, b.Cols)) _undo = new BoardModel.Snapshot(b.Rows, b.Cols);
        b.Score = Score;
        b.Save(_undo);
        _undoGift = gift ?? Location.None;
    }

    /// <summary>Puts back what <see cref="SaveUndo"/> kept; the gift it kept, or null when there is nothing to undo.</summary>
    public Location? RestoreUndo()
    {
        var b = Board;
        if (b == null || _undo == null || !_undo.Fits(b.Rows, b.Cols)) return null;
        b.Restore(_undo);
        Score = b.Score;
        return _undoGift;
    }

    /// <summary>Forgets the snapshot: a new board has nothing to undo.</summary>
    public void ClearUndo() => _undo = null;

    /// <summary>
    /// A run begins again (Replay, a new game, the end of a Casual run): no points, no revive spent,
    /// nothing to undo, and for Casual the first level. The old run's best and record are the
    /// caller's to keep first.
    /// </summary>
    public void NewRun(GameMode mode)
    {
        Score = 0;
        ShownScore = 0;
        UncreditedPoints = 0;
        LevelCoins = 0;
        Revived = false;
        ClearUndo();
        if (mode != GameMode.Casual) return;
        Level = 1;
        Target = CasualLevels.Target(Level);
    }

    /// <summary>The end of a Casual board without a move.</summary>
    public CasualVerdict JudgeCasualBoard() =>
        Score >= Target ? CasualVerdict.Passed : Revived ? CasualVerdict.RunOver : CasualVerdict.OfferRevive;

    /// <summary>The level is passed: its coins are paid and the next level, with its target, begins. Returns the coins paid.</summary>
    public int PassLevel()
    {
        LevelCoins = CasualLevels.Coins(Level);
        Coins = CoinMath.Add(Coins, LevelCoins);
        Level = Limits.Add(Level, 1, Limits.MaxLevel);
        Target = CasualLevels.Target(Level);
        return LevelCoins;
    }

    /// <summary>The run's one revive, for a watched video: a Break to get the board moving. False when it was spent.</summary>
    public bool Revive()
    {
        if (Revived) return false;
        Revived = true;
        Stocks[(int)Item.Break] = Limits.Add(Stocks[(int)Item.Break], 1, Limits.MaxStock);
        return true;
    }

    public bool CanUndo => Board != null && _undo != null && _undo.Fits(Board.Size);

    /// <summary>
    /// A booster used on the board in play: checks its stock and its picks, keeps the board for Undo,
    /// carries out its rule on the model and pays one from the stock. The gift goes in with the
    /// board and comes out where the booster left it. A Break is only paid here: its group breaks
    /// as a tap's does. Returns false, changing nothing, when the booster cannot act.
    /// </summary>
    public bool UseBooster(Item id, IReadOnlyList<Location> picks, BoosterOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(picks);
        ArgumentNullException.ThrowIfNull(outcome);
        var kind = Boosters.Of(id);
        var b = Board;
        outcome.Clear();
        if (b == null || Stock(id) <= 0 || picks.Count != kind.Picks) return false;
        foreach (var p in picks) if (!b.InGrid(p.x, p.y) || !BoxColors.IsBox(b.Cells[p.x, p.y])) return false;
        outcome.Used = id;
        outcome.Show = kind.Show;
        outcome.Cells.AddRange(picks);
        switch (id)
        {
            case Item.Switch:
                SaveUndo(b.Gift);
                b.Switch(picks[0], picks[1]);
                break;
            case Item.Change1:
                SaveUndo(b.Gift);
                outcome.NewColour = b.ChangeToBest(picks[0], outcome.Scratch);
                break;
            case Item.Undo:
                if (!CanUndo) return false;
                b.Gift = RestoreUndo() ?? Location.None;
                ClearUndo();
                break;
            case Item.Break:
                break;
        }
        Stocks[(int)id]--;
        outcome.Gift = b.Gift;
        return true;
    }
}
