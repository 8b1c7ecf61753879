using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Shell;
using Velmora.WordGame;

namespace Velmora.Online;

/// <summary>
/// The online round screen: the letter, the round, the points, the four category fields with their hints, and Go. It
/// turns each typed word into its category's answer, sends the dealer's stop, the answers to the dealer, the tiebreaker
/// answer and the ready message, and fills the results panel; at the end of a game it saves and reports the score and
/// shows the interstitial advertisement. The online game drives it through <see cref="IGameUpdateListener"/>.
/// </summary>
public sealed partial class MPGamePlayStart : RoundScreen, IGameUpdateListener
{
    public const string PanelName = "pnl_MPGamePlay";
    public const string TiebreakerTitle = "Tiebreaker";
    static readonly string[] Keys = LocalFileConnManager.SlotKeys;

    public Button? btnGo;
    public Button? btnLeave;
    public GameObject? leave;
    public GameObject? results;

    /// <summary>The result-details panel over the results.</summary>
    public GameObject? details;
    public Label? txtRound, txtTiebreaker, txtGameTimer;
    public Color ownNameColor = new(255, 235, 4, 255);
    public List<Image> Trophies = new();
    public List<Label> PartNames = new();
    public List<Label> PartScores = new();
    public InputField[] txtCat = [];
    public string cat1Answer = ".", cat2Answer = ".", cat3Answer = ".", cat4Answer = ".";
    public string myId = "";
    public string dealerId = "";
    public bool timerRunning;
    public float elapsedTime;
    public float remainingTime;
    public int activeCategory = -1;
    public bool answerInTime = true;
    public bool isGameOver;
    public float maxTimeForTiebreaker = 30f;

    public static MPGamePlayStart? instance => GameContext.Current.Instances.Get<MPGamePlayStart>();

    static PanelManager Panels => PanelManager.Instance;
    static MPGame? Game => MPGame.instance;

    void SetAnswer(int slot, string answer)
    {
        switch (slot)
        {
            case 0: cat1Answer = answer; break;
            case 1: cat2Answer = answer; break;
            case 2: cat3Answer = answer; break;
            default: cat4Answer = answer; break;
        }
    }

    protected override void OnCreate() => ClaimSingleInstance(this);

    protected override void OnEnable()
    {
        if (Game is { } game) game.updateListener = this;
        // The screen answers the back key while it (or the results over it) is the current panel.
        Panels.currentPanel = Owner;
        SetText(txtTotalPts, Game?.State.GetTotalPointsFromDisk() ?? "");
        ShowCategoryLabels();
        ShowHintPoints();
    }

    void ShowHintPoints()
    {
        hintPoints = Game?.State.GetHintPoints() ?? 0;
        ShowHintCredit();
    }

    // ---- what the online game tells the screen ----

    public void ValidWord(bool valid, string category, string word)
    {
        int slot = Array.IndexOf(Keys, category);
        if (slot >= 0) SetAnswer(slot, valid ? word : ".");
    }

    public void StartGame(string letter, string round, string dealer)
    {
        dealerId = dealer;
        myId = Game?.GetMyParticipantID() ?? "";
        if (btnGo is not null) btnGo.Interactable = Utils.StringEquals(dealerId, myId);
        SetText(txtLetter, LetterText(letter));
        SetText(txtRound, "Round:" + Utils.PadNumber(int.Parse(round, NumberStyles.Integer, CultureInfo.InvariantCulture), 2, '0'));
        SetText(txtTotalPts, Game?.State.GetTotalPointsFromDisk() ?? "");
    }

    /// <summary>The letter as the screen shows it: upper case, then lower case ("q" shows Qq, "I" shows Ii on every phone).</summary>
    static string LetterText(string letter) =>
        letter.ToUpperInvariant() + letter.ToLowerInvariant();

    /// <summary>
    /// The dealer ended the round: every other player sends its four answers to the dealer, a word still being typed
    /// among them (its edit ends first, so it is judged as if the player had left the field).
    /// </summary>
    public void StopGame()
    {
        if (Utils.StringEquals(dealerId, myId) || Game is not { } game) return;
        EndTyping();
        game.SendMessageToDealer(new RoundMessage.Answers(myId, cat1Answer, cat2Answer, cat3Answer, cat4Answer).ToBytes());
    }

    public void StartTiebreaker(string letter, int category)
    {
        SetText(txtLetter, LetterText(letter));
        remainingTime = maxTimeForTiebreaker;
        SetActiveCategory(category);
        SetText(txtRound, TiebreakerTitle);
        SetText(txtTotalPts, Game?.State.GetTotalPointsFromDisk() ?? "");
        if (btnGo is not null) btnGo.Interactable = true;
        timerRunning = true;
    }

    // ---- fields and hints ----

    public void onCat1Changed(string text) => OnChanged(0, text);
    public void onCat2Changed(string text) => OnChanged(1, text);
    public void onCat3Changed(string text) => OnChanged(2, text);
    public void onCat4Changed(string text) => OnChanged(3, text);

    /// <summary>The typed word, normalised, becomes the category's answer when it starts with the letter and is in the list.</summary>
    protected override void OnEndEdit(int slot, string text)
    {
        var entry = Utils.RemoveAllSpace((text ?? "").Trim().Replace(" ", "_", StringComparison.Ordinal).ToLowerInvariant());
        if (Game?.State is { } state) state.QueryWord(state.ValidateEntry(entry), Keys[slot]);
        ShowHint(slot, hintPoints > 0 && entry.Length > 0);
    }

    /// <summary>A hint costs a point and shows whether the word as typed is in the list; it does not change the answer.</summary>
    protected override void Hint(int slot)
    {
        if (hintPoints > 0) hintPoints -= 1;
        var probe = LocalDictionarySearch.NormaliseWord(Field(slot)?.Text);
        ShowVerdict(slot, Game?.State.WordSearch(probe, Keys[slot]) == true ? validColor : invalidColor);
        ShowHintCredit();
        Game?.State.SetHintPoints(hintPoints);
        ShowHint(slot, false);
    }

    /// <summary>Shows or hides a hint button; the field keeps its text clear of the button while it shows.</summary>
    protected override void ShowHint(int slot, bool visible)
    {
        HintButton(slot)?.SetActive(visible);
        if (Field(slot) is { } field) field.RightInset = visible ? HintSpace : 0;
    }

    // ---- Go ----

    /// <summary>The dealer's stop in a round; every player's answer in a tiebreaker.</summary>
    public void OnGotItClick()
    {
        if (btnGo is not null) btnGo.Interactable = false;
        if (Game is not { } game) return;
        if (game.isTieBreaker)
        {
            if (activeCategory < 0)
            {
                ResetTiebreakerObjects();
                return;
            }
            Panels.Show(game.waiting);
            if (Waiting.instance is { } w) w.Title = MPGame.AwaitingResults;
            var word = game.State.ValidateResults(answerInTime ? TiebreakerWord(txtCat[activeCategory].Text) : "");
            float seconds = Math.Clamp(elapsedTime, 0, maxTimeForTiebreaker);
            game.SendMessageToAll(new RoundMessage.TiebreakerAnswer(myId, seconds, word, CategoryKey(activeCategory)).ToBytes());
            ResetTiebreakerObjects();
            return;
        }
        if (!Utils.StringEquals(dealerId, myId)) return;
        EndTyping();
        try
        {
            var state = game.State;
            state.AddResultsToDictionary(dealerId, state.ValidateResults(cat1Answer), state.ValidateResults(cat2Answer),
                state.ValidateResults(cat3Answer), state.ValidateResults(cat4Answer));
        }
        catch (ArgumentException e)
        {
            Log.LogWarning("The dealer's answers are stored already: " + e.Message);
            return;
        }
        game.SendMessageToAll(new RoundMessage.Stop(dealerId).ToBytes());
    }

    /// <summary>Ends the edit of the answer field being typed in, if one is, so its word becomes the category's answer.</summary>
    void EndTyping()
    {
        for (int slot = 0; slot < 4; slot++)
            if (Field(slot) is { IsFocused: true } field) field.EndEdit();
    }

    /// <summary>A typed tiebreaker word as it travels: trimmed, spaces as "_", lower case, and nothing but letters and "_".</summary>
    public static string TiebreakerWord(string typed)
    {
        var word = (typed ?? "").Trim().Replace(" ", "_", StringComparison.Ordinal).ToLowerInvariant();
        return new string(word.Where(c => char.IsLetter(c) || c == '_').ToArray());
    }

    public static string CategoryKey(int index) => index is >= 0 and < 4 ? Keys[index] : "";

    void SetActiveCategory(int index)
    {
        if (index < 0 || index >= txtCat.Length)
        {
            foreach (var f in txtCat) f.Interactable = false;
            return;
        }
        for (int i = 0; i < txtCat.Length; i++) txtCat[i].Interactable = i == index;
        activeCategory = index;
    }

    // ---- every frame ----

    protected override void OnUpdate()
    {
        if (timerRunning)
        {
            elapsedTime += Time.DeltaTime;
            remainingTime = maxTimeForTiebreaker - (float)Math.Round(elapsedTime, MidpointRounding.ToEven);
            SetText(txtGameTimer, remainingTime.ToString(CultureInfo.CurrentCulture));
            if (remainingTime <= 0)
            {
                answerInTime = false;
                SetText(txtGameTimer, "");
                OnGotItClick();
            }
        }
        ShowClockOrScore();
        // While the results lie over the round, the screen's leave follows theirs.
        if (btnLeave is not null)
            btnLeave.Interactable = results is not { ActiveSelf: true } || DisplayResults.instance is not { isLeaveInteractable: false };
        if (BackKeyIsMine() && btnLeave is { Interactable: true }) Panels.Show(leave);
    }

    /// <summary>
    /// The back key belongs to the round screen while it is the current panel, or the results over it are, or the
    /// details were closed over them (the details keep the current panel when closed).
    /// </summary>
    bool BackKeyIsMine()
    {
        return Panels.IsBackFor(Owner, Input) || Panels.IsBackFor(results, Input)
            || (details is { ActiveSelf: false } && Panels.IsBackFor(details, Input));
    }

    public void OnLeaveGameClick() => Panels.Show(leave);

    // ---- results ----

    public void DisplayGameResults(bool tie, bool gameOver, string scores, string winningWord)
    {
        List<ScoreRow> sorted = [];
        long myScore = 0;
        try
        {
            var names = Room.instance?.GetDisplayNameList() ?? new Dictionary<string, string>();
            var table = AnswerScorer.Instance.ParsePairs(scores);
            // Only players with a name in the room are shown; equal totals keep the order of the score text.
            sorted = table.Where(kv => names.ContainsKey(kv.Key)).Select(kv => new ScoreRow(kv.Key, names[kv.Key], kv.Value))
                .OrderByDescending(r => r.Points).ToList();
            if (myId.Length == 0) myId = Game?.GetMyParticipantID() ?? "";
            // A player missing from the totals counts 0.
            myScore = table.TryGetValue(myId, out var mine) ? mine : 0;
        }
        catch (Exception e)
        {
            Log.LogError("DISPLAY RESULTS ERROR" + e.Message);
        }
        isGameOver = gameOver;
        try
        {
            if (tie && gameOver)
            {
                FillScoreboard(true, true, sorted);
                SetResultsText(true, true, winningWord);
            }
            else if (!gameOver)
            {
                SetText(txtCurrPts, Game?.State.SetCurrentScore(myScore) ?? "");
                FillScoreboard(tie, false, sorted);
                SetResultsText(tie, false, winningWord);
            }
            else
            {
                ResetStatusBarObjects();
                ResetActiveCategory();
                Game?.State.SaveScoreToDisk(myScore);
                FillScoreboard(false, true, sorted);
                SetResultsText(false, true, winningWord.Replace("_", " ", StringComparison.Ordinal));
                if (DisplayResults.instance is { } panel) panel.isContinueInteractable = true;
                Game?.MasterResetGameState();
                if (myScore >= 1) PlayServicesManager.Instance.ReportMyScore(myScore);
                AdsScript.instance?.showInterstitialAd();
            }
        }
        catch (Exception e)
        {
            Log.LogError("DISPLAY RESULTS ERROR" + e.Message);
            // The results always come up, so the game can go on.
            if (results is { ActiveSelf: false }) Panels.Show(results);
        }
        ResetControls();
    }

    /// <summary>One line of the scoreboard: the player, the name the room shows, the total.</summary>
    readonly record struct ScoreRow(string Id, string Name, int Points);

    /// <summary>The rows, highest total first; the player's own row (found by its id, not its name) in the own colour.</summary>
    void FillScoreboard(bool tie, bool gameOver, List<ScoreRow> sorted)
    {
        ResetScoreboardColors(PartNames.Count);
        ClearPlayerRows(PartNames.Count);
        if (Trophies.Count > 0) Trophies[0].Owner.SetActive(gameOver && !tie);
        for (int i = 0; i < Math.Min(sorted.Count, Math.Min(PartNames.Count, PartScores.Count)); i++)
        {
            PartNames[i].Text = sorted[i].Name;
            PartScores[i].Text = sorted[i].Points.ToString(CultureInfo.CurrentCulture);
            if (!Utils.StringEquals(sorted[i].Id, myId)) continue;
            PartNames[i].Color = ownNameColor;
            PartScores[i].Color = ownNameColor;
        }
    }

    void ResetScoreboardColors(int rows)
    {
        for (int i = 0; i < Math.Min(rows, Math.Min(PartNames.Count, PartScores.Count)); i++)
        {
            PartNames[i].Color = Color.White;
            PartScores[i].Color = Color.White;
        }
    }

    void ClearPlayerRows(int rows)
    {
        for (int i = 0; i < Math.Min(rows, Math.Min(PartNames.Count, PartScores.Count)); i++)
        {
            PartNames[i].Text = "";
            PartScores[i].Text = "";
        }
    }

    /// <summary>Shows the results panel, then sets its texts and buttons for a pending tiebreaker, a round, or the final result.</summary>
    void SetResultsText(bool tie, bool gameOver, string winningWord)
    {
        Panels.Show(results);
        if (DisplayResults.instance is not { } panel) return;
        if (tie && gameOver)
        {
            panel.Title = TiebreakerTitle;
            panel.Tiebreaker = "Tiebreaker in";
            panel.Description = "First correct answer wins!!";
            panel.isLeaveInteractable = false;
            panel.isContinueInteractable = false;
            panel.isTimerActive = true;
        }
        else if (!gameOver)
        {
            panel.Title = "Round " + (Game?.round ?? 0).ToString(CultureInfo.CurrentCulture);
        }
        else
        {
            panel.Title = "Final";
            panel.isLeaveInteractable = false;
            panel.WinningWord = winningWord.Length > 0 ? "Winning word is " + winningWord : "";
        }
    }

    /// <summary>Continue: after the final result the game is left; otherwise the player waits for the next round.</summary>
    public void onContinueClick()
    {
        ResetControls();
        var game = Game;
        if (isGameOver)
        {
            ClearPlayerRows(PartNames.Count);
            ResetScoreboardColors(PartNames.Count);
            game?.State.LeaveMPGame();
        }
        else
        {
            Panels.Hide(results);
            Panels.Show(game?.waiting);
            if (Waiting.instance is { } w) w.Title = MPGame.WaitingOnDealer;
            game?.SendMessageToAll(new RoundMessage.Continue(game.GetMyParticipantID()).ToBytes());
        }
        game?.State.CleanupDetailsString();
        game?.State.CleanupGameData();
    }

    // ---- resets ----

    public void ResetStatusBarObjects()
    {
        SetText(txtTiebreaker, "");
        SetText(txtRound, "");
        SetText(txtLetter, "");
        SetText(txtCurrPts, Utils.PadNumber(0, 6, '0'));
    }

    public void ResetActiveCategory()
    {
        foreach (var f in txtCat) f.Interactable = true;
    }

    public void ResetControls()
    {
        SetText(txtLetter, "");
        for (int slot = 0; slot < 4; slot++)
        {
            if (Field(slot) is { } f) f.Text = "";
            ShowVerdict(slot, defaultColor);
            SetAnswer(slot, ".");
        }
    }

    public void ResetTiebreakerObjects()
    {
        timerRunning = false;
        answerInTime = true;
        elapsedTime = 0;
        remainingTime = maxTimeForTiebreaker;
        activeCategory = -1;
        SetText(txtGameTimer, "");
        if (btnGo is not null) btnGo.Interactable = true;
    }
}
