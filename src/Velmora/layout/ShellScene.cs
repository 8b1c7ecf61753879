using Velmora.Engine;
using Velmora.Online;
using Velmora.Shell;
using Velmora.WordGame;

namespace Velmora.Layout;

/// <summary>The shell's panels: the main menu first, the other screens, and the popups and overlays drawn above everything.</summary>
public static class ShellScene
{
    // The game's web presence (scene settings).
    public const string Website = "https://velmora.example";
    public const string LikePage = "https://velmora.example/like";
    public const string DownloadLink = "https://velmora.example/download";
    public const string ReviewPage = "https://velmora.example/review";
    public const string HowToPlayPage = "https://velmora.example/how-to-play";
    public const string FeedbackEmail = "support@velmora.example";
    public const string Version = "Version 1.0";

    public const string MusicCredit = "https://velmora.example/credits/music";
    public const string SoundCredit = "https://velmora.example/credits/sound";
    public const string DesignCredit = "https://velmora.example/credits/design";
    public const string MultiplayerCredit = "https://velmora.example/credits/multiplayer";

    /// <summary>Price in points of each letter pack, in pack order; pack 0 is free and always owned.</summary>
    public static readonly int[] PackPrices = [0, 500, 800, 1200, 1600, 2000];

    /// <summary>Seconds the store's notice stays.</summary>
    public const float StoreNoticeSeconds = 3f;

    /// <summary>Screens that lie at the bottom of the canvas, the main menu first.</summary>
    public static void BuildScreens(SceneBuilder scene)
    {
        // The clean-ups of the message popup and the leave dialog, and its return to the main menu, spare the menu.
        scene.Add(CanvasPanels.Spare(MainMenu.Build(scene.Canvas), byReturnToMainMenu: true));
    }

    /// <summary>
    /// Dialogs and popups drawn above the screens. Settings and the store come first: they open over the online lobby.
    /// </summary>
    public static void BuildPopups(SceneBuilder scene)
    {
        var canvas = scene.Canvas;
        var settings = scene.Add(Settings.Build(canvas));
        var store = scene.Add(Store.Build(canvas, VelmoraGame.AlphaPacks, PackPrices));
        var about = scene.Add(About.Build(canvas));
        var credits = scene.Add(Credits.Build(canvas));
        scene.Add(AvatarListing.Build(canvas));
        var exit = scene.Add(Exit.Build(canvas));
        var noInternet = scene.Add(NoInternet.Build(canvas));

        store.GetComponent<Store>()!.notifyCountDownTimer = StoreNoticeSeconds;

        var a = about.GetComponent<About>()!;
        a.facebookPage = LikePage;
        a.reviewPageLink = ReviewPage;
        a.officialWebsiteLink = Website;
        a.feedbackEmail = FeedbackEmail;
        a.version = Version;
        a.credit = credits;

        var c = credits.GetComponent<Credits>()!;
        c.soundCloudLink = MusicCredit;
        c.soundProdlink = SoundCredit;
        c.uxDesignerlink = DesignCredit;
        c.multiplayerLink = MultiplayerCredit;

        var s = settings.GetComponent<Settings>()!;
        s.websiteURL = HowToPlayPage;
        s.about = about;

        var menu = scene[MainMenu.PanelName].GetComponent<MainMenu>()!;
        menu.facebookPage = LikePage;
        menu.downloadLink = DownloadLink;
        menu.store = store;
        menu.noInternet = noInternet;
        menu.settings = settings;
        menu.exit = exit;

        scene.Link(() =>
        {
            s.category = scene[Category.PanelName];
            s.connections = scene[ServerRegion.PanelName];
            menu.lobby = scene[Lobby.PanelName];
            menu.appMessage = scene[AppMessges.PanelName];
            menu.waiting = scene[Waiting.PanelName];
            menu.timer = scene[TimeTrialMode.PanelName];
            menu.rules = scene[TimeTrialRules.PanelName];
            menu.popupMessage = scene[UnlockTimeTrialMode.PanelName];

            // Settings opens the category and region panels over itself, so they are drawn above it; the no-internet
            // panel and the message popup, which the region panel opens, stay above them.
            foreach (var name in new[] { Category.PanelName, ServerRegion.PanelName, NoInternet.PanelName, AppMessges.PanelName })
                scene[name].SetAsLastSibling();
        });
    }

    /// <summary>
    /// Overlays drawn above everything: the advertisements, the leaderboard screen, the share sheet and the rate
    /// prompt, with the objects that carry the advertisements and the rate prompt. They sit beside "Canvas", not in
    /// it, so clearing the canvas for a message never takes them away.
    /// </summary>
    public static void BuildOverlays(SceneBuilder scene)
    {
        var overlays = scene.Context.Scene.CreateObject("Overlays");
        overlays.Rect = new RectF(0, 0, Theme.CanvasWidth, Theme.CanvasHeight);

        var ads = overlays.AddChild("AdsScript").AddComponent<AdsScript>(x =>
        {
            x.bannerAdID = "velmora-banner-bottom";
            x.interstitialAdID = "velmora-interstitial";
            x.rewardedAdID = "velmora-rewarded";
            x.store = scene[Store.PanelName];
        });
        overlays.AddChild("RatePrompt").AddComponent<RatePrompt>();

        AdvertisementOverlay.Build(overlays);
        LeaderboardOverlay.Build(overlays);
        ShareSheetOverlay.Build(overlays);
        RatePromptOverlay.Build(overlays);

        scene.Link(() => ads.popupMessage = scene[UnlockTimeTrialMode.PanelName]);
    }
}
