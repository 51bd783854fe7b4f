namespace Boxfall.Desktop;

public sealed class Options
{
    /// <summary>Always set after parsing: the option, or the default place.</summary>
    public string DataDir = "";
    public int? Seed;
    /// <summary>0 x 0 means the default size (9:16 at about 85 % of the monitor height).</summary>
    public int WindowWidth, WindowHeight;
    public bool AdsFill = true;
    /// <summary>"cpu" or "gl" when the command line forces one; null decides by the machine.</summary>
    public string? Renderer;
    public bool Help;
    public bool Version;
    // Developer options, not in the usage text.
    public string? Screenshot;
    public double? ExitAfter;
    public List<ScriptStep> Keys = new();
    public bool Demo;
    public bool Stats;
    /// <summary>Every frame drawn in part is drawn again whole and the two compared pixel for pixel.</summary>
    public bool CheckRedraw;
    /// <summary>Headless: solve the boards of this file, print the lines and exit.</summary>
    public string? Solve;
    public Boxfall.ScoreRules Rules = Boxfall.ScoreRules.Standard;
    public double SolveSeconds = 10;
    public int SolveThreads = Environment.ProcessorCount;
    /// <summary>Headless: print this numbered board and exit.</summary>
    public int? Deal;
    public int BoardWidth = 15, BoardHeight = 15, Colours = 5;
    /// <summary>Start a Custom game on the first board of this file.</summary>
    public string? BoardFile;
    /// <summary>Start a Custom game of <see cref="BoardWidth"/> x <see cref="BoardHeight"/> and <see cref="Colours"/> colours.</summary>
    public bool Custom;
    /// <summary>The Custom game's board number; null for a random one.</summary>
    public int? Number;
    /// <summary>Deal the Custom game a random board only once the solver has cleared it.</summary>
    public bool Clearable;
    /// <summary>Packaging: write the icon set into this folder and exit.</summary>
    public string? WriteIcons;
}
