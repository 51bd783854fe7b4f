namespace Boxfall.Desktop;

public sealed class ParseResult
{
    /// <summary>The options read; blank when parsing failed.</summary>
    public Options Options = new();
    /// <summary>Null when the arguments were good.</summary>
    public string? Error;
    public bool Ok => Error == null;
}
