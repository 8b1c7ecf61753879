/*
 * Covers the letter picker, which cycles through the alphabet until a tap on the box fixes the
 * letter of the round. The picker goes from idle with a lock picture, through a slow or fast
 * cycle, to a picked letter that enables Go; Refresh leads back to idle. OpenForTrial takes the
 * usual way in through the duration picker, while the online test shows the panel directly with
 * the lobby flag set. The pictures come from the letter pack named in the alpha preference, which
 * several tests change or damage.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.WordGame;

public class LetterPickerTests
{
    /// <summary>A phone with the picker open for a one-minute time trial.</summary>
    static TestGame OpenForTrial(Dictionary<string, object>? prefs = null)
    {
        // The preferences are passed in at the start because they have to be in place before the
        // game first reads them.
        var game = WordGameDriver.StartWordGame(prefs);
        game.OpenDurationPicker();
        game.Click("btnOneMinute");
        return game;
    }

    /// <summary>
    /// Reads the picker's static instance, so it can be used once a word game has been started.
    /// </summary>
    static AlphaSelect Picker(TestGame game) => game.Read(() => AlphaSelect.instance!);

    [Fact]
    public void The_picker_opens_idle_with_the_lock_and_only_the_speed_buttons_usable()
    {
        using var game = OpenForTrial();
        // The main menu stays visible beneath the picker, so it is filtered out before the
        // comparison.
        Assert.Equal([AlphaSelect.PanelName], game.VisiblePanels().Where(p => p != MainMenu.PanelName));
        Assert.Equal("lock", game.PickerShows());
        Assert.True(game.Component<Button>("btnFast").Interactable);
        Assert.True(game.Component<Button>("btnSlow").Interactable);
        Assert.False(game.Component<Button>("btnGo").Interactable);
        Assert.Equal("", game.TextOf("txtInstruct"));
        Assert.True(game.IsVisible("btnPickerBack"));
        Assert.False(game.IsVisible("btnPickerLeave"));
        Assert.Same(game.Get(AlphaSelect.PanelName), game.Read(() => PanelManager.Instance.currentPanel));
    }

    [Fact]
    public void A_tap_on_the_lock_neither_enables_go_nor_shows_the_instruction()
    {
        using var game = OpenForTrial();
        game.Click("imgBox");
        Assert.False(game.Component<Button>("btnGo").Interactable);
        Assert.Equal("", game.TextOf("txtInstruct"));
        // An empty target letter means that nothing has been picked yet.
        Assert.Equal("", Picker(game).TargetLetter);
    }

    [Fact]
    public void Picking_k_shows_the_instruction_keeps_k_on_display_and_enables_go()
    {
        using var game = OpenForTrial();
        game.PickLetter('k');
        Assert.Equal("k", Picker(game).TargetLetter);
        // The instruction shows the letter as a capital, while TargetLetter and the picture names
        // use lower case.
        Assert.Equal("Complete each category using the letter K", game.TextOf("txtInstruct"));
        Assert.True(game.Component<Button>("btnGo").Interactable);
        Assert.False(game.Component<Button>("btnFast").Interactable);
        // Three seconds are enough for several steps even of the slow cycle, so a cycle that went
        // on after the pick would show another letter.
        game.Advance(3);
        Assert.Equal("k", game.PickerShows());
    }

    [Fact]
    public void The_slow_cycle_steps_every_half_second_of_real_time_even_while_the_game_is_paused()
    {
        using var game = OpenForTrial();
        // A time scale of 0 stops game time, so a cycle that waited on scaled time would stay on
        // a.
        game.Context.Time.TimeScale = 0;
        game.Click("btnSlow");
        Assert.Equal("a", game.PickerShows());
        // A step takes 30 frames, half a second. Looking after 29 frames and again after 31 leaves
        // one frame of slack on either side of the change.
        game.Frames(29);
        Assert.Equal("a", game.PickerShows());
        game.Frames(2);
        Assert.Equal("b", game.PickerShows());
        game.Frames(30);
        Assert.Equal("c", game.PickerShows());
    }

    [Fact]
    public void After_z_the_cycle_goes_on_with_a()
    {
        using var game = OpenForTrial();
        game.Click("btnFast");
        var seen = new List<string>();
        // Sixty frames hold more than two fast rounds of the alphabet, so z comes up early enough
        // for seen[z + 1] to exist.
        for (int i = 0; i < 60; i++)
        {
            seen.Add(game.PickerShows());
            game.Frame();
        }
        int z = seen.IndexOf("z");
        Assert.True(z >= 0);
        // At the fast speed z lasts a single frame, so the entry right after its first sighting
        // must already be a.
        Assert.Equal("a", seen[z + 1]);
        // Exactly 26 different names also means that the lock picture does not come back during
        // the cycle.
        Assert.Equal(26, seen.Distinct().Count());
    }

    [Fact]
    public void An_early_tap_while_the_lock_still_shows_does_not_leave_the_picker_stuck()
    {
        using var game = OpenForTrial();
        // The tap lands in the same frame as the speed button, before the box shows the first letter.
        game.Do(() =>
        {
            var p = AlphaSelect.instance!;
            p.OnSlowClick();
            p.OnImgClick();
        });
        // 1.2 seconds cover at least two slow steps, so the cycle must have left the lock by then
        // if the early tap did not stop it.
        game.Advance(1.2f);
        Assert.NotEqual("lock", game.PickerShows());
        game.Click("imgBox");
        Assert.True(game.Component<Button>("btnGo").Interactable);
        Assert.Equal(game.PickerShows(), Picker(game).TargetLetter);
    }

    [Fact]
    public void Refresh_returns_to_idle_and_every_showing_cycles_through_the_current_pack()
    {
        using var game = OpenForTrial();
        game.PickLetter('c');
        game.Click("btnPickerRefresh");
        Assert.Equal("lock", game.PickerShows());
        Assert.True(game.Component<Button>("btnSlow").Interactable);
        Assert.False(game.Component<Button>("btnGo").Interactable);

        // The pack is changed while the picker is open. Going back and choosing a length shows the
        // picker again, and that showing has to use the new pack.
        game.Do(() => GameUtils.Instance.SetPrefString("alpha", "alphapack1"));
        game.Click("btnPickerBack");
        game.Click("btnThreeMins");
        var sprites = Picker(game).letterSprites;
        Assert.Equal(26, sprites.Count);
        Assert.All(sprites, s => Assert.StartsWith("alphapack1/", s.Source));
        // The joined names prove both that no letter is missing and that the pictures are in
        // alphabetical order, which the cycle follows.
        Assert.Equal("abcdefghijklmnopqrstuvwxyz", string.Concat(sprites.Select(AlphaSelect.NameOf)));
    }

    [Fact]
    public void Back_clears_the_length_label_and_returns_to_the_duration_picker()
    {
        using var game = OpenForTrial();
        game.PressBack();
        Assert.Contains(TimeTrialMode.PanelName, game.VisiblePanels());
        Assert.DoesNotContain(AlphaSelect.PanelName, game.VisiblePanels());
        // The picked length is dropped on the way back, so no old label remains while the player
        // chooses again.
        Assert.Equal("", game.Read(() => TrialTimer.Instance.durationLabel));
    }

    [Fact]
    public void Go_in_the_time_trial_opens_the_round()
    {
        using var game = OpenForTrial();
        game.PickLetter('k');
        game.Click("btnGo");
        Assert.Contains(GamePlayStart.PanelName, game.VisiblePanels());
        Assert.DoesNotContain(AlphaSelect.PanelName, game.VisiblePanels());
    }

    [Fact]
    public void In_online_play_the_leave_button_shows_the_back_key_stays_and_go_opens_no_time_trial()
    {
        using var game = WordGameDriver.StartWordGame();
        game.Do(() =>
        {
            // The flag is set before the panel is shown, so that the picker opens with its online
            // buttons.
            Lobby.instance!.isInLobby = true;
            PanelManager.Instance.Show(game.FindAny(AlphaSelect.PanelName));
        });
        game.Frame();
        Assert.False(game.IsVisible("btnPickerBack"));
        Assert.True(game.IsVisible("btnPickerLeave"));
        // The back key must not take a player out of an online round; the leave button is there
        // for that.
        game.PressBack();
        Assert.True(game.IsVisible(AlphaSelect.PanelName));

        game.PickLetter('b');
        game.Click("btnGo");
        Assert.DoesNotContain(GamePlayStart.PanelName, game.VisiblePanels());
        Assert.DoesNotContain(AlphaSelect.PanelName, game.VisiblePanels());
        // The letter outlives the closing of the picker, so it can still be read after Go.
        Assert.Equal("b", Picker(game).TargetLetter);
    }

    [Fact]
    public void Missing_letter_pictures_are_logged_and_the_cycle_still_knows_its_letters()
    {
        var assets = WordGameAssets.Create(WordGameAssets.DefaultLists);
        // The picture is removed before the game starts, so the picker meets the gap when it loads
        // the pack.
        File.Delete(Path.Combine(assets, "alphapack0", "q.png"));
        using var phone = WordGameDriver.StartWordGame(assets: assets);
        phone.OpenDurationPicker();
        phone.Click("btnOneMinute");
        Assert.True(phone.Log.Contains("Picture \"alphapack0/q\" is missing."));
        // The letter q can still be shown and picked, so the cycle does not depend on the picture
        // having loaded.
        phone.PickLetter('q');
        Assert.Equal("q", Picker(phone).TargetLetter);
    }

    [Fact]
    public void A_stored_pack_the_game_does_not_know_falls_back_to_the_first_pack()
    {
        using var game = OpenForTrial(new() { ["alpha"] = "alphapack9" });
        // The value is written straight to the preferences, and the picker is then closed and
        // shown again to read it. This second unknown name looks like a path, and the sources
        // checked below must still start with the first pack.
        game.Do(() => GameContext.Current.Prefs.SetString("alpha", "../secrets"));
        game.Click("btnPickerBack");
        game.Click("btnOneMinute");
        Assert.All(Picker(game).letterSprites, s => Assert.StartsWith("alphapack0/", s.Source));
        game.PickLetter('e');
        Assert.Equal("e", Picker(game).TargetLetter);
    }
}
