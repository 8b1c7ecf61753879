/*
 * Drives the avatar panel of a running shell game and checks what choosing, refusing or closing
 * leaves behind in the stored preference, the two preview images, the published nickname and the
 * panel's visibility. Open starts a game over a recording multiplayer client, gives the listing
 * two images to draw on and shows the panel; the tests then click or call into it and read the
 * state back. The published name is the nick, a semicolon and the picture as base64, so tests
 * decode what follows "Ayo;".
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Shell;

public class AvatarTests : ShellTest
{
    (TestGame game, Velmora.Multiplayer.MultiplayerClient client, Image a, Image b) Open(string avatar = "3", ShellAssets? with = null)
    {
        var client = RecordingClient.Create();
        var game = ShellGame.Start(with ?? assets, prefs: new() { ["nick"] = "Ayo", ["avatar"] = avatar }, setup: new GameSetup { Multiplayer = client });
        Image a = null!, b = null!;
        game.Do(() =>
        {
            var listing = game.FindAny(AvatarListing.PanelName)!.GetComponent<AvatarListing>()!;
            a = game.Context.Scene.CreateObject("LobbyAvatar").AddComponent<Image>();
            b = game.Context.Scene.CreateObject("OtherAvatar").AddComponent<Image>();
            // Both images are assigned before the panel is shown, so a choice made by any test has
            // its two targets in place.
            listing.displayImage = a;
            listing.displayImageOther = b;
            PanelManager.Instance.Show(game.FindAny(AvatarListing.PanelName));
        });
        game.Frame();
        return (game, client, a, b);
    }

    /// <summary>
    /// 3 is the avatar Open has already stored, so choosing the current one again must still
    /// publish and close; 20 is the highest number accepted.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(3)]
    [InlineData(20)]
    public void Choosing_an_avatar_stores_it_shows_two_copies_republishes_and_closes(int number)
    {
        var (game, client, a, b) = Open();
        using var _ = game;
        game.Click("avatar_" + number);

        Assert.Equal(number.ToString(), game.Pref("avatar"));
        Assert.Equal(ShellAssets.Picture(number).Pixels, a.Sprite!.Pixels);
        Assert.Equal(ShellAssets.Picture(number).Pixels, b.Sprite!.Pixels);
        // The pixels match but the sprites must be two objects, so a change to one image's sprite
        // cannot reach the other.
        Assert.NotSame(a.Sprite, b.Sprite);
        Assert.StartsWith("Ayo;", client.NickName);
        // The range drops the four characters of "Ayo;" and leaves the base64 text to decode.
        Assert.Equal(ShellAssets.Picture(number).Pixels, game.Read(() => GameUtils.Instance.TextureFromBase64(client.NickName[4..]))!.Pixels);
        Assert.False(game.IsVisible(AvatarListing.PanelName));
    }

    /// <summary>
    /// 0 and 21 lie just outside 1 to 20, two names carry no number, and 07 is refused although it
    /// would parse as 7.
    /// </summary>
    [Theory]
    [InlineData("avatar_0")]
    [InlineData("avatar_21")]
    [InlineData("avatar_x")]
    [InlineData("avatar")]
    [InlineData("avatar_07")]
    public void A_button_that_names_no_avatar_changes_nothing(string name)
    {
        var (game, client, a, _) = Open();
        using var __ = game;
        game.Do(() =>
        {
            var button = game.Get("avatar_5");
            // A real button is renamed and passed straight to the handler, because the panel has
            // no button with such a name to click.
            button.Name = name;
            game.FindAny(AvatarListing.PanelName)!.GetComponent<AvatarListing>()!.OnAvatarClick(button.GetComponent<Button>()!);
        });
        Assert.Equal("3", game.Pref("avatar"));
        Assert.Equal("", client.NickName);
        Assert.Null(a.Sprite);
        Assert.True(game.IsVisible(AvatarListing.PanelName));
    }

    [Fact]
    public void An_avatar_whose_picture_is_missing_is_not_stored()
    {
        // With ten pictures, 15 is a valid avatar number that gets past the name check and fails
        // at the picture.
        using var few = new ShellAssets(avatars: 10);
        var (game, client, _, _) = Open(with: few);
        using var __ = game;
        game.Click("avatar_15");
        Assert.Equal("3", game.Pref("avatar"));
        Assert.Equal("", client.NickName);
    }

    [Fact]
    public void A_bad_stored_avatar_publishes_avatar_one()
    {
        var client = RecordingClient.Create();
        using var game = ShellGame.Start(assets, prefs: new() { ["nick"] = "Ayo" }, setup: new GameSetup { Multiplayer = client });
        // The value is written after start-up, so it is the publishing step that has to cope with
        // text that is no number; it falls back to picture 1.
        game.Prefs.SetString("avatar", "../../etc");
        game.Do(() => ShellPlatform.PublishNickname(ShellPlatform.BuildPublishedNickname()));
        Assert.Equal(ShellAssets.Picture(1).Pixels, game.Read(() => GameUtils.Instance.TextureFromBase64(client.NickName[4..]))!.Pixels);
    }

    [Fact]
    public void Close_hides_the_panel()
    {
        var (game, _, _, _) = Open();
        using var __ = game;
        game.Click("btnAvatarClose");
        Assert.False(game.IsVisible(AvatarListing.PanelName));
        Assert.Equal("3", game.Pref("avatar"));
    }
}
