namespace Boxfall;

/// <summary>A box that changed cells when the board settled: from (FromX, FromY) to (ToX, ToY).</summary>
public readonly record struct BoxMove(int FromX, int FromY, int ToX, int ToY);
