using System.Collections;
using System.Globalization;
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
public sealed class GamePlayStart : Component
{
    public const string PanelName = "pnl_GamePlayDefault";
    public const float TooltipSeconds = 5f;
    static readonly string[] Keys = LocalFileConnManager.SlotKeys;

    public GameObject? gameOver;
    public GameObject? pause;
    public GameObject? alphaSelect;
    public GameObject? hint1, hint2, hint3, hint4;
    public GameObject? buttonReplay, buttonPlay;
    public GameObject? dictHint1, dictHint2, dictHint3, dictHint4;
    public Label? txtLevel;
    public Label? txtTimer;
    public Label? txtTotalPts;
    public Label? txtCurrPts;
    public Label? txtLetter;
    public Label? lblCat1, lblCat2, lblCat3, lblCat4;
    public InputField? Cat1Col, Cat2Col, Cat3Col, Cat4Col;
    public Label? txtCredit;
    public InputField? cat1, cat2, cat3, cat4;
    public Button? btnGotIt;
    public Color defaultColor = new(0, 0, 0, 255);
    public Color validColor = new(65, 234, 21, 255);
    public Color invalidColor = new(255, 0, 0, 255);
    public int hintPoints;

    /// <summary>Title handed to the pause and game-over panel.</summary>
    public string Title { get; set; } = "";

    /// <summary>Subtitle handed to the pause and game-over panel; written at time-up.</summary>
    public string Comment { get; set; } = "";

    /// <summary>True once a set-up has run to its end; the frame step waits for it.</summary>
    bool setUp;

    /// <summary>The clock's pill and symbol, coloured with the clock.</summary>
    public Image? timerPill;
    public Icon? timerIcon;

    /// <summary>Longest answer a field takes.</summary>
    public const int AnswerLimit = 64;

    /// <summary>The dictionary hint when the first category has no candidate words left.</summary>
    public const string NoWordsLeft = "No words left";

    /// <summary>Room a hint or dictionary button takes at the right end of a field.</summary>
    const float HintSpace = 130;

    Tooltip? wordTooltip;
    Routine? tooltipRoutine;

    public static GamePlayStart? instance => GameContext.Current.Instances.Get<GamePlayStart>();

    static GameUtils Utils => GameUtils.Instance;
    static TimeTrialGame Trial => TimeTrialGame.Instance;

    InputField? Field(int slot) => slot switch { 0 => cat1, 1 => cat2, 2 => cat3, _ => cat4 };
    InputField? ColourText(int slot) => slot switch { 0 => Cat1Col, 1 => Cat2Col, 2 => Cat3Col, _ => Cat4Col };
    GameObject? HintButton(int slot) => slot switch { 0 => hint1, 1 => hint2, 2 => hint3, _ => hint4 };
    Label? CategoryLabel(int slot) => slot switch { 0 => lblCat1, 1 => lblCat2, 2 => lblCat3, _ => lblCat4 };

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
        SetText(txtCredit, Utils.PadNumber(hintPoints, 4, '0'));
    }

    /// <summary>Each label is its slot's stored category name without the last character ("Names" shows Name).</summary>
    public void LoadCategories()
    {
        for (int slot = 0; slot < 4; slot++)
        {
            var name = Utils.GetPrefString(Keys[slot]);
            SetText(CategoryLabel(slot), name.Length > 0 ? name[..^1] : "");
        }
    }

    static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    // ---- fields ----

    public void OnCat1Changed(string text) => OnChanged(0, text);
    public void OnCat2Changed(string text) => OnChanged(1, text);
    public void OnCat3Changed(string text) => OnChanged(2, text);
    public void OnCat4Changed(string text) => OnChanged(3, text);

    void OnChanged(int slot, string text)
    {
        ShowVerdict(slot, defaultColor);
        SetHintVisible(slot, hintPoints > 0 && HasText(text));
    }

    /// <summary>Shows or hides a hint button; the field keeps its text and verdict symbol clear of the buttons.</summary>
    void SetHintVisible(int slot, bool visible)
    {
        HintButton(slot)?.SetActive(visible);
        var field = Field(slot);
        if (field is null) return;
        field.RightInset = (visible ? HintSpace : 0) + (slot == 0 ? HintSpace : 0);
        if (slot == 0 && dictHint1 is { } book)
            book.Rect = book.Rect with { X = field.Owner.Rect.Right - 70 - book.Rect.Width / 2 - (visible ? HintSpace : 0) };
    }

    /// <summary>Whether a field's text, trimmed and lower-cased, is not empty.</summary>
    static bool HasText(string? text) => (text ?? "").Trim().ToLowerInvariant().Length > 0;

    public void OnCat1EndEdit(string text) => CheckAnswer(0, text);
    public void OnCat2EndEdit(string text) => CheckAnswer(1, text);
    public void OnCat3EndEdit(string text) => CheckAnswer(2, text);
    public void OnCat4EndEdit(string text) => CheckAnswer(3, text);

    void CheckAnswer(int slot, string text)
    {
        var trial = Trial;
        var word = LocalDictionarySearch.NormaliseWord(text);
        var list = trial.ListOf(Keys[slot]) ?? new List<string>();
        bool valid = Utils.IsWordInList(list, word);
        trial.SetAnswer(Keys[slot], word, valid);
        // A field of spaces only normalises to "_" signs: like the change handler, it shows no hint button.
        SetHintVisible(slot, hintPoints > 0 && word.Length > 0 && HasText(text));
    }

    /// <summary>The field's look for a verdict colour: accepted, not accepted, or the plain look while typing.</summary>
    void ShowVerdict(int slot, Color colour)
    {
        var field = ColourText(slot);
        if (field is null) return;
        field.TextColor = colour;
        if (colour == validColor)
        {
            field.FieldColor = Theme.ValidFill;
            field.RingColor = colour;
            field.StatusIcon = Icons.Check;
        }
        else if (colour == invalidColor)
        {
            field.FieldColor = Theme.InvalidFill;
            field.RingColor = colour;
            field.StatusIcon = Icons.Cross;
        }
        else
        {
            field.FieldColor = Theme.Field;
            field.RingColor = null;
            field.StatusIcon = null;
        }
    }

    // ---- hints ----

    public void Hint1Click() => Hint(0);
    public void Hint2Click() => Hint(1);
    public void Hint3Click() => Hint(2);
    public void Hint4Click() => Hint(3);

    void Hint(int slot)
    {
        if (hintPoints <= 0) return;
        hintPoints -= 1;
        var word = LocalDictionarySearch.NormaliseWord(Field(slot)?.Text);
        ShowVerdict(slot, Trial.ContainsWord(word, Keys[slot]) ? validColor : invalidColor);
        SetText(txtCredit, Utils.PadNumber(hintPoints, 4, '0'));
        Trial.SetHintPoints(hintPoints);
        SetHintVisible(slot, false);
        if (hintPoints == 0)
            for (int s = 0; s < 4; s++) SetHintVisible(s, false);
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
        var pauseButton = UiKit.IconButton(panel, "btnPause", new Vec2(120, 128), Icons.Pause);
        var total = UiKit.Chip(panel, "TotalChip", new RectF(462, 84, 298, 88), Icons.Coin, Theme.Gold, "txtTotalPts", "000000");
        var credit = UiKit.Chip(panel, "CreditChip", new RectF(786, 84, 230, 88), Icons.Bulb, Theme.Accent, "txtCredit", "0000");

        var card = UiKit.Card(panel, "Header", new RectF(Theme.Margin, 236, Theme.Column, 330));
        var tile = UiKit.Tile(card, "LetterTile", new RectF(40, 40, 250, 250), "");
        var letter = tile.FindChild("Letter")!.GetComponent<Label>()!;
        letter.FontSize = 140;
        letter.Owner.Name = "txtLetter";

        var pillObject = card.AddChild("TimerPill", new RectF(332, 42, 578, 146));
        var pill = pillObject.AddComponent<Image>(i =>
        {
            i.Color = Theme.Chip;
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 73;
            i.RaycastTarget = false;
        });
        var watch = pillObject.AddChild("TimerIcon", new RectF(44, 38, 70, 70)).AddComponent<Icon>(i => i.Name = Icons.Stopwatch);
        var timer = UiKit.Label(pillObject, "txtTimer", new RectF(120, 0, 420, 146), "00:00", 120, bold: true);
        var levelText = UiKit.Label(card, "txtLevel", new RectF(342, 222, 300, 70), "Level:1", Theme.Row, bold: true, align: HAlign.Left);
        card.AddChild("Star", new RectF(672, 234, 46, 46)).AddComponent<Icon>(i => { i.Name = Icons.Star; i.Color = Theme.Gold; });
        var score = UiKit.Label(card, "txtCurrPts", new RectF(728, 222, 190, 70), "000000", Theme.Row, bold: true, align: HAlign.Left);

        var labels = new Label[4];
        var fields = new InputField[4];
        var hints = new GameObject[4];
        var dicts = new GameObject[4];
        for (int slot = 0; slot < 4; slot++)
        {
            float y = 660 + 236 * slot;
            labels[slot] = UiKit.Label(panel, "lblCat" + (slot + 1), new RectF(Theme.Margin + 8, y - 24, 700, 60), "", Theme.LabelSize,
                bold: true, color: Theme.LabelText, align: HAlign.Left);
            fields[slot] = UiKit.Field(panel, "cat" + (slot + 1), new RectF(Theme.Margin, y + 36, Theme.Column, Theme.FieldHeight), limit: AnswerLimit);
            fields[slot].RightInset = slot == 0 ? HintSpace : 0;
            float cy = y + 36 + Theme.FieldHeight / 2;
            hints[slot] = UiKit.IconButton(panel, "hint" + (slot + 1), new Vec2(Theme.Margin + Theme.Column - 70, cy), Icons.Bulb, 112).Owner;
            hints[slot].SetActive(false);
            dicts[slot] = UiKit.IconButton(panel, "dictHint" + (slot + 1), new Vec2(Theme.Margin + Theme.Column - 70, cy), Icons.Book, 112).Owner;
            dicts[slot].SetActive(slot == 0);
        }
        var gotIt = UiKit.Button(panel, "btnGotIt", new RectF(Theme.Margin, 1670, Theme.Column, Theme.ButtonHeight), "Next level", ButtonStyle.Primary);
        gotIt.Interactable = false;

        var screen = panel.AddComponent<GamePlayStart>(g =>
        {
            (g.hint1, g.hint2, g.hint3, g.hint4) = (hints[0], hints[1], hints[2], hints[3]);
            (g.dictHint1, g.dictHint2, g.dictHint3, g.dictHint4) = (dicts[0], dicts[1], dicts[2], dicts[3]);
            (g.lblCat1, g.lblCat2, g.lblCat3, g.lblCat4) = (labels[0], labels[1], labels[2], labels[3]);
            (g.cat1, g.cat2, g.cat3, g.cat4) = (fields[0], fields[1], fields[2], fields[3]);
            (g.Cat1Col, g.Cat2Col, g.Cat3Col, g.Cat4Col) = (fields[0], fields[1], fields[2], fields[3]);
            g.txtLevel = levelText;
            g.txtTimer = timer;
            g.txtTotalPts = total;
            g.txtCurrPts = score;
            g.txtLetter = letter;
            g.txtCredit = credit;
            g.btnGotIt = gotIt;
            g.timerPill = pill;
            g.timerIcon = watch;
        });
        Action<string>[] changed = [screen.OnCat1Changed, screen.OnCat2Changed, screen.OnCat3Changed, screen.OnCat4Changed];
        Action<string>[] ended = [screen.OnCat1EndEdit, screen.OnCat2EndEdit, screen.OnCat3EndEdit, screen.OnCat4EndEdit];
        Action[] hinted = [screen.Hint1Click, screen.Hint2Click, screen.Hint3Click, screen.Hint4Click];
        Action[] looked = [screen.OnDictHint1Click, screen.OnDictHint2Click, screen.OnDictHint3Click, screen.OnDictHint4Click];
        for (int slot = 0; slot < 4; slot++)
        {
            fields[slot].OnValueChanged.AddListener(changed[slot]);
            fields[slot].OnEndEdit.AddListener(ended[slot]);
            WordGameScene.Bind(hints[slot].GetComponent<Button>()!, hinted[slot]);
            WordGameScene.Bind(dicts[slot].GetComponent<Button>()!, looked[slot]);
        }
        WordGameScene.Bind(pauseButton, screen.OnPauseClick);
        WordGameScene.Bind(gotIt, screen.onGotItClick);
        return panel;
    }
}
