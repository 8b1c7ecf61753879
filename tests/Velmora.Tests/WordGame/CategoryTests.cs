/*
 * Checks the panel on which the player chooses the four categories of a word game. The choice
 * lives in the toggles until Save writes it to the preferences cat1 to cat4, and the buttons are
 * locked or unlocked by how many toggles are on and whether the choice was changed. Open shows the
 * panel, and the tests then click toggles by their category name and compare the buttons, the
 * stored names and the visible panels.
 */
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.WordGame;

public class CategoryTests
{
    /// <summary>A phone with the category panel opened as the settings screen opens it.</summary>
    static TestGame Open()
    {
        // The game is handed over running, so the caller has to dispose it.
        var game = WordGameDriver.StartWordGame();
        game.Do(() =>
        {
            var panel = game.FindAny(Category.PanelName);
            PanelManager.Instance.Show(panel);
            PanelManager.Instance.currentPanel = panel;
        });
        game.Frame();
        return game;
    }

    /// <summary>
    /// Tells whether a button would take a click, which is a separate matter from whether it is
    /// visible.
    /// </summary>
    static bool Usable(TestGame game, string button) => game.Component<Button>(button).Interactable;

    [Fact]
    public void The_panel_offers_the_four_defaults_first_then_the_other_lists_with_the_stored_ones_on()
    {
        using var game = Open();
        var toggles = game.Read(() => game.FindAny(Category.PanelName)!.GetComponent<Category>()!.Categories);
        Assert.Equal(["Names", "Places", "Animals", "Things", "Foods"], toggles.Select(t => t.Owner.Name));
        // Four toggles start on, which matches the stored choice, so there is nothing to save and
        // the panel may be left.
        Assert.Equal([true, true, true, true, false], toggles.Select(t => t.IsOn));
        Assert.True(Usable(game, "btnCategoryBack"));
        Assert.True(Usable(game, "btnCategoryCancel"));
        Assert.False(Usable(game, "btnCategorySave"));
    }

    [Fact]
    public void Switching_one_off_locks_every_button_and_a_fourth_on_unlocks_only_save()
    {
        using var game = Open();
        // Three toggles are on now, one too few for a round, so neither leaving nor saving is
        // offered.
        game.Click("Places");
        Assert.False(Usable(game, "btnCategoryBack"));
        Assert.False(Usable(game, "btnCategoryCancel"));
        Assert.False(Usable(game, "btnCategorySave"));
        // Four are on again, but they differ from the stored four, so the choice can be saved and
        // not left by button.
        game.Click("Foods");
        Assert.False(Usable(game, "btnCategoryBack"));
        Assert.False(Usable(game, "btnCategoryCancel"));
        Assert.True(Usable(game, "btnCategorySave"));
    }

    [Fact]
    public void Save_stores_the_names_in_toggle_order_and_closes()
    {
        using var game = Open();
        game.Click("Names");
        game.Click("Foods");
        game.Click("btnCategorySave");
        // The slots are filled afresh from the toggles that are on: with Names off, Places moves
        // up from cat2 to cat1 and Foods takes cat4.
        Assert.Equal(["Places", "Animals", "Things", "Foods"], new[] { "cat1", "cat2", "cat3", "cat4" }.Select(game.Prefs.GetString));
        Assert.False(game.IsVisible(Category.PanelName));
        // Saving also puts the buttons back to their opening state, as the new choice is now the
        // stored one.
        Assert.True(game.Component<Button>("btnCategoryBack").Interactable);
        Assert.True(game.Component<Button>("btnCategoryCancel").Interactable);
        Assert.False(game.Component<Button>("btnCategorySave").Interactable);
    }

    [Fact]
    public void Cancel_stores_nothing_and_the_panel_shows_the_unsaved_states_next_time()
    {
        using var game = Open();
        game.Click("Names");
        game.Click("Foods");
        // Cancel takes no clicks once the choice changed; it still closes when called.
        Assert.False(Usable(game, "btnCategoryCancel"));
        game.Do(() => game.FindAny(Category.PanelName)!.GetComponent<Category>()!.OnCancelClick());
        Assert.Equal("Names", game.Prefs.GetString("cat1"));
        Assert.Equal("Things", game.Prefs.GetString("cat4"));
        game.Do(() => PanelManager.Instance.Show(game.FindAny(Category.PanelName)));
        game.Frame();
        // The toggles are not reloaded from the preferences on showing: Names is off here although
        // cat1 still holds it.
        Assert.False(game.Component<Toggle>("Names").IsOn);
        Assert.True(game.Component<Toggle>("Foods").IsOn);
    }

    [Fact]
    public void The_back_key_closes_the_panel_even_while_back_and_cancel_are_locked()
    {
        using var game = Open();
        // With three toggles on, every button is locked, so the back key is the way out; it stores
        // nothing.
        game.Click("Things");
        game.PressBack();
        Assert.False(game.IsVisible(Category.PanelName));
        Assert.Equal("Things", game.Prefs.GetString("cat4"));
    }

    [Fact]
    public void A_saved_choice_labels_the_next_trial_and_judges_its_answers_against_the_new_list()
    {
        using var game = Open();
        game.Click("Animals");
        game.Click("Foods");
        game.Click("btnCategorySave");
        game.StartTrial('k');
        // Dropping Animals moves Things to slot 3 and puts Foods in slot 4. The labels use the
        // singular form of the stored names.
        Assert.Equal("Food", game.TextOf("lblCat4"));
        Assert.Equal("Thing", game.TextOf("lblCat3"));
        game.Answer(4, "kebab");
        // Answers are keyed by slot, not by category name, so the food is found under cat4.
        Assert.Equal("kebab", game.Trial().answers["cat4"]);
    }
}
