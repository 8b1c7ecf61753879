using Velmora.Engine;
using Velmora.Foundation;
using Velmora.TestKit;

namespace Velmora.Tests.Engine;

/// <summary>A screen with a back routine that returns to the panel beneath it, as the game's screens do.</summary>
public sealed class BackScreen : Component
{
    public GameObject? returnTo;
    public List<string>? journal;

    protected override void OnEnable() => PanelManager.Instance.currentPanel = Owner;

    protected override void OnUpdate()
    {
        if (!PanelManager.Instance.IsBackFor(Owner, Input)) return;
        Input.UseBackKey();
        GoBack();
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

public class BackKeyTests
{
    [Fact]
    public void One_back_press_goes_back_one_screen_even_when_the_screen_beneath_answers_back_too()
    {
        var journal = new List<string>();
        using var game = TestGame.Start(new TestGameOptions
        {
            BuildScene = ctx =>
            {
                var canvas = ctx.Scene.CreateObject("Canvas");
                // Scene order puts the screen beneath after the one on top, so both would see the same press.
                var about = canvas.AddChild("pnl_About");
                var settings = canvas.AddChild("pnl_Settings");
                var menu = canvas.AddChild("pnl_MainMenu");
                settings.AddComponent<BackScreen>(s => { s.returnTo = menu; s.journal = journal; });
                about.AddComponent<BackScreen>(s => { s.returnTo = settings; s.journal = journal; });
                menu.AddComponent<BackScreen>(s => s.journal = journal);
                settings.SetActive(false);
                menu.SetActive(false);
            },
        });
        game.Frame();
        game.PressBack();
        Assert.Equal(["back:pnl_About"], journal);
        Assert.Equal(["pnl_Settings"], game.VisiblePanels());
        game.PressBack();
        Assert.Equal(["back:pnl_About", "back:pnl_Settings"], journal);
        Assert.Equal(["pnl_MainMenu"], game.VisiblePanels());
    }

    [Fact]
    public void A_visible_screen_that_is_not_current_ignores_back()
    {
        var journal = new List<string>();
        using var game = TestGame.Start(new TestGameOptions
        {
            BuildScene = ctx =>
            {
                var canvas = ctx.Scene.CreateObject("Canvas");
                canvas.AddChild("pnl_Lobby").AddComponent<BackScreen>(s => s.journal = journal);
                canvas.AddChild("pnl_Room").AddComponent<BackScreen>(s => s.journal = journal);
            },
        });
        game.Do(() => PanelManager.Instance.currentPanel = game.Get("pnl_Room"));
        game.PressBack();
        Assert.Equal(["back:pnl_Room"], journal);
        game.PressBack(); // nothing is current now: nobody answers
        Assert.Equal(["back:pnl_Room"], journal);
    }

    [Fact]
    public void Show_and_hide_take_no_panel_without_failing_and_a_hidden_panel_cannot_be_found()
    {
        using var game = TestGame.Start();
        game.Do(() =>
        {
            PanelManager.Instance.Show(null);
            PanelManager.Instance.Hide(null);
            PanelManager.Instance.Hide(game.Get("pnl_MainMenu"));
            Assert.Null(game.Context.Scene.Find("pnl_MainMenu"));
            Assert.Null(PanelManager.Instance.GetPreviousPanel());
        });
    }
}
