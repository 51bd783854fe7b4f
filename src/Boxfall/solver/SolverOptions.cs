namespace Boxfall;

public sealed class SolverOptions
{
    public ScoreRules Rules = ScoreRules.Standard;
    /// <summary>Time a board; 0 or less means no limit, and <see cref="MaxWidth"/> bounds the work.</summary>
    public double Seconds = 10;
    public int Threads = Environment.ProcessorCount;
    /// <summary>Breaks the ties between equally rated boards.</summary>
    public ulong Seed = 1;
    /// <summary>The widest beam tried. With no time limit, the same seed and thread count give the same line.</summary>
    public int MaxWidth = 1 << 22;
    /// <summary>Nesting of the rollout search (0: none) and the games tried at each level.</summary>
    public int Level = 3, Iterations = 50;
    /// <summary>With no time limit: the rounds of the outermost level (0: no rollout search). With one, it runs until the time is up.</summary>
    public int Rounds;
    /// <summary>With a time limit, the share of it the beams get before the rollout search takes the rest.</summary>
    public double BeamShare = 0.1;
    /// <summary>How much the rollout search prefers bigger groups before its policy has learnt anything (0: not at all).</summary>
    public double Bias;
    /// <summary>The rollout search may break the kept colour while it is split, at odds e^-penalty against another move (0: never).</summary>
    public double TabuPenalty = 5;
    /// <summary>The rollout search's threads make this many teams, each sharing its outermost level (1: all threads one search; the thread count: each its own).</summary>
    public int Teams = 2;
    /// <summary>Rounds of a team's outermost level with nothing better before it starts over.</summary>
    public int StaleRounds = 10;
    /// <summary>How many of the best-rated kept colours the teams share out between them.</summary>
    public int Colours = 1;
    /// <summary>The rollout search names a move by the boxes it breaks, wherever they have moved to, rather than by the cells they are on.</summary>
    public bool BoxCodes = true;
    /// <summary>Games each step of the rollout search's lowest level plays from one policy before it learns from their best (1: one).</summary>
    public int Stable = 4;
    /// <summary>How far the rollout search's policy moves towards a best game at each adaptation.</summary>
    public double Alpha = 1.0;
    /// <summary>Stops at the first line that empties the board: asked to prove a board can be cleared, not to score it.</summary>
    public bool StopWhenCleared;
    /// <summary>From 20 s and 4 threads on, the rollout search races teams on different kept colours (and none) before it settles on the best.</summary>
    public bool Race = true;
    /// <summary>Colours in a race (the beams' best and none first), and the stages it is run in: after each but the last, half the teams give up their threads; the last is the winner's alone.</summary>
    public int RaceTeams = 3, RaceStages = 2;
    /// <summary>The share of the rollout search's time the stages before the last take between them.</summary>
    public double RaceShare = 0.5;
    /// <summary>The colour the rollout search keeps, whatever the beams thought best (-1: none; below that, the beams' choice).</summary>
    internal int Keep = -2;
    /// <summary>Told of every line better than all before it: when (seconds in), its score, and which search found it.</summary>
    public Action<double, long, string>? Trace;
}
