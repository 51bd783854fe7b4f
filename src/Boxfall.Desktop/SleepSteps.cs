namespace Boxfall.Desktop;

/// <summary>
/// The game time a loop steps after it slept: the whole of a sleep towards the game's own wake-up
/// (nothing moved meanwhile) in pieces no longer than the engine takes, so its timers come due on
/// time; after any other pause at most one piece, as a frame that came late.
/// </summary>
public static class SleepSteps
{
    /// <summary>The longest step: just under the longest frame time the engine takes.</summary>
    public const double Piece = 0.09;
    const double LongestFrame = 0.1;

    /// <param name="behind">Seconds since the last step.</param>
    /// <param name="planned">The sleep towards the game's wake-up just taken (0 when none): a machine that slept
    /// meanwhile gives no more than that.</param>
    /// <param name="step">Called with each piece, in order.</param>
    public static void Take(double behind, double planned, Action<float> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        for (; planned > 0 && behind > Piece; behind -= Piece, planned -= Piece) step((float)Piece);
        step((float)Math.Min(LongestFrame, Math.Max(0, behind)));
    }
}
