namespace Boxfall;

/// <summary>
/// How long a search in the game may run: a time on the wall clock, or with no time a bound on
/// its work (the widest beam), which gives the same line on every run (tests, the headless host).
/// </summary>
public sealed class SearchBudget
{
    /// <summary>Seconds of search; 0 or less: no time limit, <see cref="Bound"/> ends it.</summary>
    public double Seconds = 0.1;
    /// <summary>The widest beam tried.</summary>
    public int Bound = 1 << 22;
    /// <summary>Threads of the search; 0: as many as suit the machine, leaving a core to the window.</summary>
    public int Threads;
    /// <summary>
    /// Breaks a beam looks ahead on a board whose refills are known (the daily challenge), where good
    /// play can go on for thousands of breaks; each line it offers is still a whole game.
    /// </summary>
    public int Depth = int.MaxValue;
    public ulong Seed = 1;

    public int ThreadCount => Threads > 0 ? Threads : Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    public SolverOptions Options(ScoreRules rules) => new()
    {
        Rules = rules,
        Seconds = Seconds > 0 ? Seconds : 0,
        MaxWidth = Math.Max(1, Bound),
        Threads = ThreadCount,
        Seed = Seed,
    };

    /// <summary>A budget that ends by its work alone: the same line on every run.</summary>
    public static SearchBudget Bounded(int width, int threads = 1, int depth = 40) => new() { Seconds = 0, Bound = width, Threads = threads, Depth = depth };
}
