using System.Reflection;
using Velmora.Layout;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Layout;

/// <summary>
/// Screens find each other's panels by name, so each panel's name lives in one place: the <c>PanelName</c> of the
/// screen that builds it. The scene and those names must agree both ways, and a misspelt panel fails loudly.
/// </summary>
public class PanelNameTests
{
    /// <summary>Every <c>PanelName</c> the game's screens declare, with the screen that declares it.</summary>
    static Dictionary<string, string> DeclaredNames() =>
        typeof(Lobby).Assembly.GetTypes()
            .Select(t => (Type: t, Field: t.GetField("PanelName", BindingFlags.Public | BindingFlags.Static)))
            .Where(x => x.Field is { IsLiteral: true } f && f.FieldType == typeof(string))
            .ToDictionary(x => (string)x.Field!.GetRawConstantValue()!, x => x.Type.Name, StringComparer.Ordinal);

    [Fact]
    public void Every_panel_of_the_scene_is_named_by_the_screen_that_builds_it_and_every_name_is_a_panel()
    {
        using var game = TestGame.Start();
        var declared = DeclaredNames();
        var panels = game.Read(() => game.Context.Scene.AllObjects().Select(o => o.Name).Where(UiKit.IsPanelName).ToList());

        Assert.Empty(panels.Except(declared.Keys));
        Assert.Empty(declared.Keys.Except(panels).Select(n => $"{declared[n]}.PanelName = \"{n}\""));
        Assert.All(declared.Keys, n => Assert.True(UiKit.IsPanelName(n), n));
        // One object per panel name: a look-up by name finds the one panel.
        Assert.Equal(panels.Count, panels.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Asking_whether_a_panel_the_scene_does_not_have_shows_fails_instead_of_answering_no()
    {
        using var game = TestGame.Start();
        Assert.True(game.IsVisible(MainMenu.PanelName));
        Assert.False(game.IsVisible(Lobby.PanelName));
        var misspelt = UiKit.PanelPrefix + "Lobyb";
        var e = Assert.Throws<DriverException>(() => game.IsVisible(misspelt));
        Assert.Contains(misspelt, e.Message);
        // Other objects may come and go (rows, notices): not being there is not being shown.
        Assert.False(game.IsVisible("NoSuchRow"));
    }
}
