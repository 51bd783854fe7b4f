namespace Boxfall.Platform;

/// <summary>The records of a run without a file (tests, the bench).</summary>
public sealed class MemoryRecords : IRecords
{
    readonly List<GameRecord> _all = new();

    public void Add(GameRecord game) => _all.Add(game);

    IEnumerable<GameRecord> Ordered(string mode, string? configuration = null, bool any = true)
        => _all.Where(g => g.Mode == mode && (any || g.Configuration == configuration)).OrderByDescending(g => g.Score).ThenBy(g => g.PlayedAt, StringComparer.Ordinal);

    public List<GameRecord> Best(string mode, int count) => Ordered(mode).Take(count).ToList();

    public List<GameRecord> Latest(string mode, int count)
    {
        var mine = _all.Where(g => g.Mode == mode).ToList();
        return mine.Skip(Math.Max(0, mine.Count - count)).ToList();
    }

    public int Place(GameRecord game)
        => 1 + _all.Count(g => g.Mode == game.Mode && g.Configuration == game.Configuration && (g.Score > game.Score || (g.Score == game.Score && string.CompareOrdinal(g.PlayedAt, game.PlayedAt) < 0)));

    public ModeStats Stats(string mode)
    {
        var mine = _all.Where(g => g.Mode == mode).ToList();
        return mine.Count == 0 ? default : new ModeStats(mine.Count, mine.Average(g => (double)g.Score), mine.Max(g => g.Score));
    }

    public List<GameRecord> Best(string mode, string? configuration, int count) => Ordered(mode, configuration, any: false).Take(count).ToList();

    public List<GameRecord> Latest(string mode, string? configuration, int count)
    {
        var mine = _all.Where(g => g.Mode == mode && g.Configuration == configuration).ToList();
        return mine.Skip(Math.Max(0, mine.Count - count)).ToList();
    }

    public ModeStats Stats(string mode, string? configuration)
    {
        var mine = _all.Where(g => g.Mode == mode && g.Configuration == configuration).ToList();
        return mine.Count == 0 ? default : new ModeStats(mine.Count, mine.Average(g => (double)g.Score), mine.Max(g => g.Score));
    }
}
