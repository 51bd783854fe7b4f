using System.Collections;
using System.Numerics;
using Boxfall.Platform;

namespace Boxfall;

/// <summary>
/// Analyse: after a game whose next boxes were known, the best line the search finds on its
/// starting board, beside the player's own game (both scores, and the move where the lines first
/// part), each played back step by step on the game's own board pieces. Any game-over panel opens it
/// with the game's replay (<see cref="Open"/>); the search runs on workers and the frame only reads
/// its progress, so the window keeps drawing. Closing cancels the search.
/// </summary>
public sealed class AnalysePanel : GameBehaviour
{
    public TextLabel scores = null!, parting = null!, step = null!;
    public Node searching = null!, results = null!;
    public Picture barFill = null!;
    public float barWidth = 800;
    /// <summary>The group the next step breaks.</summary>
    public GroupHighlight next = null!;

    static readonly WaitSeconds PlayGap = Wait.Seconds(0.6f), QuickGap = Wait.Seconds(0.1f), RushGap = Wait.Seconds(0.02f);

    GameAnalysis? _job;
    Action? _closed;
    Sequence? _poll, _play;
    ReplayBoard? _board;
    int _step;
    bool _showPlayer;
    readonly List<(int X, int Y)> _group = new();
    readonly List<Location> _ring = new();

    public GameAnalysis? Job => _job;
    public bool IsOpen => Node.ActiveSelf;
    /// <summary>The step shown: moves of the line played so far.</summary>
    public int Step => _step;
    /// <summary>The player's own game is shown rather than the best line.</summary>
    public bool ShowingPlayer => _showPlayer;
    public bool Playing => _play != null;
    IReadOnlyList<ReplayMove> Line => _job == null ? Array.Empty<ReplayMove>() : _showPlayer ? _job.Game.Moves : _job.BestLine;
    public int LineLength => Line.Count;
    /// <summary>The board as the step shown leaves it.</summary>
    public ReplayBoard? Board => _board;

    public override void Awake()
    {
        Engine.Closing += () => _job?.Cancel();
    }

    /// <summary>Opens the analysis of a game: its starting board, rules and the player's moves.</summary>
    public void Open(GameReplay game, Action? closed = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        Close(notify: false);
        _closed = closed;
        _job = new GameAnalysis(game, Root.AnalyseBudget);
        _step = 0;
        _showPlayer = false;
        _board = new ReplayBoard(game);
        Node.Show();
        searching.Show();
        results.Hide();
        SetBar(0);
        scores.Text = F("Your game {0}", Engine.Text.Number(Total(_job.PlayerScore)));
        parting.Text = "";
        step.Text = "";
        next.Clear();
        Root.Game?.AnalyseView(true);
        DrawBoard();
        _job.Start();
        _poll = StartSequence(AwaitResult());
    }

    IEnumerator AwaitResult()
    {
        while (_job != null && !_job.Poll())
        {
            SetBar(_job.Progress);
            yield return null;
        }
        _poll = null;
        if (_job != null) ShowResult();
    }

    /// <summary>The game's score with a line's points on its board: a Casual run brings the points of its earlier levels.</summary>
    long Total(long points) => (_job?.Game.StartScore ?? 0) + points;

    void SetBar(double progress)
    {
        float w = barWidth * (float)Math.Clamp(progress, 0, 1);
        barFill.Size = new Vector2(w, barFill.Size.Y);
        barFill.Node.LocalPosition = new Vector3(-barWidth / 2 + w / 2, barFill.Node.LocalPosition.Y, 0);
    }

    void ShowResult()
    {
        var job = _job!;
        searching.Hide();
        results.Show();
        scores.Text = F("Best line {0}", Engine.Text.Number(Total(job.BestScore))) + "     " + F("Your game {0}", Engine.Text.Number(Total(job.PlayerScore)));
        parting.Text = job.PlayerWasBest || job.PartsAt < 0
            ? T("Your game is the best line found.")
            : F("The lines part at move {0}.", NumberText.Of(job.PartsAt + 1));
        _step = 0;
        DrawBoard();
    }

    /// <summary>One step forward (+1) or back (-1) on the line shown.</summary>
    public void StepBy(int delta)
    {
        if (_job == null || !_job.Done) return;
        StopPlaying();
        Go(_step + delta);
    }

    void Go(int to)
    {
        _step = Math.Clamp(to, 0, LineLength);
        DrawBoard();
    }

    /// <summary>Space: plays the line from the step shown (from its start when at its end); again, stops.</summary>
    public void TogglePlay()
    {
        if (_job == null || !_job.Done) return;
        if (_play != null) { StopPlaying(); return; }
        if (_step >= LineLength) Go(0);
        _play = StartSequence(PlayOn());
    }

    IEnumerator PlayOn()
    {
        try
        {
            // A long line (a daily played on its known refills can run to thousands of breaks) plays faster.
            var gap = LineLength <= 60 ? PlayGap : LineLength <= 600 ? QuickGap : RushGap;
            while (_step < LineLength)
            {
                yield return gap;
                Go(_step + 1);
            }
        }
        finally
        {
            _play = null;
        }
    }

    void StopPlaying()
    {
        _play?.Stop();
        _play = null;
    }

    /// <summary>Tab: the other line, from its start.</summary>
    public void SwitchLine()
    {
        if (_job == null || !_job.Done) return;
        StopPlaying();
        _showPlayer = !_showPlayer;
        Go(0);
    }

    /// <summary>Esc: the search stops, the board in play comes back, and the panel that opened this one shows again.</summary>
    public void Close() => Close(notify: true);

    void Close(bool notify)
    {
        StopPlaying();
        _poll?.Stop();
        _poll = null;
        _job?.Cancel();
        bool was = _job != null;
        _job = null;
        _board = null;
        next.Clear();
        Node.Hide();
        if (!was) return;
        Root.Game?.AnalyseView(false);
        Root.Game?.Display();
        var closed = _closed;
        _closed = null;
        if (notify) closed?.Invoke();
    }

    void DrawBoard()
    {
        var job = _job;
        var board = _board;
        var game = Root.Game;
        if (job == null || board == null || game == null) return;
        var line = Line;
        board.Reset();
        for (int i = 0; i < _step && i < line.Count; i++) board.Apply(line[i]);
        game.ShowCells(board);
        _ring.Clear();
        if (job.Done && _step < line.Count && line[_step].Action is ReplayAction.Break)
        {
            board.GroupCells(line[_step].X, line[_step].Y, _group);
            foreach (var (x, y) in _group) _ring.Add(Location.At(y, x));
        }
        if (_ring.Count > 0) next.Show(_ring, "+" + Engine.Text.Number(Scoring.GroupPoints(job.Game.Rules, _ring.Count)));
        else next.Clear();
        if (!job.Done) return;
        string moves = NumberText.Of(_step), of = NumberText.Of(line.Count);
        step.Text = (_showPlayer ? F("Your game: move {0} of {1}", moves, of) : F("Best line: move {0} of {1}", moves, of))
                    + "   " + N("{0} point", "{0} points", Total(board.Points));
    }
}
