namespace Boxfall.Platform;

/// <summary>
/// The records table in the preference file, beside the prefs table. Its games are read with the
/// rest of the store at the start and answered from memory; a new one goes to the file through the
/// store's writer, in the batch that is open (so a game's record and its board's end are written
/// together) and with the same retries and the same line on the screen when the file will not take it.
/// </summary>
public sealed class SqliteRecords : IRecords
{
    readonly SqlitePrefs _store;

    public SqliteRecords(SqlitePrefs store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
    }

    public void Add(GameRecord game) => _store.AddRecord(game);

    public List<GameRecord> Best(string mode, int count) => Rank(Of(mode), count);

    public List<GameRecord> Best(string mode, string? configuration, int count) => Rank(Of(mode, configuration), count);

    static List<GameRecord> Rank(IEnumerable<GameRecord> games, int count) => games
        .Select((g, i) => (g, i))
        .OrderByDescending(x => x.g.Score).ThenBy(x => x.g.PlayedAt, StringComparer.Ordinal).ThenBy(x => x.i)
        .Take(Math.Max(0, count)).Select(x => x.g).ToList();

    public List<GameRecord> Latest(string mode, int count) => Last(Of(mode), count);

    public List<GameRecord> Latest(string mode, string? configuration, int count) => Last(Of(mode, configuration), count);

    static List<GameRecord> Last(IEnumerable<GameRecord> games, int count)
    {
        var all = games.ToList();
        return all.Skip(Math.Max(0, all.Count - Math.Max(0, count))).ToList();
    }

    public int Place(GameRecord game) => 1 + Of(game.Mode, game.Configuration).Count(g =>
        g.Score > game.Score || (g.Score == game.Score && string.CompareOrdinal(g.PlayedAt, game.PlayedAt) < 0));

    public ModeStats Stats(string mode) => Sum(Of(mode));

    public ModeStats Stats(string mode, string? configuration) => Sum(Of(mode, configuration));

    static ModeStats Sum(IEnumerable<GameRecord> of)
    {
        int games = 0, best = 0;
        long sum = 0;
        foreach (var g in of)
        {
            games++;
            sum += g.Score;
            best = Math.Max(best, g.Score);
        }
        return games == 0 ? default : new ModeStats(games, sum / (double)games, best);
    }

    IEnumerable<GameRecord> Of(string mode) => _store.RecordList.Where(g => g.Mode == mode);

    IEnumerable<GameRecord> Of(string mode, string? configuration) => _store.RecordList.Where(g => g.Mode == mode && g.Configuration == configuration);
}
