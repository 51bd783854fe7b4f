namespace Boxfall.Platform;

/// <summary>Every finished game, by mode: the best ones, the latest ones, and a game's place among them.</summary>
public interface IRecords
{
    void Add(GameRecord game);
    /// <summary>The best <paramref name="count"/> games of a mode, highest score first; on equal scores the earlier game first.</summary>
    List<GameRecord> Best(string mode, int count);
    /// <summary>The latest <paramref name="count"/> games of a mode, oldest first.</summary>
    List<GameRecord> Latest(string mode, int count);
    /// <summary>Place (1 = best) of a kept game among the games of its mode and configuration, ordered as <see cref="Best"/>.</summary>
    int Place(GameRecord game);
    ModeStats Stats(string mode);

    /// <summary><see cref="Best"/> among the games of one configuration (see <see cref="GameRecord.Configuration"/>).</summary>
    List<GameRecord> Best(string mode, string? configuration, int count);
    /// <summary><see cref="Latest"/> among the games of one configuration.</summary>
    List<GameRecord> Latest(string mode, string? configuration, int count);
    /// <summary><see cref="Stats(string)"/> of the games of one configuration.</summary>
    ModeStats Stats(string mode, string? configuration);
}
