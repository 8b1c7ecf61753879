using Velmora.Foundation;
using Velmora.TestKit;

namespace Velmora.Tests.Foundation;

public class StartupTests
{
    [Fact]
    public void A_fresh_install_gets_every_default_and_shows_the_main_menu()
    {
        using var game = TestGame.Start();
        game.Frame();

        var p = game.Prefs;
        Assert.Matches(@"^Player-?\d{1,8}$", p.GetString("nick"));
        Assert.Equal("y", p.GetString("sound"));
        Assert.Equal("y", p.GetString("music"));
        Assert.Equal("us", p.GetString("region"));
        Assert.Equal("USA East", p.GetString("regionName"));
        Assert.Equal(["Names", "Places", "Animals", "Things"], new[] { "cat1", "cat2", "cat3", "cat4" }.Select(p.GetString));
        Assert.Equal("50", p.GetString("hintCount"));
        Assert.Equal("alphapack0", p.GetString("alpha"));
        Assert.InRange(int.Parse(p.GetString("avatar")), 1, 20);
        Assert.Equal("y", p.GetString("showrule"));
        Assert.Equal("y", p.GetString("blinker"));
        Assert.Equal("y", p.GetString("popup"));
        Assert.Equal(0, p.GetInt("pts"));
        Assert.Equal(0, p.GetInt("unlock_timetrial"));

        Assert.Equal(["pnl_MainMenu"], game.VisiblePanels());
        Assert.Equal(1f, game.Context.Time.TimeScale);
        Assert.Same(game.Get("pnl_MainMenu"), game.Read(() => PanelManager.Instance.currentPanel));
    }
}
