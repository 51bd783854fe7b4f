using Boxfall.Platform;

namespace Boxfall;

/// <summary>
/// The Custom mode's screens: the setup panel on the start menu (size, colours, rules, board
/// number, a typed number), the HUD line naming the board and its rules with undo and redo, and
/// the end panel (score, clear bonus, boxes left, place among the same configuration's games).
/// </summary>
public sealed class CustomHud : GameBehaviour
{
    public Node setupPanel = null!;
    /// <summary>Values of the rows width, height, colours, rules and board.</summary>
    public TextLabel[] values = new TextLabel[Rows];
    /// <summary>The rules' scoring under their name: the name alone fits the row at a readable size.</summary>
    public TextLabel? rulesFormula;
    public Picture[] rowBacks = new Picture[Rows];
    public Node continueButton = null!;
    public TextLabel continueCaption = null!;
    public TextLabel typingHint = null!;
    /// <summary>Says that a board that can be cleared is being looked for.</summary>
    public TextLabel? lookingLine;
    /// <summary>The HUD's line over the board: board number and rules.</summary>
    public TextLabel hudTitle = null!, hudLine = null!;
    public Node hudBar = null!;
    public Button undoButton = null!, redoButton = null!;
    public Node overPanel = null!;
    public TextLabel overTitle = null!, overScore = null!, overDetail = null!, overPlace = null!;
    /// <summary>Analyse beside New board, for a game that kept its moves.</summary>
    public Node? overAnalyse, overNewBoard;

    public const int Rows = 6;
    public const int WidthRow = 0, HeightRow = 1, ColoursRow = 2, RulesRow = 3, BoardRow = 4, ClearableRow = 5;

    /// <summary>The choice on the panel; stored when a game starts from it.</summary>
    public CustomSetup choice = CustomSetup.Default;
    /// <summary>"Only boards that can be cleared": a random board is dealt once the solver has cleared it.</summary>
    public bool clearable;
    ClearableSearch? _looking;
    bool _lookFromEnd;
    Sequence? _lookPoll;

    /// <summary>A board that can be cleared is being looked for; the panel takes no other input meanwhile.</summary>
    public bool Looking => _looking != null;
    public ClearableSearch? LookingJob => _looking;
    /// <summary>What the last look found: the number dealt and the line that clears it.</summary>
    public ClearableSearch.Outcome? lastFound;
    public int focus;
    /// <summary>Digits typed for "Play board number...", or null when not typing.</summary>
    public string? typed;

    public bool SetupOpen => setupPanel != null && setupPanel.ActiveSelf;

    public override void Awake()
    {
        if (Root.CustomHud != null && Root.CustomHud != this) { Node.Destroy(); return; }
        Root.CustomHud = this;
    }

    public override void Start()
    {
        if (Root.Game != null) Root.Game.CustomChanged += RefreshHud;
        Engine.Closing += () => _looking?.Cancel();
    }

    // ---- the setup panel --------------------------------------------------------------------

    public void OpenSetup()
    {
        var rec = Root.Custom;
        if (rec == null || setupPanel == null) return;
        rec.Load();
        // Said, not hidden: the panel then offers a new board only.
        if (rec.mapDamaged) Root.Say(T("The saved Custom game could not be read; pick a new board."));
        choice = rec.Choice;
        clearable = rec.ChoiceClearable;
        typed = null;
        focus = Math.Clamp(focus, 0, Rows - 1);
        RefreshSetup();
        setupPanel.Show();
    }

    public void CloseSetup()
    {
        if (_looking != null) { StopLooking(); RefreshSetup(); return; }
        if (typed != null) { typed = null; RefreshSetup(); return; }
        setupPanel?.Hide();
    }

    public void Focus(int by)
    {
        if (typed != null || Looking) return;
        focus = (focus + by + Rows) % Rows;
        RefreshSetup();
    }

    /// <summary>Left and Right on a row: one step down or up, wrapping at the ends.</summary>
    public void Change(int row, int by)
    {
        if (typed != null || Looking) return;
        focus = row;
        if (row == ClearableRow) { clearable = !clearable; RefreshSetup(); return; }
        var c = choice;
        choice = row switch
        {
            WidthRow => c with { Width = Wrap(c.Width + by, CustomSetup.MinSide, CustomSetup.MaxSide) },
            HeightRow => c with { Height = Wrap(c.Height + by, CustomSetup.MinSide, CustomSetup.MaxSide) },
            ColoursRow => c with { Colours = Wrap(c.Colours + by, CustomSetup.MinColours, CustomSetup.MaxColours) },
            RulesRow => c with { Rules = c.Rules == ScoreRules.Standard ? ScoreRules.Boxfall : ScoreRules.Standard },
            // The board row goes back to a random board; a number is typed in.
            _ => c.WithNumber(0),
        };
        RefreshSetup();
    }

    static int Wrap(int v, int lo, int hi) => v < lo ? hi : v > hi ? lo : v;

    /// <summary>"Play board number...": digits follow, Enter plays that board.</summary>
    public void StartTyping()
    {
        if (Looking) return;
        typed = "";
        focus = BoardRow;
        RefreshSetup();
    }

    public void Digit(int d)
    {
        if (typed == null || typed.Length >= 10) return;
        if (typed.Length == 0 && d == 0) return;
        typed += (char)('0' + d);
        RefreshSetup();
    }

    public void Backspace()
    {
        if (string.IsNullOrEmpty(typed)) return;
        typed = typed[..^1];
        RefreshSetup();
    }

    /// <summary>Enter: plays the choice, or the typed number once it is one.</summary>
    public void Play()
    {
        if (Looking) return;
        if (typed != null)
        {
            if (!CustomSetup.TryParseNumber(typed, out int n))
            {
                Root.Say(T("A board number is 1 to 2,147,483,647."));
                return;
            }
            choice = choice.WithNumber(n);
            typed = null;
        }
        var rec = Root.Custom;
        rec?.SetChoice(choice, clearable);
        var start = choice;
        // A number typed in names its board: only a random one is looked for.
        if (clearable && start.Number == 0) Root.Game.AskNewCustom(() => LookForClearable(start));
        else Root.Game.AskStartCustom(start, () => setupPanel?.Hide());
    }

    /// <summary>
    /// Looks on a worker for a board of <paramref name="setup"/> the solver clears, from a random
    /// number on, with the panel open and saying so; then plays the number it found, or says none was
    /// found and plays the next one.
    /// </summary>
    public void LookForClearable(CustomSetup setup, bool fromEnd = false)
    {
        StopLooking();
        _lookFromEnd = fromEnd;
        // From a game's end the board stays in sight, and a line says what is going on.
        if (fromEnd) Root.Say(T("Looking for a board that can be cleared..."));
        else if (setupPanel != null && !setupPanel.ActiveSelf)
        {
            OpenSetup();
            choice = setup.WithNumber(0);
            clearable = true;
        }
        _looking = new ClearableSearch(setup.WithNumber(Engine.Random.Range(1, int.MaxValue)), Root.ClearableBudget);
        _looking.Start();
        RefreshSetup();
        _lookPoll = StartSequence(AwaitClearable(setup));
    }

    System.Collections.IEnumerator AwaitClearable(CustomSetup setup)
    {
        while (_looking != null && !_looking.Poll()) yield return null;
        var found = _looking?.Result;
        _looking = null;
        _lookPoll = null;
        RefreshSetup();
        if (found == null) yield break;
        // The player went on meanwhile (the same board again, Home, another mode): the board found
        // is not wanted, and dealing it would throw away the game they went to.
        var g = Root.Game;
        if (_lookFromEnd ? g.gameMode != GameMode.Custom || g.Flow.Phase != BoardPhase.Over || g.startMenu.ActiveSelf : !SetupOpen) yield break;
        lastFound = found;
        if (!found.Cleared) Root.Say(F("No board that can be cleared was found in time: here is board No. {0}.", NumberText.Of(found.Number)));
        setupPanel?.Hide();
        Root.Game.StartCustom(setup.WithNumber(found.Number));
    }

    void StopLooking()
    {
        _lookPoll?.Stop();
        _lookPoll = null;
        _looking?.Cancel();
        _looking = null;
    }

    public void Continue()
    {
        if (Root.Custom == null || !Root.Custom.HasGame) return;
        setupPanel?.Hide();
        Root.Game.ContinueCustom();
    }

    public void RefreshSetup()
    {
        var c = choice;
        Set(WidthRow, NumberText.Of(c.Width));
        Set(HeightRow, NumberText.Of(c.Height));
        Set(ColoursRow, NumberText.Of(c.Colours));
        bool standard = c.Rules == ScoreRules.Standard;
        Set(RulesRow, standard ? T("Standard") : T("Boxfall"));
        if (rulesFormula != null) rulesFormula.Text = standard ? T("(n-2)², +1,000 if cleared") : "5 n²";
        Set(BoardRow, typed != null ? typed + "_" : c.Number > 0 ? F("No. {0}", NumberText.Of(c.Number)) : T("Random"));
        Set(ClearableRow, clearable ? T("On") : T("Off"));
        for (int i = 0; i < Rows; i++)
            if (rowBacks[i] != null) Scene.GameScene.Rim(rowBacks[i], i == focus);
        var rec = Root.Custom;
        bool saved = rec != null && rec.HasGame;
        continueButton?.SetActive(saved && !Looking);
        lookingLine?.Node.SetActive(Looking);
        if (saved && continueCaption != null)
            continueCaption.Text = rec!.setup.Number > 0 ? F("Continue No. {0} (C)", NumberText.Of(rec.setup.Number)) : T("Continue the board from a file (C)");
        if (typingHint != null)
            typingHint.Text = Looking ? T("Esc stops looking")
                : typed != null ? T("Type the number, Enter plays it, Esc cancels") : T("Up/Down pick, Left/Right change, Enter play, N number");
    }

    void Set(int row, string text)
    {
        if (values[row] != null) values[row].Text = text;
    }

    // ---- in play ----------------------------------------------------------------------------

    /// <summary>The HUD line and the undo and redo buttons follow the game.</summary>
    public void RefreshHud()
    {
        var g = Root.Game;
        if (g == null || hudBar == null) return;
        if (g.gameMode != GameMode.Custom || g.daily) { hudBar.Hide(); overPanel?.Hide(); return; }
        hudBar.Show();
        var s = g.customSetup;
        if (hudTitle != null) hudTitle.Text = s.Number > 0 ? F("Board No. {0}", NumberText.Of(s.Number)) : T("Board from a file");
        if (hudLine != null) hudLine.Text = g.CustomLine(s);
        if (undoButton != null) undoButton.Interactable = g.CanUndo;
        if (redoButton != null) redoButton.Interactable = g.CanRedo;
        Dim(undoButton);
        Dim(redoButton);
    }

    static void Dim(Button? b)
    {
        var pic = b?.Node.Get<Picture>();
        if (pic == null) return;
        pic.Color = pic.Color.WithAlpha(b!.Interactable ? 1f : 0.35f);
    }

    protected override bool WantsUpdate => true;

    bool _couldUndo, _couldRedo;

    /// <summary>The buttons follow the board's phase (a break under way takes them away for its length).</summary>
    public override void Update()
    {
        var g = Root.Game;
        if (g == null || g.gameMode != GameMode.Custom || undoButton == null) return;
        if (g.CanUndo == _couldUndo && g.CanRedo == _couldRedo) return;
        _couldUndo = g.CanUndo;
        _couldRedo = g.CanRedo;
        // Only the buttons: the lines change with the board, and are written then.
        undoButton.Interactable = _couldUndo;
        if (redoButton != null) redoButton.Interactable = _couldRedo;
        Dim(undoButton);
        Dim(redoButton);
    }

    /// <summary>The end panel of a Custom game.</summary>
    public void ShowOver()
    {
        var g = Root.Game;
        if (overPanel == null || g == null) return;
        if (overTitle != null) overTitle.Text = g.customBoxesLeft == 0 ? T("Board cleared!") : T("No moves left");
        if (overScore != null) overScore.Text = NumberText.Of(g.score);
        if (overDetail != null)
            overDetail.Text = g.customBoxesLeft == 0
                ? (g.customBonus > 0 ? F("Clear bonus +{0}", NumberText.Of(g.customBonus)) : T("Not a box left"))
                : N("{0} box left", "{0} boxes left", g.customBoxesLeft);
        if (overPlace != null)
        {
            string place = g.lastPlace > 0 ? F("Place {0} of the games on {1}", NumberText.Of(g.lastPlace), g.CustomLine(g.customSetup)) : "";
            overPlace.Text = place;
        }
        bool analysable = g.CanAnalyse;
        overAnalyse?.SetActive(analysable);
        if (overNewBoard != null) overNewBoard.LocalPosition = new System.Numerics.Vector3(analysable ? -160 : 0, overNewBoard.LocalPosition.Y, 0);
        overPanel.Show();
    }

    public void HideOver() => overPanel?.Hide();
}
