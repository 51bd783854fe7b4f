namespace Boxfall.Platform;

/// <summary>The data folder was made again and another copy of the game took its lock first: nothing is written until it lets go.</summary>
public sealed class DataDirTakenException : IOException
{
    public DataDirTakenException() : base("another copy of the game holds the data folder's lock") { }
    public DataDirTakenException(string message) : base(message) { }
    public DataDirTakenException(string message, Exception inner) : base(message, inner) { }
}
