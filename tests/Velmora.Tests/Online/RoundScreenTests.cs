/*
 * Plays online rounds on several simulated phones that share one in-memory world, and checks what
 * the round screen shows, sends and scores. A test usually calls Started to get its phones in a
 * running game, deals a letter, types words by field name, stops the round and then reads the
 * scoreboard. The letter has to be dealt before words are typed, because an answer is judged
 * against it. The first phone acts as dealer in these tests. Code that needs a phone's own screen
 * or game runs inside that phone's Do or Read.
 */
using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

/// <summary>The online round screen: what it shows, how typed words become answers, hints, and the scoreboard it fills.</summary>
public class RoundScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so phones and rooms do not
    /// carry over from one case to the next; Dispose ends the world afterwards.
    /// </summary>
    readonly OnlineWorld w = OnlineWorld.InMemory();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Adds one phone per name, with avatars counted from 1, and starts a private game with them.
    /// The phones come back in the order of the names, so index 0 is the first name given; with no
    /// names it is Ann, then Bob. The hint count goes into the preferences as text before the game
    /// starts, which is the form the hint test reads back.
    /// </summary>
    TestGame[] Started(int hints = 0, params string[] names)
    {
        if (names.Length == 0) names = ["Ann", "Bob"];
        var phones = names.Select((n, i) => w.AddPhone(new PhoneOptions { Nickname = n, Avatar = i + 1, Prefs = { ["hintCount"] = hints.ToString(System.Globalization.CultureInfo.InvariantCulture) } })).ToArray();
        w.StartPrivateGame(4, phones);
        return phones;
    }

    [Fact]
    public void The_round_shows_its_letter_and_number_and_the_dealer_alone_can_stop_it()
    {
        var (ann, bob) = (Started()[0], w.Phones[1]);
        Assert.Equal("Waiting on dealer", bob.TextOf("txtWaitingTitle"));
        w.DealLetter('q', ann, bob);
        Assert.Equal("Qq", bob.TextOf("mpTxtLetter"));
        Assert.Equal("Round:01", bob.TextOf("mpTxtRound"));
        Assert.True(ann.Component<Button>("btnMPGo").Interactable);
        Assert.False(bob.Component<Button>("btnMPGo").Interactable);
        Assert.Equal(["Name", "Place", "Animal", "Thing"], Enumerable.Range(1, 4).Select(i => bob.TextOf("mpLblCat" + i)));
        // Calling the start directly, on Bob's phone only, gives a round number no dealing led to:
        // "3" must come out padded to two digits.
        bob.Do(() => MPGamePlayStart.instance!.StartGame("q", "3", ann.Id()));
        Assert.Equal("Round:03", bob.TextOf("mpTxtRound"));
    }

    [Fact]
    public void A_typed_word_is_normalised_and_kept_only_when_it_starts_with_the_letter_and_is_in_the_list()
    {
        var (ann, bob) = (Started()[0], w.Phones[1]);
        w.DealLetter('n', ann, bob);
        var screen = bob.Screen();
        // York is refused because it does not start with n; a refused answer is held as ".", not
        // as an empty text.
        bob.Type("mpCat2", "York");
        Assert.Equal(".", screen.cat2Answer);
        bob.Do(() => bob.Component<InputField>("mpCat2").Text = "");
        // The outer spaces go, the letters become lower case and the inner space becomes an
        // underscore, which is how the word lists write two words.
        bob.Type("mpCat2", "  New York  ");
        Assert.Equal("new_york", screen.cat2Answer);
        bob.Type("mpCat1", "");
        Assert.Equal(".", screen.cat1Answer);
        // A word still being typed at the stop counts as if its field had been left; the dealer's own answers go
        // straight into its store.
        var name = WordLists.Starting("Names", 'n')[0];
        var animal = WordLists.Starting("Animals", 'n')[0];
        bob.Type("mpCat1", name);
        // Without Enter the field stays in its edit, so this word can only count if stopping the
        // round collects it.
        bob.Type("mpCat3", animal, pressEnter: false);
        // Listening starts before the stop, so that the answers sent because of it are caught.
        var seen = ann.RoundMessages();
        ann.Type("mpCat1", name);
        w.StopRound(ann, bob);
        // Bob's message holds his id and then the four answers in column order, with "." for the
        // empty fourth. Single also proves that no other phone sent an "O:" message.
        Assert.Equal("O:" + bob.Id() + ":" + name + ":new_york:" + animal + ":.", Assert.Single(seen, m => m.StartsWith("O:", StringComparison.Ordinal)));
        Assert.Equal("S:" + ann.Id(), Assert.Single(seen, m => m.StartsWith("S:", StringComparison.Ordinal)));
        // Both gave the same name: 4 each; Bob's place and animal score 5 each.
        Assert.Equal([("Bob", "14"), ("Ann", "4")], ann.Scoreboard());
        Assert.All(new[] { ann, bob }, p => Assert.Equal("", p.TextOf("mpCat1")));
    }

    /// <summary>The last word is typed and its field not left when the dealer presses Go (with a quick click or a held one).</summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_word_still_being_typed_when_the_dealer_presses_Go_counts(bool dealerTypes, bool held)
    {
        var (ann, bob) = (Started()[0], w.Phones[1]);
        w.DealLetter('k', ann, bob);
        var typer = dealerTypes ? ann : bob;
        var place = WordLists.Starting("Places", 'k')[0];
        // The leading space and the capitals make the word valid only if it is normalised when Go
        // ends the edit.
        typer.Type("mpCat2", " " + place.ToUpperInvariant(), pressEnter: false);
        // Proves that the edit is still open before Go; otherwise the test would only repeat the
        // case of a finished word.
        Assert.True(typer.Component<InputField>("mpCat2").IsFocused);
        ann.Click("btnMPGo", held);
        w.WaitForResults(ann, bob);
        // A valid word nobody else gave scores 5, and the higher total is listed first, so the
        // expected order turns with the typer.
        Assert.Equal(dealerTypes ? [("Ann", "5"), ("Bob", "0")] : [("Bob", "5"), ("Ann", "0")], ann.Scoreboard());
        Assert.Equal(ann.Scoreboard(), bob.Scoreboard());
        // The edit is over: what the player types now reaches no field.
        Assert.False(typer.Component<InputField>("mpCat2").IsFocused);
        // Raw text for one frame, with no field chosen first: it would land in the field only if
        // the focus had stayed there.
        typer.Frame(new InputFrame { Text = "zzz" });
        Assert.Equal("", typer.Read(() => typer.Component<InputField>("mpCat2").Text));
    }

    [Fact]
    public void A_hint_costs_a_point_colours_the_text_as_typed_and_never_changes_the_answer()
    {
        var (ann, bob) = (Started(hints: 1)[0], w.Phones[1]);
        w.DealLetter('k', ann, bob);
        Assert.Equal("0001", bob.TextOf("mpTxtCredit"));
        var thing = WordLists.Starting("Things", 'k')[0];
        // The spaces around the word show that the hint judges the trimmed word, while the answer
        // checked below comes out without them.
        bob.Type("mpCat4", " " + thing + " ", pressEnter: false);
        Assert.True(bob.IsVisible("mpHint4"));
        bob.Click("mpHint4");
        Assert.Equal(new Color(255, 0, 0, 255), bob.Component<InputField>("mpCat4").TextColor);
        Assert.Equal("0000", bob.TextOf("mpTxtCredit"));
        // The spent point is written to the preferences as well as to the screen.
        Assert.Equal("0", bob.Prefs.GetString("hintCount"));
        Assert.False(bob.IsVisible("mpHint4"));
        Assert.Equal(thing, bob.Screen().cat4Answer);
        // With no points left no hint button shows.
        bob.Type("mpCat3", "k", pressEnter: false);
        Assert.False(bob.IsVisible("mpHint3"));
        // Ann still has her point but has typed nothing, and that alone keeps her button hidden.
        Assert.False(ann.IsVisible("mpHint1"));
    }

    [Fact]
    public void The_own_row_is_found_by_id_and_equal_totals_keep_the_order_of_the_score_text()
    {
        // Two players share a nickname, so the second is shown as Ann_2, and the own row cannot be
        // told by the nickname entered.
        var phones = Started(0, "Ann", "Ann", "Bob");
        var (first, second, bob) = (phones[0], phones[1], phones[2]);
        w.DealLetter('s', phones);
        var name = WordLists.Starting("Names", 's')[0];
        // Bob and the second phone give the same name and get 4 each; the first phone types
        // nothing and ends with 0.
        bob.Type("mpCat1", name);
        second.Type("mpCat1", name);
        w.StopRound(phones);
        // Ann and Ann_2 share a name: 4 each, in the order of the score text; Bob has nothing.
        Assert.Equal([("Ann_2", "4"), ("Bob", "4"), ("Ann", "0")], second.Scoreboard());
        // Pairs each name with whether it has the own-name colour, read on the second phone
        // because the screen instance belongs to a phone.
        var own = second.Read(() => MPGamePlayStart.instance!.PartNames.Select(n => (n.Text, n.Color == MPGamePlayStart.instance!.ownNameColor)).ToList());
        Assert.Contains(("Ann_2", true), own);
        Assert.Contains(("Ann", false), own);
        Assert.All(own.Where(r => r.Text == "Bob"), r => Assert.False(r.Item2));
        Assert.False(second.IsVisible("Trophy1"));
        Assert.Equal("Round 1", second.ResultsTitle());
        Assert.True(second.IsVisible("btnDetails"));
        Assert.True(second.Component<Button>("btnResultsLeave").Interactable);
        Assert.True(second.Component<Button>("btnContinue").Interactable);
        // The back key lies with the round screen beneath the results: it asks to leave.
        second.PressBack();
        Assert.True(second.IsVisible(Leave.PanelName));
    }

    [Fact]
    public void A_game_whose_final_score_is_zero_reports_nothing_and_still_shows_the_advertisement()
    {
        // Built here and not by Started, because each phone needs advertising that has an
        // interstitial ready.
        var phones = new[] { "Ann", "Bob", "Cid" }.Select((n, i) => w.AddPhone(new PhoneOptions
        {
            Nickname = n,
            Avatar = i + 1,
            Shell = new ShellFakes { Ads = new ScriptedAdvertising { InterstitialFills = true } },
        })).ToArray();
        w.AllOnline();
        foreach (var p in phones) w.SignIn(p);
        w.StartPrivateGame(4, phones);
        var ann = phones[0];
        for (int r = 1; r <= 4; r++)
        {
            // Only Ann answers, with another name from the list each round (index 1 to 4), so she
            // alone scores, 5 a round.
            w.PlayRound('s', phones, [[WordLists.Starting("Names", 's')[r], null, null, null], new string?[4], new string?[4]]);
            // The last round is not continued, since the final results must stay up for the
            // checks.
            if (r < 4) w.ContinueAll(phones);
        }
        Assert.All(phones, p => Assert.Equal("Final", p.ResultsTitle()));
        Assert.True(ann.IsVisible("Trophy1"));
        w.Settle();
        // Shows that every phone is signed in, so the missing report below comes from the zero
        // score and not from a missing sign-in.
        Assert.All(phones, p => Assert.True(p.GameServices().IsAuthenticated));
        // Four rounds at 5 points make the 20 reported.
        Assert.Equal(20, Assert.Single(ann.Backend().Reports).score);
        Assert.Empty(phones[1].Backend().Reports);
        Assert.All(phones, p => Assert.True(p.IsVisible(AdvertisementOverlay.PanelName)));
    }

    [Fact]
    public void Results_that_leave_out_this_player_or_name_more_players_than_rows_still_come_up()
    {
        var (ann, bob) = (Started()[0], w.Phones[1]);
        w.DealLetter('s', ann, bob);
        // Gives six entries, Ann's 9 and five ids that belong to nobody in the room, and leaves
        // Bob out.
        var scores = ann.Id() + "=9," + string.Join(",", Enumerable.Range(0, 5).Select(i => "uGhost" + i + "=" + i));
        bob.Do(() => MPGamePlayStart.instance!.DisplayGameResults(false, false, scores, ""));
        Assert.True(bob.IsVisible(DisplayResults.PanelName));
        Assert.Equal([("Ann", "9")], bob.Scoreboard());
        Assert.Equal("000000", bob.LabelText("mpTxtCurrPts"));
        // Text that cannot be read as scores must end in a log line, with the results panel still
        // up.
        bob.Do(() => MPGamePlayStart.instance!.DisplayGameResults(false, false, "not=a=number,x=y", ""));
        Assert.True(bob.IsVisible(DisplayResults.PanelName));
        Assert.Contains(bob.Log.Lines, l => l.Contains("DISPLAY RESULTS ERROR", StringComparison.Ordinal));
    }
}
