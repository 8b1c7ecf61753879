/*
 * Lets the player switch music and sound, sign in or out, and open the category, region, about and
 * how-to-play pages. The switches live in the "music" and "sound" preferences: a click flips the
 * stored value, then SetToggleText brings both the label and the sound players into line with it.
 * OnUpdate keeps the sign-in label current and watches for the back key. GoBack returns to
 * PanelManager's previousPanel, which the opener must set beforehand, and does extra work when
 * that panel is the lobby.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.Online;
using Velmora.WordGame;

namespace Velmora.Shell;

/// <summary>
/// The settings screen: music and sound switches, game-services sign-in, and the ways to the categories, the
/// server region, the about panel and the how-to-play page. Leaving returns to the panel that opened it.
/// </summary>
public sealed class Settings : Component
{
    public const string PanelName = "pnl_Settings";

    public const string SignInText = "Sign in to game services";
    public const string SignOutText = "Sign out of game services";
    public const string MusicOn = "Play music: on", MusicOff = "Play music: off";
    public const string SoundOn = "Play sound: on", SoundOff = "Play sound: off";

    public string websiteURL = "";
    public GameObject? about;
    public GameObject? category;
    public GameObject? connections;
    public Label? txtSignIn;
    public Label? txtMusic;
    public Label? txtSound;

    static GameUtils Utils => GameUtils.Instance;
    static PanelManager Panels => PanelManager.Instance;

    protected override void OnEnable() => Panels.currentPanel = Find(PanelName);

    protected override void OnStart()
    {
        // Sets more than the labels: it also starts or stops the menu music and sets the sound
        // flag, so the stored choices take effect here.
        SetToggleText(txtSound, Utils.GetPrefString("sound"), SoundOn, SoundOff);
        SetToggleText(txtMusic, Utils.GetPrefString("music"), MusicOn, MusicOff);
    }

    protected override void OnUpdate()
    {
        // Polled each frame because signing in finishes some time after the click.
        SetSignInText(PlayServicesManager.Instance.IsAuthenticated());
        if (Panels.IsBackFor(Find(PanelName), Input)) GoBack();
    }

    public void OnMusicClick()
    {
        TogglePref(Utils.GetPrefString("music"), "music");
        SetToggleText(txtMusic, Utils.GetPrefString("music"), MusicOn, MusicOff);
    }

    public void OnSoundClick()
    {
        TogglePref(Utils.GetPrefString("sound"), "sound");
        SetToggleText(txtSound, Utils.GetPrefString("sound"), SoundOn, SoundOff);
    }

    public void OnSignInClick()
    {
        var services = PlayServicesManager.Instance;
        // Signing out needs a connection. Offline and signed in, the click goes to SignIn, which
        // only logs that the player is already signed in.
        if (ConnectivityCheck.Instance.IsConnected() && services.IsAuthenticated()) services.SignOut();
        else services.SignIn();
    }

    public void OnAboutClick() => OpenSubPanel(about, About.PanelName);
    public void OnCategoriesClick() => OpenSubPanel(category, Category.PanelName);
    public void OnConnectionClick() => OpenSubPanel(connections, ServerRegion.PanelName);

    /// <summary>A panel the scene does not have opens nothing, and settings keeps the back key.</summary>
    void OpenSubPanel(GameObject? panel, string name)
    {
        if (panel is null) return;
        Panels.Show(panel);
        // Set after the panel is shown, so that the back key now belongs to it and not to
        // settings.
        Panels.currentPanel = Find(name);
    }

    public void OnHowToPlayClick() => ShellPlatform.OpenUrl(websiteURL);

    public void OnBackClick() => GoBack();

    /// <summary>
    /// Anything but "y" counts as off, so a preference that was never stored turns on at the first
    /// click.
    /// </summary>
    static void TogglePref(string value, string key) => Utils.SetPrefString(key, value == "y" ? "n" : "y");

    void SetToggleText(Label? label, string value, string onText, string offText)
    {
        // The chosen text also selects the action below, so the four texts must stay different
        // from one another. The action runs even when there is no label.
        string text = value == "y" ? onText : offText;
        if (label is not null) label.Text = text;
        var sm = SoundManager.instance;
        switch (text)
        {
            case MusicOn:
                // Music that is already playing is left alone, so opening settings does not start
                // the tune again.
                if (sm is not null && !sm.CheckIfAudioPlaying("menu")) sm.Play("menu");
                break;
            case MusicOff:
                sm?.Stop("menu");
                break;
            case SoundOn:
                if (Master.instance is { } m) m.soundIsActive = true;
                if (sm is not null && !sm.CheckIfAudioPlaying("click")) sm.Play("click");
                break;
            case SoundOff:
                if (Master.instance is { } m2) m2.soundIsActive = false;
                sm?.Stop("click");
                break;
        }
    }

    void SetSignInText(bool signedIn)
    {
        if (txtSignIn is not null) txtSignIn.Text = signedIn ? SignOutText : SignInText;
    }

    public void GoBack()
    {
        var previous = Panels.previousPanel;
        // The server connection was lost while the lobby waited behind settings, so the stored
        // region is connected to again before the lobby returns.
        if (previous is { Name: Lobby.PanelName } && NetworkController.instance is { isDisconnectedFromServer: true } net)
        {
            net.ConnectToRegion(Utils.GetPrefString("region"));
            net.isConnectedToServer = true;
        }
        Panels.Hide(Find(PanelName));
        Panels.Hide(category);
        // With no panel to return to, the main menu is shown rather than an empty screen.
        Panels.Show(previous ?? MainMenu.instance?.Owner);
        // A player going back to the lobby signed out is asked to sign in. The null check comes
        // first because Find may also give null, and two nulls would compare as equal.
        if (previous is not null && previous == Find(Lobby.PanelName) && !PlayServicesManager.Instance.IsAuthenticated())
            PlayServicesManager.Instance.SignIn();
    }

    /// <summary>The panel "pnl_Settings": the header and one row per setting.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, PanelName);
        var s = panel.AddComponent<Settings>();
        UiKit.Header(panel, "Settings", s.OnBackClick, "btnSettingsBack");

        var list = UiKit.Card(panel, "Options", new RectF(Theme.Margin, 260, Theme.Column, 1160));
        (string name, string text, string icon, Action click)[] rows =
        [
            ("btnMusic", MusicOn, Icons.Music, s.OnMusicClick),
            ("btnSound", SoundOn, Icons.Sound, s.OnSoundClick),
            ("btnSignIn", SignInText, Icons.Person, s.OnSignInClick),
            ("btnCategories", "Categories", Icons.Book, s.OnCategoriesClick),
            ("btnRegion", "Server region", Icons.Signal, s.OnConnectionClick),
            ("btnHowToPlay", "How to play", Icons.Info, s.OnHowToPlayClick),
            ("btnAbout", "About", Icons.Star, s.OnAboutClick),
        ];
        // Rows start 158 apart, from 40 down to 988 for the seventh.
        for (int i = 0; i < rows.Length; i++)
        {
            var b = UiKit.CardButton(list, rows[i].name, 40 + i * 158, rows[i].text, rows[i].click, icon: rows[i].icon);
            // Relies on the button having a child named "Text" with a label; without it, building
            // the panel throws.
            var label = b.Owner.FindChild("Text")!.GetComponent<Label>()!;
            // The first three rows are known by position, so moving them in the list means
            // changing these indexes too.
            if (i == 0) s.txtMusic = label;
            if (i == 1) s.txtSound = label;
            if (i == 2) s.txtSignIn = label;
        }
        return panel;
    }
}
