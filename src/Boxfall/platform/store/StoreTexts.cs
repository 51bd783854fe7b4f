namespace Boxfall.Platform;

/// <summary>
/// What the store tells the player, as formats. The store fills them in English, which is what the
/// log and standard error keep; a screen shows the line in the player's language by recognising its
/// format (<see cref="I18n.Catalog.Refill"/>), so the store needs no catalogue of its own.
/// </summary>
public static class StoreTexts
{
    static string Msg(string msgid) => msgid;

    public static readonly string CannotSaveIn = Msg("Your progress cannot be saved in {0} ({1}); this game will not be kept.");
    public static readonly string NotAFolder = Msg("it is a file, not a folder");
    public static readonly string ReadNotWritten = Msg("Your saved progress in {0} can be read but not written now ({1}); the game keeps trying to save.");
    public static readonly string InUse = Msg("it is in use");
    public static readonly string NotOpened = Msg("Your saved progress in {0} could not be opened ({1}); this game will not be kept.");
    public static readonly string NotMovedAside = Msg("Your saved progress in {0} could not be read and could not be moved aside ({1}); this game will not be kept.");
    public static readonly string MovedNotStarted = Msg("Your saved progress could not be read; it was moved to {0}, but a new one could not be started ({1}); this game will not be kept.");
    public static readonly string MovedFresh = Msg("Your saved progress could not be read; it was moved to {0} and a fresh game was started.");
    public static readonly string Salvaged = Msg("Your saved progress was damaged; it was moved to {0}, and the {1} values that could still be read ({2}) were kept.");
    public static readonly string SalvagedWithGames = Msg("Your saved progress was damaged; it was moved to {0}, and the {1} values that could still be read ({2}) were kept, with {3} past games.");
    public static readonly string TableKept = Msg("The table of past games was laid out in a way this version cannot read; it was kept as {0} in {1} and a new one was started.");
    public static readonly string Deleted = Msg("Progress is not being saved: the saved game in {0} was deleted. It is being made again.");
    public static readonly string Waiting = Msg("Progress is waiting for another program that has the saved game open; it is saved as soon as that program lets go.");
    public static readonly string NotSaved = Msg("Progress is not being saved: {0}. The game keeps trying.");
    public static readonly string DiskFull = Msg("the disk is full");
    public static readonly string Damaged = Msg("the store file is damaged");
    public static readonly string Closed = Msg("the store is closed");
    public static readonly string FolderGone = Msg("the folder {0} is gone");
    public static readonly string FolderReadOnly = Msg("the folder {0} is read-only");

    /// <summary>The formats with blanks, the ones a line is recognised by.</summary>
    public static readonly IReadOnlyList<string> Formats = new[]
    {
        CannotSaveIn, ReadNotWritten, NotOpened, NotMovedAside, MovedNotStarted, MovedFresh, Salvaged, SalvagedWithGames,
        TableKept, Deleted, NotSaved, FolderGone, FolderReadOnly,
    };

    /// <summary>The format in English with "{0}", "{1}" ... filled in.</summary>
    public static string Fill(string format, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(format);
        ArgumentNullException.ThrowIfNull(args);
        var s = format;
        for (int i = 0; i < args.Length; i++)
            s = s.Replace("{" + NumberText.Of(i) + "}", Convert.ToString(args[i], System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return s;
    }
}
