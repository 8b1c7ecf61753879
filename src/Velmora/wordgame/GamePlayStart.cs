using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.Shell;

namespace Velmora.WordGame;

/// <summary>
/// The time-trial screen: the letter, four category fields, the clock, the level, the score, the total and
/// hint points. Each answer is checked when its field is left; hints show whether a typed word is accepted;
/// four accepted answers complete a level; the trial ends when the clock reaches 00:00.
/// </summary>
public sealed class GamePlayStart : RoundScreen
{
    public const string PanelName = "pnl_GamePlayDefault";
    public const float TooltipSeconds = 5f;
    static readonly string[] Keys = LocalFileConnManager.SlotKeys;

    public GameObject? gameOver;
    public GameObject? pause;
    public GameObject? alphaSelect;
    public GameObject? buttonReplay, buttonPlay;
    public GameObject? dictHint1, dictHint2, dictHint3, dictHint4;
    public Label? txtLevel;
    public Label? txtTimer;
    public Button? btnGotIt;

    /// <summary>Title handed to the pause and game-over panel.</summary>
    public string Title { get; set; } = "";

    /// <summary>Subtitle handed to the pause and game-over panel; written at time-up.</summary>
    public string Comment { get; set; } = "";

    /// <summary>True once a set-up has run to its end; the frame step waits for it.</summary>
    bool setUp;

    /// <summary>The clock's pill and symbol, coloured with the clock.</summary>
    public Image? timerPill;
    public Icon? timerIcon;

    /// <summary>The dictionary hint when the first category has no candidate words left.</summary>
    public const string NoWordsLeft = "No words left";

    Tooltip? wordTooltip;
    Routine? tooltipRoutine;

    public static GamePlayStart? instance => GameContext.Current.Instances.Get<GamePlayStart>();

    static TimeTrialGame Trial => TimeTrialGame.Instance;

    protected override void OnCreate()
    {
        ClaimSingleInstance(this);
    }

    protected override void OnEnable()
    {
        PanelManager.Instance.currentPanel = Find(PanelName);
        SetupGamePlay();
    }

    protected override void OnDisable() => RemoveWordTooltip();

    void SetupGamePlay()
    {
        setUp = false;
        Utils.SwitchMusic(true);
        string letter = AlphaSelect.instance?.TargetLetter ?? "";
        ShowHintPoints();
        SetText(txtTotalPts, Utils.PadNumber(Utils.GetTotalPoints(), 6, '0'));
        PanelManager.Instance.Hide(alphaSelect);
        // The resume button comes back for every trial (the last time-up hid it).
        buttonPlay?.SetActive(true);
        if (TrialTimer.Instance.durationSeconds <= 0) return;
        LoadCategories();
        var trial = Trial;
        trial.timeLeft = TrialTimer.Instance.durationSeconds;
        trial.isFinished = false;
        trial.letter = letter;
        trial.LoadCategoryLists();
        trial.level = 1;
        trial.SetScore(0);
        SetText(txtLevel, "Level:" + trial.GetLevelText());
        SetText(txtLetter, letter.ToUpperInvariant() + letter);
        // The score line starts each trial at the new trial's score, not the last trial's.
        SetText(txtCurrPts, trial.scoreText);
        ShowClock(trial);
        setUp = true;
    }

    public void ShowHintPoints()
    {
        hintPoints = Trial.GetHintPoints();
        ShowHintCredit();
    }

    /// <summary>Each label is its slot's stored category name without the last character ("Names" shows Name).</summary>
    public void LoadCategories() => ShowCategoryLabels();

    // ---- fields ----

    public void OnCat1Changed(string text) => OnChanged(0, text);
    public void OnCat2Changed(string text) => OnChanged(1, text);
    public void OnCat3Changed(string text) => OnChanged(2, text);
    public void OnCat4Changed(string text) => OnChanged(3, text);

    /// <summary>Shows or hides a hint button; the field keeps its text and verdict symbol clear of the buttons.</summary>
    protected override void ShowHint(int slot, bool visible)
    {
        HintButton(slot)?.SetActive(visible);
        var field = Field(slot);
        if (field is null) return;
        field.RightInset = (visible ? HintSpace : 0) + (slot == 0 ? HintSpace : 0);
        if (slot == 0 && dictHint1 is { } book)
            book.Rect = book.Rect with { X = field.Owner.Rect.Right - 70 - book.Rect.Width / 2 - (visible ? HintSpace : 0) };
    }

    /// <summary>The word, normalised, is the category's answer, accepted when it is in the trial's list.</summary>
    protected override void OnEndEdit(int slot, string text)
    {
        var trial = Trial;
        var word = LocalDictionarySearch.NormaliseWord(text);
        var list = trial.ListOf(Keys[slot]) ?? new List<string>();
        bool valid = Utils.IsWordInList(list, word);
        trial.SetAnswer(Keys[slot], word, valid);
        // A field of spaces only normalises to "_" signs: like the change handler, it shows no hint button.
        ShowHint(slot, hintPoints > 0 && word.Length > 0 && HasText(text));
    }

    // ---- hints ----

    protected override void Hint(int slot)
    {
        if (hintPoints <= 0) return;
        hintPoints -= 1;
        var word = LocalDictionarySearch.NormaliseWord(Field(slot)?.Text);
        ShowVerdict(slot, Trial.ContainsWord(word, Keys[slot]) ? validColor : invalidColor);
        ShowHintCredit();
        Trial.SetHintPoints(hintPoints);
        ShowHint(slot, false);
        if (hintPoints == 0)
            for (int s = 0; s < 4; s++) ShowHint(s, false);
    }

    /// <summary>The first five remaining words of the first category, one a line.</summary>
    public void OnDictHint1Click()
    {
        var words = Trial.cat1List;
        var text = words.Count == 0 ? NoWordsLeft : string.Concat(words.Take(5).Select(w => w + "\n"));
        if (dictHint1 is not null) ShowWordTooltip(dictHint1, text);
    }

    public void OnDictHint2Click() { }
    public void OnDictHint3Click() { }
    public void OnDictHint4Click() { }

    /// <summary>Removes the tooltip shown before from the object it was attached to, then shows the text over the target.</summary>
    public void ShowWordTooltip(GameObject target, string text)
    {
        RemoveWordTooltip();
        wordTooltip = target.AddComponent<Tooltip>(t => t.Text = text);
        tooltipRoutine = StartRoutine(HideTooltipLater(wordTooltip));
    }

    IEnumerator HideTooltipLater(Tooltip tip)
    {
        yield return Wait.RealSeconds(TooltipSeconds);
        if (wordTooltip == tip) RemoveWordTooltip();
    }

    void RemoveWordTooltip()
    {
        StopRoutine(tooltipRoutine);
        tooltipRoutine = null;
        if (wordTooltip is not null) Destroy(wordTooltip);
        wordTooltip = null;
    }

    /// <summary>The tooltip on display, if any.</summary>
    public Tooltip? WordTooltip => wordTooltip;

    // ---- levels, pause, time-up ----

    public void onGotItClick()
    {
        var trial = Trial;
        if (trial.GetAnswerCount() < 4) return;
        int points = AnswerScorer.Instance.ScoreRound(trial.answers);
        trial.SetScore(points + trial.GetScoreValue());
        trial.RemoveUsedWords();
        trial.ClearAnswers();
        trial.levelsCompleted = trial.level;
        trial.level += 1;
        SetText(txtLevel, "Level:" + trial.GetLevelText());
        SetText(txtCurrPts, trial.scoreText);
        Utils.SetTotalPoints(Utils.GetTotalPoints() + points);
        SetText(txtTotalPts, Utils.PadNumber(Utils.GetTotalPoints(), 6, '0'));
        ResetControls();
    }

    public void OnPauseClick() => ShowPause();

    public void ShowPause()
    {
        EndTyping();
        Time.TimeScale = 0f;
        Title = "Game Paused...";
        PanelManager.Instance.Show(pause);
    }

    /// <summary>Empties the four fields, each raising its change handler.</summary>
    public void ResetControls()
    {
        for (int slot = 0; slot < 4; slot++)
            if (Field(slot) is { } f) f.Text = "";
    }

    protected override void OnUpdate()
    {
        if (!setUp) return;
        var trial = Trial;
        if (!trial.isFinished)
        {
            trial.Tick();
            ShowClock(trial);
            if (trial.GetTimeLeftSeconds() <= 0) TimeUp(trial);
        }
        if (btnGotIt is not null) btnGotIt.Interactable = trial.GetAnswerCount() == 4;
        if (Input.GetBackKeyDown()) ShowPause();
    }

    /// <summary>An answer being typed is checked and kept, and typing stops, when a panel covers the fields.</summary>
    void EndTyping()
    {
        var focused = Context.Ui.Focused;
        for (int slot = 0; slot < 4; slot++)
            if (focused is not null && Field(slot) == focused) focused.EndEdit();
    }

    void TimeUp(TimeTrialGame trial)
    {
        EndTyping();
        Utils.SwitchMusic(false);
        AdsScript.instance?.showInterstitialAd();
        trial.CheckTimeUp(trial.levelsCompleted, trial.GetTimeLeftSeconds());
        Title = trial.Title ?? "";
        Comment = trial.Comment ?? "";
        buttonPlay?.SetActive(false);
        buttonReplay?.SetActive(true);
        ResetControls();
        PanelManager.Instance.Show(gameOver);
    }

    /// <summary>The clock's text and colour; the pill behind it turns light orange or light red with the text.</summary>
    void ShowClock(TimeTrialGame trial)
    {
        if (txtTimer is not null) txtTimer.Text = trial.GetTimerText();
        PaintClock(trial.TimerDisplay(), txtTimer, timerIcon, timerPill);
    }

    /// <summary>A clock in its colour: the text and symbol, and the pill behind them light orange or light red with it.</summary>
    public static void PaintClock(Color colour, Label? text, Icon? icon, Image? pill)
    {
        if (text is not null) text.Color = colour;
        if (icon is not null) icon.Color = colour;
        if (pill is null) return;
        bool warn = colour != TimeTrialGame.ClockWhite;
        pill.Color = !warn ? Theme.Chip : colour == TimeTrialGame.ClockRed ? Theme.TimerDangerFill : Theme.TimerWarnFill;
        pill.BorderColor = warn ? colour : Color.Clear;
        pill.BorderWidth = warn ? 5 : 0;
    }

    // ---- layout ----

    /// <summary>
    /// The panel "pnl_GamePlayDefault": pause button and the points and hint chips on top; a card with the letter
    /// tile, the clock, the level and the score; four labelled answer fields with their hint buttons; "Next level".
    /// </summary>
    public static GameObject Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, PanelName);
        var header = BuildHeader(panel, "", "btnPause", Icons.Pause);
        var card = header.Card;

        // Right of the tile: the clock's pill, and below it the level and the score.
        var side = new Layout.Stack(332, 42, 578, 34);
        var (_, pill, watch, timer) = BuildClock(card, "TimerPill", side.Next(146), 44, "txtTimer", "00:00", 120);
        // Below the clock, a little in: the level, a gap, the star, a narrow gap, the score.
        var line = Flow.Columns(side.Next(70), 0, 10, 300, 30, 46, 10, 0);
        var levelText = UiKit.Label(card, "txtLevel", line[1], "Level:1", Theme.Row, bold: true, align: HAlign.Left);
        card.AddChild("Star", Flow.Centre(line[3], 46, 46)).AddComponent<Icon>(i => { i.Name = Icons.Star; i.Color = Theme.Gold; });
        var score = UiKit.Label(card, "txtCurrPts", line[5], "000000", Theme.Row, bold: true, align: HAlign.Left);

        // Four rows, each its label over its field; the first also has the dictionary button.
        var labels = new Label[4];
        var fields = new InputField[4];
        var hints = new GameObject[4];
        var dicts = new GameObject[4];
        var column = Layout.Stack.Page(636, gap: 0);
        for (int slot = 0; slot < 4; slot++)
        {
            var label = column.Next(60);
            var field = column.Next(Theme.FieldHeight);
            column.Space(36);
            (labels[slot], fields[slot], hints[slot]) = BuildAnswerRow(panel, "", slot, label with { X = label.X + 8, Width = 700 }, field);
            fields[slot].RightInset = slot == 0 ? HintSpace : 0;
            dicts[slot] = UiKit.IconButton(panel, "dictHint" + (slot + 1), HintCentre(field), Icons.Book, 112).Owner;
            dicts[slot].SetActive(slot == 0);
        }
        var gotIt = BuildAction(panel, "btnGotIt", "Next level");

        var screen = panel.AddComponent<GamePlayStart>(g =>
        {
            g.TakeRows(labels, fields, hints);
            (g.dictHint1, g.dictHint2, g.dictHint3, g.dictHint4) = (dicts[0], dicts[1], dicts[2], dicts[3]);
            g.txtLevel = levelText;
            g.txtTimer = timer;
            g.TakeHeader(header, score);
            g.btnGotIt = gotIt;
            g.timerPill = pill;
            g.timerIcon = watch;
        });
        screen.WireRows([screen.OnCat1Changed, screen.OnCat2Changed, screen.OnCat3Changed, screen.OnCat4Changed]);
        Action[] looked = [screen.OnDictHint1Click, screen.OnDictHint2Click, screen.OnDictHint3Click, screen.OnDictHint4Click];
        for (int slot = 0; slot < 4; slot++) UiKit.Bind(dicts[slot].GetComponent<Button>()!, looked[slot]);
        UiKit.Bind(header.Corner, screen.OnPauseClick);
        UiKit.Bind(gotIt, screen.onGotItClick);
        return panel;
    }
}
