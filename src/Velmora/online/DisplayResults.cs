using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;

namespace Velmora.Online;

/// <summary>
/// The results panel "pnl_Results": the title, the scoreboard the round screen fills, the tiebreaker lines and the
/// winning word, the countdown that starts a tiebreaker on this phone, and the details, leave and continue buttons.
/// The round screen sets the properties; the panel copies them to the screen every frame.
/// </summary>
public sealed partial class DisplayResults : Component
{
    public const string PanelName = "pnl_Results";

    public Label? txtRound, txtTieBreaker, txtTimer, txtDesc, txtWinningWord;
    public Button? btnLeave, btnContinue;
    public GameObject? resultDetails;
    public GameObject? detailsButton;

    /// <summary>Seconds from a tiebreaker's announcement to its start.</summary>
    public int countdownTimer = 5;

    public float remainingTime;

    public static DisplayResults? instance => GameContext.Current.Instances.Get<DisplayResults>();

    public string WinningWord { get; set; } = "";
    public string Title { get; set; } = "";
    public string Tiebreaker { get; set; } = "";
    public string Description { get; set; } = "";
    public bool isLeaveInteractable { get; set; } = true;
    public bool isContinueInteractable { get; set; } = true;
    public bool isTimerActive { get; set; }

    protected override void OnCreate() => ClaimSingleInstance(this);

    protected override void OnEnable()
    {
        StopTimer();
        if (txtRound is not null) txtRound.Text = Title;
        isLeaveInteractable = true;
        isContinueInteractable = true;
        remainingTime = countdownTimer;
    }

    /// <summary>Ends the countdown and sets it up again; empties the tiebreaker lines and the winning word.</summary>
    public void StopTimer()
    {
        detailsButton?.SetActive(true);
        isTimerActive = false;
        remainingTime = countdownTimer;
        WinningWord = "";
        Tiebreaker = "";
        Description = "";
        if (txtTimer is not null) txtTimer.Text = "";
    }

    protected override void OnUpdate()
    {
        if (txtRound is not null) txtRound.Text = Title;
        if (txtTieBreaker is not null) txtTieBreaker.Text = Tiebreaker;
        if (txtDesc is not null) txtDesc.Text = Description;
        if (txtWinningWord is not null) txtWinningWord.Text = WinningWord;
        if (btnContinue is not null) btnContinue.Interactable = isContinueInteractable;
        if (btnLeave is not null) btnLeave.Interactable = isLeaveInteractable;
        if (MPGame.instance is { isTieBreaker: true } || WinningWord.Length > 0) detailsButton?.SetActive(false);
        if (!isTimerActive) return;
        remainingTime -= Time.DeltaTime;
        if (txtTimer is not null)
            txtTimer.Text = remainingTime > 0 ? Math.Round(remainingTime, MidpointRounding.ToEven).ToString(CultureInfo.CurrentCulture) : "";
        if (remainingTime > 0) return;
        MPGame.instance?.StartTieBreakerRound();
        StopTimer();
        // A tiebreaker that could not start here leaves the results up: the player may then leave rather than wait.
        if (Owner.ActiveSelf) isLeaveInteractable = true;
    }

    public void OnDetailsClick() => PanelManager.Instance.Show(resultDetails);
}
