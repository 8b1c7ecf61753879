using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.Engine;

/// <summary>A screen with a back routine that returns to the panel beneath it, as the game's screens do.</summary>
public sealed class BackScreen : Component
{
    public GameObject? returnTo;
    public List<string>? journal;

    /// <summary>True: the screen answers only while its panel is current; false: whenever it is active.</summary>
    public bool testsCurrent = true;

    protected override void OnEnable()
    {
        if (testsCurrent) PanelManager.Instance.currentPanel = Owner;
    }

    protected override void OnUpdate()
    {
        bool back = testsCurrent ? PanelManager.Instance.IsBackFor(Owner, Input) : Input.GetBackKeyDown();
        if (back) GoBack();
    }

    void GoBack()
    {
        journal?.Add("back:" + Owner.Name);
        PanelManager.Instance.Hide(Owner);
        if (returnTo is not null)
        {
            PanelManager.Instance.Show(returnTo);
            PanelManager.Instance.currentPanel = returnTo;
        }
    }
}

/// <summary>A screen whose timed routine waits for the back key.</summary>
public sealed class BackWaiter : Component
{
    public List<string>? journal;

    protected override void OnEnable() => StartRoutine(WaitForBack());

    IEnumerator WaitForBack()
    {
        while (!Input.GetBackKeyDown()) yield return null;
        journal?.Add("routine:" + Owner.Name);
    }
}

public class BackKeyTests
{
    static TestGame Scene(Action<GameContext, GameObject> build) => TestGame.Start(new TestGameOptions
    {
        BuildScene = ctx => build(ctx, ctx.Scene.CreateObject("Canvas")),
    });

    /// <summary>
    /// The case the rule is for: a back routine returns to the screen beneath, which answers back too. Whether that
    /// screen was hidden (and is shown again) or stayed visible beneath (and is made current again), and whether it
    /// runs before or after the screen on top, one press goes back one screen.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void One_press_goes_back_one_screen(bool beneathStaysVisible, bool beneathRunsFirst)
    {
        var journal = new List<string>();
        using var game = Scene((_, canvas) =>
        {
            var menu = canvas.AddChild(MainMenu.PanelName);
            GameObject settings, about;
            if (beneathRunsFirst)
            {
                settings = canvas.AddChild(Settings.PanelName);
                about = canvas.AddChild(About.PanelName);
            }
            else
            {
                about = canvas.AddChild(About.PanelName);
                settings = canvas.AddChild(Settings.PanelName);
            }
            menu.AddComponent<BackScreen>(s => s.journal = journal);
            settings.AddComponent<BackScreen>(s => { s.returnTo = menu; s.journal = journal; });
            about.AddComponent<BackScreen>(s => { s.returnTo = settings; s.journal = journal; });
            menu.SetActive(false);
            settings.SetActive(beneathStaysVisible);
        });
        game.Frame();
        game.Do(() => PanelManager.Instance.currentPanel = game.Get(About.PanelName));
        game.Frame();

        game.PressBack();
        Assert.Equal(["back:" + About.PanelName], journal);
        Assert.Equal([Settings.PanelName], game.VisiblePanels());
        game.PressBack();
        Assert.Equal(["back:" + About.PanelName, "back:" + Settings.PanelName], journal);
        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_screen_active_when_the_frame_began_sees_the_press_whatever_the_order(bool pausedScreenFirst)
    {
        var journal = new List<string>();
        using var game = Scene((_, canvas) =>
        {
            var first = canvas.AddChild(pausedScreenFirst ? GamePlayStart.PanelName : MainMenu.PanelName);
            var second = canvas.AddChild(pausedScreenFirst ? MainMenu.PanelName : GamePlayStart.PanelName);
            // The first one's back routine hides the panel only: the other one stays active and acts as well.
            first.AddComponent<BackScreen>(s => { s.testsCurrent = false; s.journal = journal; });
            second.AddComponent<BackScreen>(s => { s.testsCurrent = false; s.journal = journal; });
        });
        game.Frame();
        game.PressBack();
        Assert.Equal(2, journal.Count);
        Assert.Empty(game.VisiblePanels());
    }

    [Fact]
    public void A_screen_shown_during_the_frame_waits_for_the_next_press()
    {
        var journal = new List<string>();
        using var game = Scene((_, canvas) =>
        {
            var popup = canvas.AddChild(AppMessges.PanelName);
            popup.AddComponent<BackScreen>(s => { s.testsCurrent = false; s.journal = journal; });
            var open = canvas.AddChild("btnOpen", new RectF(0, 0, 200, 200)).AddComponent<Button>();
            open.OnClick.AddListener(() => popup.SetActive(true));
        });
        game.Frame();
        game.Do(() => game.Get(AppMessges.PanelName).SetActive(false));
        game.Frame();
        // A click opens the popup again in the same frame as the press: it was not there when the frame began.
        var f = new InputFrame { PointerPosition = new Vec2(100, 100), PointerDown = true, PointerUp = true };
        f.Keys.Add(Key.Escape);
        game.Frame(f);
        Assert.Empty(journal);
        Assert.True(game.IsVisible(AppMessges.PanelName));
        game.PressBack();
        Assert.Equal(["back:" + AppMessges.PanelName], journal);
    }

    [Fact]
    public void A_timed_routine_sees_the_press_as_its_screen_does()
    {
        var journal = new List<string>();
        using var game = Scene((_, canvas) =>
        {
            canvas.AddChild("Old").AddComponent<BackWaiter>(w => w.journal = journal);
            var shown = canvas.AddChild("New");
            shown.AddComponent<BackWaiter>(w => w.journal = journal);
            shown.SetActive(false);
        });
        game.Frame();
        // Shown in the frame of the press (by code running first in the frame), its routine starts then and waits.
        game.Context.MainThread.Post(() => game.FindAny("New")!.SetActive(true));
        game.PressBack();
        Assert.Equal(["routine:Old"], journal);
        game.PressBack();
        Assert.Equal(["routine:Old", "routine:New"], journal);
    }

    [Fact]
    public void A_visible_screen_that_is_not_current_ignores_back()
    {
        var journal = new List<string>();
        using var game = Scene((_, canvas) =>
        {
            canvas.AddChild(Lobby.PanelName).AddComponent<BackScreen>(s => s.journal = journal);
            canvas.AddChild(Room.PanelName).AddComponent<BackScreen>(s => s.journal = journal);
        });
        game.Do(() => PanelManager.Instance.currentPanel = game.Get(Room.PanelName));
        game.PressBack();
        Assert.Equal(["back:" + Room.PanelName], journal);
        game.PressBack(); // nothing is current now: nobody answers
        Assert.Equal(["back:" + Room.PanelName], journal);
    }

    [Fact]
    public void Show_and_hide_take_no_panel_without_failing_and_a_hidden_panel_cannot_be_found()
    {
        using var game = TestGame.Start();
        game.Do(() =>
        {
            PanelManager.Instance.Show(null);
            PanelManager.Instance.Hide(null);
            PanelManager.Instance.Hide(game.Get(MainMenu.PanelName));
            Assert.Null(game.Context.Scene.Find(MainMenu.PanelName));
            Assert.Null(PanelManager.Instance.GetPreviousPanel());
        });
    }
}

/// <summary>The back key in the game, where the main menu stays active beneath the time-trial screens.</summary>
public class BackKeyInTheGameTests
{
    /// <summary>A phone whose main menu answers the back key (its power button pressed once, then No).</summary>
    static TestGame MenuAnswersBack()
    {
        var game = WordGameDriver.StartWordGame();
        game.Click("btnPower");
        game.Click("btnExitNo");
        Assert.True(game.Read(() => Velmora.Shell.MainMenu.instance!.escapeFlag));
        return game;
    }

    [Fact]
    public void In_a_trial_the_press_pauses_the_clock_and_the_menu_beneath_runs_its_own_back_routine()
    {
        using var game = MenuAnswersBack();
        game.StartTrial('k');
        game.Advance(3);
        game.PressBack();

        Assert.True(game.IsVisible(Pause.PanelName));
        Assert.Equal(0f, game.Context.Time.TimeScale);
        float stood = game.Trial().timeLeft;
        game.Advance(2);
        Assert.Equal(stood, game.Trial().timeLeft);
        // The main menu's routine: the exit question, over the paused trial.
        Assert.True(game.IsVisible(Exit.PanelName));
        game.Click("btnExitNo");
        Assert.True(game.IsVisible(Pause.PanelName));
        game.Click("btnResume");
        game.Advance(1);
        Assert.True(game.Trial().timeLeft < stood);
    }

    [Fact]
    public void On_the_letter_picker_the_press_goes_back_to_the_length_and_the_menu_beneath_acts_too()
    {
        using var game = MenuAnswersBack();
        game.OpenDurationPicker();
        game.Click("btnOneMinute");
        Assert.True(game.IsVisible(AlphaSelect.PanelName));

        game.PressBack();
        Assert.False(game.IsVisible(AlphaSelect.PanelName));
        Assert.True(game.IsVisible(TimeTrialMode.PanelName));
        Assert.True(game.IsVisible(Exit.PanelName));
    }

    [Fact]
    public void Without_the_power_button_the_menu_beneath_leaves_the_press_to_the_trial()
    {
        using var game = WordGameDriver.StartWordGame();
        game.StartTrial('k');
        game.PressBack();
        Assert.True(game.IsVisible(Pause.PanelName));
        Assert.False(game.IsVisible(Exit.PanelName));
    }
}
