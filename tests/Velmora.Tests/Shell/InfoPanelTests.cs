/*
 * Checks the about and credits panels and the rules for opening links. OpenAbout walks from the
 * main screen through settings to the about panel; tests click a link and read the addresses
 * recorded by the game's link opener, which can also be told to fail. The rest calls
 * ShellPlatform.OpenUrl directly to separate two outcomes: a link refused by policy, which is
 * logged and shows nothing, and an allowed link that the system cannot open, which the player is
 * told about in a popup.
 */
using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Shell;

public class InfoPanelTests : ShellTest
{
    /// <summary>
    /// Opens the panel by the player's own route, so a broken button on the way fails these tests
    /// as well. The caller owns the returned game and must dispose it.
    /// </summary>
    static TestGame OpenAbout(ShellAssets assets)
    {
        var game = ShellGame.Start(assets);
        game.Click("btnSettings");
        game.Click("btnAbout");
        return game;
    }

    [Fact]
    public void The_about_panel_shows_the_version()
    {
        using var game = OpenAbout(assets);
        game.Frame();
        Assert.Equal("Version 1.0", game.TextOf("txtVersion"));
    }

    [Fact]
    public void Feedback_opens_a_mail_link_with_the_subject_escaped_and_an_empty_body()
    {
        using var game = OpenAbout(assets);
        game.Click("lnkFeedback");
        // The space in the subject has to be %20, because mail programs may show a plus sign
        // literally.
        Assert.Equal(["mailto:support@velmora.example?subject=Velmora%20Support&body="], game.Links().Opened);
    }

    [Theory]
    [InlineData("lnkReview", "https://velmora.example/review")]
    [InlineData("lnkPrivacy", "https://velmora.example")]
    [InlineData("lnkWebsite", "https://velmora.example")]
    [InlineData("lnkLike", "https://velmora.example/like")]
    public void Each_about_link_opens_its_page(string link, string url)
    {
        using var game = OpenAbout(assets);
        game.Click(link);
        // Comparing the whole list also catches a link that opens twice or opens a second page.
        Assert.Equal([url], game.Links().Opened);
    }

    [Theory]
    [InlineData("lnkMusic", "https://velmora.example/credits/music")]
    [InlineData("lnkSound", "https://velmora.example/credits/sound")]
    [InlineData("lnkDesign", "https://velmora.example/credits/design")]
    [InlineData("lnkMultiplayer", "https://velmora.example/credits/multiplayer")]
    public void Each_credit_link_opens_its_page(string link, string url)
    {
        using var game = OpenAbout(assets);
        game.Click("lnkCredits");
        game.Click(link);
        Assert.Equal([url], game.Links().Opened);
    }

    /// <summary>
    /// The same look is checked on a link of the about panel and on one of the credits panel, which
    /// needs one more click to reach.
    /// </summary>
    [Theory]
    [InlineData(false, "lnkReview")]
    [InlineData(true, "lnkDesign")]
    public void A_held_link_takes_the_pressed_colour_underlined_and_turns_white_and_plain_on_release(bool credits, string link)
    {
        using var game = OpenAbout(assets);
        if (credits) game.Click("lnkCredits");
        // The centre is read before the press, so the press and the release are sent to the same
        // point.
        var at = game.Read(() => game.Get(link).WorldRect.Center);
        var label = game.Read(() => game.Get(link).FindChild("Text")!.GetComponent<Velmora.Engine.UI.Label>()!);
        (Color, bool) Look() => game.Read(() => (label.Color, label.Underline));

        game.Frame();
        Assert.Equal((Color.White, false), Look());
        // Press and release are separate frames with a plain frame after each. The frame after the
        // press reports neither down nor up, so the pressed look has to last while the link is
        // held.
        game.Frame(new InputFrame { PointerPosition = at, PointerDown = true });
        game.Frame();
        Assert.Equal((new Color(183, 28, 28, 255), true), Look());
        game.Frame(new InputFrame { PointerPosition = at, PointerUp = true });
        game.Frame();
        Assert.Equal((Color.White, false), Look());
    }

    /// <summary>
    /// The refused cases cover other schemes, text without a scheme, a relative path, a line break
    /// inside an otherwise allowed address, empty text and something that could be taken for a
    /// command-line option.
    /// </summary>
    [Theory]
    [InlineData("https://velmora.example/x", true)]
    [InlineData("http://velmora.example", true)]
    [InlineData("mailto:a@b.example?subject=x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://velmora.example", false)]
    [InlineData("velmora.example", false)]
    [InlineData("/relative/path", false)]
    [InlineData("https://velmora.example/a\nb", false)]
    [InlineData("", false)]
    [InlineData("-help", false)]
    public void Only_absolute_http_https_and_mailto_links_are_opened(string url, bool opened)
    {
        using var game = ShellGame.Start(assets);
        var done = game.Read(() => ShellPlatform.OpenUrl(url));
        Assert.Equal(opened, done);
        Assert.Equal(opened ? [url] : [], game.Links().Opened);
        // The policy is asked directly as well, so its verdict and what OpenUrl really does cannot
        // drift apart.
        Assert.Equal(opened, LinkPolicy.IsAllowed(url, out _));
    }

    /// <summary>An allowed link the system cannot open: the player is told in the message popup, with the address;
    /// the log never blames the address for it.</summary>
    [Theory]
    [InlineData(LinkOutcome.Opened, false)]
    [InlineData(LinkOutcome.NoProgram, true)]
    [InlineData(LinkOutcome.Failed, true)]
    public void A_link_the_system_cannot_open_is_told_in_the_message_popup(LinkOutcome answer, bool told)
    {
        using var game = OpenAbout(assets);
        // Set before the click, since the opener gives this answer when the link reaches it.
        game.Links().Answer = answer;
        game.Click("lnkWebsite");
        game.Frame();
        Assert.Equal(told, game.IsVisible(AppMessges.PanelName));
        if (told) Assert.Equal("This link could not be opened on this computer:\nhttps://velmora.example", game.TextOf("txtMessage"));
        // That wording belongs to links refused by policy. Here the address was allowed and
        // opening it failed, so the log must not give the wrong reason.
        Assert.DoesNotContain("only http, https and mailto", game.Logged());
        Assert.True(game.IsVisible(About.PanelName));
    }

    [Fact]
    public void A_refused_link_is_logged_as_refused_and_shows_nothing()
    {
        using var game = ShellGame.Start(assets);
        Assert.False(game.Read(() => ShellPlatform.OpenUrl("file:///etc/passwd")));
        game.Frame();
        // The log is the one place where a refusal shows; the popup is kept for allowed links that
        // failed to open.
        Assert.Contains("only http, https and mailto", game.Logged());
        Assert.False(game.IsVisible(AppMessges.PanelName));
    }
}
