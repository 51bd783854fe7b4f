using System.Globalization;

namespace Boxfall.Platform;

/// <summary>One game that ended: its mode ("Casual", "Classic", "Survival" or "Daily"), score, Casual level and local time.</summary>
public readonly record struct GameRecord(string Mode, int Score, int? Level, string PlayedAt)
{
    /// <summary>What the game was played on beyond its mode (a board's size, colours, rules and number), as its mode writes it; null for the fixed modes.</summary>
    public string? Setup { get; init; }

    /// <summary>Enough to play the game again: its starting board and the moves made, as its mode writes them; null when not kept.</summary>
    public string? Replay { get; init; }

    /// <summary>
    /// What the game's records are ranked within: the setup up to its board number (" #12") or its
    /// " file" mark, so every board of one size, colour count and rules counts together; null
    /// without a setup.
    /// </summary>
    public string? Configuration => ConfigurationOf(Setup);

    public static string? ConfigurationOf(string? setup)
    {
        if (setup == null) return null;
        int at = setup.LastIndexOf(" #", StringComparison.Ordinal);
        if (at >= 0) return setup[..at];
        return setup.EndsWith(" file", StringComparison.Ordinal) ? setup[..^5] : setup;
    }

    /// <summary>The stored form of a local time: ISO 8601 to the second, no zone.</summary>
    public static string Stamp(DateTime local) => local.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);

    public DateTime When => DateTime.TryParseExact(PlayedAt, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : default;
}
