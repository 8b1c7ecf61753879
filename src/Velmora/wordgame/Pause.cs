/*
 * Runs the panel shown over a time trial, both while it is paused and after its time is up. The
 * state lives in TimeTrialGame and TrialTimer, and isFinished there decides which texts the panel
 * shows and shares. Build lays out the card, hands its labels to the component and binds the four
 * buttons. Resume only restarts time and hides the panel, while Home and Replay first wipe the
 * trial through EndTrial and then switch panels.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.Shell;

namespace Velmora.WordGame;

/// <summary>The pause and game-over panel of the time trial: resume, replay, home and share.</summary>
public sealed class Pause : Component
{
    public const string PanelName = "pnl_Pause";
    public const string DefaultDownloadLink = "https://velmora.example/download";

    public string downloadLinkAndroid = DefaultDownloadLink;
    public GameObject? pause;
    /// <summary>
    /// Build leaves this unset, so it must be assigned before Replay can show the duration picker.
    /// </summary>
    public GameObject? timePicker;
    public Label? title;
    public Label? subTitle;

    /// <summary>
    /// The texts are read once per enabling, so the trial's title, comment and isFinished must be
    /// set before the panel is shown.
    /// </summary>
    protected override void OnEnable()
    {
        var screen = GamePlayStart.instance;
        if (title is not null) title.Text = screen?.Title ?? "";
        // While a trial runs the subtitle stays empty rather than repeat the last finished trial's sentence.
        bool finished = TimeTrialGame.Instance.isFinished;
        if (subTitle is not null) subTitle.Text = finished ? screen?.Comment ?? "" : "";
    }

    public void OnResumeClick()
    {
        // TimeTrialGame.Tick subtracts scaled frame time, so the clock counts down again only once
        // the scale is back above zero.
        Time.TimeScale = 1f;
        PanelManager.Instance.Hide(pause);
    }

    /// <summary>Ends the trial and returns to the main menu beneath; a failure still clears the chosen length.</summary>
    public void OnHomeClick()
    {
        try
        {
            EndTrial();
            PanelManager.Instance.Hide(pause);
            PanelManager.Instance.Hide(Find(GamePlayStart.PanelName));
            ConnectivityCheck.Instance.AllowScreenSleep();
        }
        catch (Exception e)
        {
            // Whatever followed the failing step is skipped, so either panel may still be showing
            // here.
            Log.LogError("Home: " + e.Message);
            TrialTimer.Instance.ResetDuration();
        }
    }

    /// <summary>Ends the trial and opens the duration picker for a new one.</summary>
    public void OnReplayClick()
    {
        EndTrial();
        PanelManager.Instance.Hide(Find(GamePlayStart.PanelName));
        PanelManager.Instance.Hide(pause);
        PanelManager.Instance.Show(timePicker);
    }

    /// <summary>
    /// ResetTrial also sets the time scale back to 1, which is why Home and Replay don't do it
    /// themselves as Resume does. It clears isFinished and the summary too, so any result text must
    /// be read before this call.
    /// </summary>
    static void EndTrial()
    {
        TrialTimer.Instance.ResetDuration();
        TimeTrialGame.Instance.ResetTrial();
        TimeTrialGame.Instance.ClearCategoryLists();
    }

    public void OnShareClick() => ShareSheet.ShareText(ShareText());

    /// <summary>The text shared: the store text during play, else the trial's result.</summary>
    public string ShareText()
    {
        var trial = TimeTrialGame.Instance;
        if (!trial.isFinished)
            return "Unlock Time Trial Mode for Velmora. Check out the in-game store. Download Velmora on Android at: " + downloadLinkAndroid;
        var summary = trial.GetResultSummary();
        // CheckTimeUp leaves the summary empty when no level was completed, so there is no result
        // to boast of.
        if (summary.Length == 0) return " Unlock Time Trial Mode for Velmora on Android at:" + downloadLinkAndroid;
        return "I completed " + summary + TrialTimer.Instance.durationLabel + "." +
               "Can you beat me ? Unlock Time Trial Mode for Velmora on Android at: " + downloadLinkAndroid;
    }

    /// <summary>The panel "pnl_Pause": title, subtitle, Resume, Replay, Home and Share.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, PanelName, opaque: false);
        var card = UiKit.Card(panel, "Card", new RectF(Theme.Margin, 500, Theme.Column, 920), Theme.Sheet);
        var heading = UiKit.Label(card, "txtPauseTitle", new RectF(48, 60, Theme.Column - 96, 110), "", Theme.TitleSize * 0.8f, bold: true);
        var sub = UiKit.Label(card, "txtPauseSubTitle", new RectF(64, 180, Theme.Column - 128, 130), "", Theme.Body, color: Theme.LabelText, wrap: true);
        var resume = UiKit.Button(card, "btnResume", new RectF(48, 350, Theme.Column - 96, Theme.ButtonHeight), "Resume", ButtonStyle.Primary, Icons.Play);
        var replay = UiKit.Button(card, "btnReplay", new RectF(48, 530, Theme.Column - 96, Theme.ButtonHeight), "Replay", icon: Icons.Refresh);
        var home = UiKit.Button(card, "btnPauseHome", new RectF(48, 710, 412, Theme.ButtonHeight), "Home", icon: Icons.Home);
        // Starts at 48 + 412 + 32 = 492, leaving a gap of 32 beside Home.
        var share = UiKit.Button(card, "btnPauseShare", new RectF(48 + 412 + 32, 710, 412, Theme.ButtonHeight), "Share", icon: Icons.Share);

        var p = panel.AddComponent<Pause>(x =>
        {
            x.pause = panel;
            x.title = heading;
            x.subTitle = sub;
        });
        UiKit.Bind(resume, p.OnResumeClick);
        UiKit.Bind(replay, p.OnReplayClick);
        UiKit.Bind(home, p.OnHomeClick);
        UiKit.Bind(share, p.OnShareClick);
        return panel;
    }
}
