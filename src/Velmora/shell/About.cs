/*
 * Builds the about panel and answers its links, each row calling a click method that opens a web
 * address, a mail link or the credits panel. Build creates the component first, because the
 * header's back button and the link rows bind to its methods. The addresses are plain fields read
 * at the click, so values assigned after Build are still used. OnUpdate drives the link colours
 * and the Back input, and both ways back end in GoBack.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.Shell;

/// <summary>The about panel: the version, feedback by mail, the review page, privacy policy and web site, the like page and the credits.</summary>
public sealed class About : Component
{
    public const string PanelName = "pnl_About";

    public Label? txtVersion;
    public string facebookPage = "";
    public string reviewPageLink = "";
    public string officialWebsiteLink = "";
    public string feedbackEmail = "";
    /// <summary>
    /// Copied to the label once, in OnStart, so it must be set before then; a later change does not
    /// reach the screen.
    /// </summary>
    public string version = "";
    public Color linkPressedColor = LinkColours.Pressed;
    public GameObject? credit;

    /// <summary>
    /// Build hands this object to SubPanel.LinkRows together with the rows, and OnUpdate polls it
    /// to call the two colour handlers below.
    /// </summary>
    internal readonly LinkColours links = new();

    protected override void OnStart()
    {
        if (txtVersion is not null) txtVersion.Text = version;
    }

    protected override void OnUpdate()
    {
        links.Update(OnLinkPressed, OnLinkRelease);
        if (SubPanel.BackPressed(this, PanelName)) GoBack();
    }

    public void GoBack() => SubPanel.Close(this, PanelName, Settings.PanelName);

    public void onBackClick() => GoBack();
    public void onFeedbackClick() => ShellPlatform.OpenUrl(ShellPlatform.MailToLink(feedbackEmail, "Velmora Support"));
    public void onReviewAppClick() => ShellPlatform.OpenUrl(reviewPageLink);
    public void onPrivacyPolicyClick() => ShellPlatform.OpenUrl(officialWebsiteLink);
    public void OnWebsiteLinkClick() => ShellPlatform.OpenUrl(officialWebsiteLink);
    public void onFBClick() => ShellPlatform.OpenUrl(facebookPage);

    /// <summary>
    /// The panel is shown through the credit field but made current by its name, so credit has to
    /// refer to the object called Credits.PanelName for the two to agree.
    /// </summary>
    public void onCreditsClick()
    {
        PanelManager.Instance.Show(credit);
        PanelManager.Instance.currentPanel = Find(Credits.PanelName);
    }

    /// <summary>
    /// Reads linkPressedColor at each press, so a changed colour applies from the next press.
    /// </summary>
    public void OnLinkPressed(Label link) => LinkColours.ShowPressed(link, linkPressedColor);

    public void OnLinkRelease(Label link) => LinkColours.ShowReleased(link);

    /// <summary>The panel "pnl_About": the title tiles, the version, and one link per row.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, PanelName);
        var a = panel.AddComponent<About>();
        UiKit.Header(panel, "About", a.onBackClick, "btnAboutBack");

        var card = UiKit.Card(panel, "Info", new RectF(Theme.Margin, 260, Theme.Column, 300));
        UiKit.Label(card, "txtName", new RectF(0, 50, Theme.Column, 110), "Velmora", Theme.TitleSize, bold: true);
        a.txtVersion = UiKit.Label(card, "txtVersion", new RectF(0, 170, Theme.Column, 70), "", Theme.LabelSize, color: Theme.Muted);

        var list = UiKit.Card(panel, "Links", new RectF(Theme.Margin, 600, Theme.Column, 900));
        (string name, string text, string icon, Action click)[] rows =
        [
            ("lnkFeedback", "Send feedback", Icons.Mail, a.onFeedbackClick),
            ("lnkReview", "Review the game", Icons.Star, a.onReviewAppClick),
            ("lnkPrivacy", "Privacy policy", Icons.Info, a.onPrivacyPolicyClick),
            ("lnkWebsite", "Web site", Icons.Globe, a.OnWebsiteLinkClick),
            ("lnkLike", "Like us", Icons.Heart, a.onFBClick),
            ("lnkCredits", "Credits", Icons.People, a.onCreditsClick),
        ];
        SubPanel.LinkRows(list, a.links, rows);
        return panel;
    }
}
