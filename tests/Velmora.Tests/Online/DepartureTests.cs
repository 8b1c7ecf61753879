/*
 * Plays private online games on simulated phones, removes a player at a chosen moment and checks
 * what the remaining phones show, score and do next. A typical test adds phones to the shared
 * world, plays to a stage with the world's helpers, calls Close, then runs the world until a
 * condition holds on the phones that stay. Phones are told apart by the order they were added: the
 * same index picks the phone, its name and its typed words. One test feeds a lone phone's state
 * directly instead, and the last cuts a phone's connection.
 */
using System.Globalization;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.Online;

/// <summary>A player who closes the window at each stage of an online game, and what the others see and play on with.</summary>
public class DepartureTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();
    /// <summary>
    /// The order matters: the first list judges the first entry of a typed array, the second list
    /// the second, and so on.
    /// </summary>
    static readonly string[] Lists = ["Names", "Places", "Animals", "Things"];

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Starts a game of four rounds and returns the phones in join order, so the result and
    /// w.Phones share their indexes. There are three names, so a larger count fails on the array
    /// index.
    /// </summary>
    TestGame[] Game(int players)
    {
        string[] names = ["Ann", "Bob", "Cid"];
        var phones = Enumerable.Range(0, players).Select(i => w.AddPhone(names[i], i + 1)).ToArray();
        w.StartPrivateGame(4, phones);
        return phones;
    }

    /// <summary>Closing the window: the client goes, the service drops the player at once.</summary>
    static void Close(TestGame phone) => phone.Do(() => phone.Client().Disconnect());

    /// <summary>Each player's own words for the letter s: a name of its own and a shared place.</summary>
    static string?[] Typed(int p) => [WordLists.Starting("Names", 's')[3 + p], WordLists.Starting("Places", 's')[0], null, null];

    /// <summary>
    /// Reads the totals from the phone's own copy of the scores string, so a test can check that a
    /// given phone, dealer or not, holds the right scores.
    /// </summary>
    static Dictionary<string, int> Totals(TestGame p) =>
        p.Read(() => AnswerScorer.Instance.ParsePairs(MPGame.instance!.ScoresString));

    /// <summary>
    /// Scores from empty totals for the letter s, so it fits only a first round played on that
    /// letter. The words are found by the phone's place in w.Phones, not by its place in the
    /// arguments, so leaving a player out does not shift the words of the others.
    /// </summary>
    Dictionary<string, int> Expected(params TestGame[] players) =>
        WordLists.Score(new(), 's', Lists, players.Select(p => (p.Id(), Typed(Array.IndexOf(w.Phones.ToArray(), p)))).ToList());

    /// <summary>Four rounds in which the first two players type the same names and the third nothing, then the tiebreaker.</summary>
    void IntoTiebreaker(TestGame[] phones)
    {
        // Index r gives another name in each round, typed by both leaders, so they gain the same
        // points and stay tied. The third player's four nulls earn nothing. Three phones are
        // needed, one for each answer array.
        for (int r = 1; r <= 4; r++)
        {
            string?[] same = [WordLists.Starting("Names", 's')[r], null, null, null];
            w.PlayRound('s', phones, [same, same, new string?[4]]);
            if (r < 4) w.ContinueAll(phones);
        }
        // The code puts the tiebreaker on the letter s and the places, which is why the tests
        // answer in mpCat2. It is set on each phone so that all of them play the same one. No
        // continue is clicked after round four, as the tiebreaker follows by itself.
        foreach (var p in phones) p.Do(() => MPGame.instance!.TiebreakerCode = "S_1");
        w.RunUntil(() => phones.All(p => p.Game().isTieBreaker), "the tiebreaker", 60 * 8);
    }

    /// <summary>
    /// Checks that a departure is only announced: the notice names the leaver, and half a second
    /// after its countdown both it and the message panel are gone. A departure that ends the game
    /// would leave the message panel showing instead.
    /// </summary>
    void NoticeThenGoesOn(string leaver, params TestGame[] stay)
    {
        w.RunUntil(() => stay.All(p => p.IsVisible("Notify")), "the notice");
        Assert.All(stay, p => Assert.Equal(leaver + " left the game", p.TextOf("txtNotify")));
        w.Advance(stay[0].Room().notifyCountDownTimer + 0.5f);
        Assert.All(stay, p => Assert.False(p.IsVisible(AppMessges.PanelName)));
        Assert.All(stay, p => Assert.False(p.IsVisible("Notify")));
    }

    /// <summary>What a player reads on each screen, by object name, that the notice must not hide.</summary>
    public static TheoryData<string, string[]> NoticeScreens => new()
    {
        { "round", ["mpLblCat1", "mpCat1", "mpCat2", "mpCat3", "mpCat4", "MPLetterTile", "mpTxtRound", "btnMPGo", "btnMPLeave"] },
        { "results", ["txtResultsTitle", "ScoreRow1", "ScoreRow2", "ScoreRow3", "btnDetails", "btnResultsLeave", "btnContinue", "ResultsInfo"] },
        { "details", ["txtDetailsTitle", "btnDetailsClose", "DetailTabs", "DetailRow1", "DetailRow2", "DetailRow3", "ScoreRow1", "ScoreRow2", "ScoreRow3"] },
    };

    [Theory]
    [MemberData(nameof(NoticeScreens))]
    public void The_notice_of_a_player_who_left_hides_nothing_the_others_read(string screen, string[] readable)
    {
        // Tuple elements are evaluated from left to right, so Game has added the phones before
        // w.Phones[1] and w.Phones[2] are read. Swapping the order would index phones that do not
        // exist yet.
        var (ann, bob, cid) = (Game(3)[0], w.Phones[1], w.Phones[2]);
        w.DealLetter('s', ann, bob, cid);
        // For "round" nothing is typed or stopped, so the round screen is still open when Cid
        // leaves. The other two cases need a scored round first, and the details are opened on
        // Bob's phone because his is the one measured.
        if (screen != "round")
        {
            ann.TypeAnswers(Typed(0));
            bob.TypeAnswers(Typed(1));
            cid.TypeAnswers(Typed(2));
            w.StopRound(ann, bob, cid);
            if (screen == "details") bob.Click("btnDetails");
        }
        Close(cid);
        w.RunUntil(() => bob.IsVisible("Notify"), "the notice");
        w.Step();
        var notice = bob.Get("Notify").WorldRect;
        // The canvas is 1080 by 1920 and the lowest 96 units belong to the banner, so the notice
        // may reach down to 1824 at most.
        Assert.True(notice.X >= 0 && notice.Y >= 0 && notice.Right <= 1080 && notice.Bottom <= 1920 - 96, "on the canvas, above the banner");
        foreach (var name in readable)
        {
            var o = bob.FindAny(name)!;
            // The tiebreaker card is counted at its tallest, whether it shows now or not.
            var rect = name == "ResultsInfo" ? o.WorldRect with { Height = ResultsInfoCard.InfoHeight } : o.WorldRect;
            // Only the tiebreaker card on the results may be inactive. Any other listed object
            // must be showing, or the overlap check below would pass on something the player
            // cannot see.
            Assert.True(screen == "results" && name == "ResultsInfo" || o.ActiveInHierarchy, name + " shows");
            var overlap = notice.Intersect(rect);
            // An area of zero passes, so the notice may touch an object's edge without covering
            // it.
            Assert.True(overlap.Width * overlap.Height == 0, $"the notice {notice} covers {name} {rect}");
        }
    }

    [Fact]
    public void A_player_who_leaves_before_answering_is_left_out_and_the_round_is_scored_for_the_others()
    {
        var (ann, bob, cid) = (Game(3)[0], w.Phones[1], w.Phones[2]);
        w.DealLetter('s', ann, bob, cid);
        ann.TypeAnswers(Typed(0));
        bob.TypeAnswers(Typed(1));
        cid.TypeAnswers(Typed(2));
        // Cid has typed words but leaves before the stop, so they must not count: the expected
        // totals are worked out from Ann and Bob alone.
        Close(cid);
        NoticeThenGoesOn("Cid", ann, bob);
        w.StopRound(ann, bob);
        Assert.Equal(Expected(ann, bob), Totals(bob));
        Assert.Equal(["Ann", "Bob"], bob.Scoreboard().Select(r => r.name).Order());
        w.ContinueAll(ann, bob);
        // Ann dealt the first round, so the deal passes to Bob as it would have with Cid still
        // there.
        Assert.True(bob.IsDealer());
    }

    [Fact]
    public void A_player_who_leaves_after_the_others_answered_lets_the_dealer_score_without_waiting_for_it()
    {
        var (ann, bob, cid) = (Game(3)[0], w.Phones[1], w.Phones[2]);
        w.DealLetter('s', ann, bob, cid);
        ann.TypeAnswers(Typed(0));
        bob.TypeAnswers(Typed(1));
        // The stop leaves, Bob answers, and Cid is gone before its phone sees the stop: Bob's answers reach the
        // dealer before Cid's departure does.
        ann.Click("btnMPGo");
        // Only Bob's phone runs a frame here. Advancing the whole world instead would let Cid's
        // phone see the stop and answer it, and the case would be lost.
        bob.Frame();
        Close(cid);
        w.WaitForResults(ann, bob);
        Assert.Equal(Expected(ann, bob), Totals(ann));
    }

    [Fact]
    public void A_player_who_leaves_on_the_results_is_dropped_from_the_totals_and_the_next_round_starts_with_the_others()
    {
        var (ann, bob, cid) = (Game(3)[0], w.Phones[1], w.Phones[2]);
        w.PlayRound('s', [ann, bob, cid], [Typed(0), Typed(1), Typed(2)]);
        Assert.Equal(3, Totals(ann).Count);
        Close(cid);
        w.RunUntil(() => Totals(ann).Count == 2 && Totals(bob).Count == 2, "Cid out of the totals");
        // The round was scored while Cid was in, so the expectation scores all three and then
        // drops his entry. Scoring Ann and Bob alone would test a rescoring, which is not what
        // happens on the results.
        Assert.Equal(Expected(ann, bob, cid).Where(t => t.Key != cid.Id()), Totals(bob));
        w.ContinueAll(ann, bob);
        Assert.DoesNotContain(cid.Id(), bob.Game().dealtPlayers);
    }

    /// <summary>
    /// With true, all three have continued when Cid goes; with false, the others are still waiting
    /// for him, and his departure has to release them.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_who_leaves_around_the_continue_lets_the_next_round_start_for_the_others(bool leaverContinuedFirst)
    {
        var (ann, bob, cid) = (Game(3)[0], w.Phones[1], w.Phones[2]);
        w.PlayRound('s', [ann, bob, cid], [Typed(0), Typed(1), Typed(2)]);
        if (leaverContinuedFirst) cid.Click("btnContinue");
        ann.Click("btnContinue");
        bob.Click("btnContinue");
        // Lets the clicks reach the other phones first, so that the departure comes after the
        // continues and not among them.
        w.Settle();
        Close(cid);
        w.WaitForRoundStart(2, ann, bob);
        Assert.True(bob.IsDealer());
        Assert.Empty(bob.Game().waitingList);
    }

    [Fact]
    public void A_player_who_leaves_during_the_tiebreaker_without_answering_does_not_hold_the_verdict_up()
    {
        var phones = Game(3);
        var (ann, bob, cid) = (phones[0], phones[1], phones[2]);
        IntoTiebreaker(phones);
        // The prize is 25 points for each player in the game: 3 * 25 = 75.
        Assert.Equal(75, ann.Game().tiebreakerPoints);
        bob.Type("mpCat2", WordLists.Starting("Places", 's')[1]);
        bob.Click("btnMPGo");
        // Ann's text is a miss and Bob's is a listed place. They came in tied, so the prize alone
        // puts Bob on top.
        ann.Type("mpCat2", "sxq");
        ann.Click("btnMPGo");
        w.Settle();
        Close(cid);
        w.RunUntil(() => ann.ResultsTitle() == "Final" && bob.ResultsTitle() == "Final", "the verdict without Cid");
        Assert.Equal("Bob", ann.Scoreboard()[0].name);
    }

    [Fact]
    public void A_departure_in_the_tiebreaker_leaves_the_earlier_of_two_equal_times_the_winner()
    {
        var phones = Game(3);
        var (ann, bob, cid) = (phones[0], phones[1], phones[2]);
        IntoTiebreaker(phones);
        var places = WordLists.Starting("Places", 's').Where(x => !x.Contains('_')).ToArray();
        // Sends the answer message directly, as in "T:<id>:4.5:<word>:cat2", because two answers
        // given through the screen could not be relied on to have exactly equal times.
        void Answer(TestGame p, string seconds, string word) =>
            p.Do(() => MPGame.instance!.SendMessageToAll(System.Text.Encoding.UTF8.GetBytes("T:" + p.Id() + ":" + seconds + ":" + word + ":cat2")));
        // Cid's miss comes first, then Bob's word; Cid leaves, and Ann's word comes in the same time as Bob's.
        Answer(cid, "2", "sxq");
        // Settling after each answer fixes the order of arrival, which is what decides between
        // equal times.
        w.Settle();
        Answer(bob, "4.5", places[1]);
        w.Settle();
        Close(cid);
        // Waits until Ann's game has recorded the departure, not just until the room has shrunk,
        // so that her answer is stored after Cid's entry is removed.
        w.RunUntil(() => ann.Client().CurrentRoom!.PlayerCount == 2 && ann.Game().Departures.Count > 0, "Cid gone");
        Answer(ann, "4.5", places[2]);
        w.RunUntil(() => ann.ResultsTitle() == "Final" && bob.ResultsTitle() == "Final", "the verdict");
        // Both times are 4.5, so the word that came first wins. If Ann's entry took the place
        // Cid's had left, it would stand before Bob's and win wrongly.
        Assert.All(new[] { ann, bob }, p => Assert.Equal("Bob", p.Scoreboard()[0].name));
    }

    [Fact]
    public void A_departure_keeps_the_answers_and_tiebreaker_answers_of_the_others_in_the_order_they_came()
    {
        var ann = w.AddPhone("Ann", 1);
        var orders = ann.Read(() =>
        {
            var g = MPGame.instance!;
            void Record(string id)
            {
                g.State.AddResultsToDictionary(id, "a", "b", "c", "d");
                g.tiebreakerTimes[id] = 1f;
                g.tiebreakerWords[id] = "w";
            }
            Record("uA");
            Record("uB");
            Record("uC");
            // Removes uB between two additions. A plain .NET Dictionary reuses the freed slot, so
            // uD would be listed second, as uA,uD,uC; these collections must keep the order of
            // arrival, since ties are settled by it.
            g.UpdateGameState("uB");
            Record("uD");
            return new IEnumerable<string>[] { g.cat1Answers.Keys, g.cat2Answers.Keys, g.cat3Answers.Keys, g.cat4Answers.Keys, g.tiebreakerTimes.Keys, g.tiebreakerWords.Keys }
                .Select(keys => string.Join(",", keys)).ToList();
        });
        Assert.All(orders, order => Assert.Equal("uA,uC,uD", order));
    }

    [Fact]
    public void The_dealer_leaving_ends_the_game_for_everyone_after_the_notice()
    {
        var (ann, bob, cid) = (Game(3)[0], w.Phones[1], w.Phones[2]);
        // Ann deals round one, so a full round is played to make Bob the dealer. Cid and Ann then
        // stand on either side of the one who leaves.
        w.PlayRound('s', [ann, bob, cid], [Typed(0), Typed(1), Typed(2)]);
        w.ContinueAll(ann, bob, cid);
        Assert.True(bob.IsDealer());
        w.DealLetter('k', ann, bob, cid);
        Close(bob);
        w.RunUntil(() => ann.IsVisible("Notify") && cid.IsVisible("Notify"), "the notice");
        w.Advance(ann.Room().notifyCountDownTimer + 0.2f);
        Assert.Equal("Hey Ann! The dealer left the game. Join a new room or create your own.", ann.Message());
        Assert.Equal("Hey Cid! The dealer left the game. Join a new room or create your own.", cid.Message());
        ann.Click("btnOk");
        Assert.Equal([Lobby.PanelName], ann.VisiblePanels());
        Assert.Equal(0, ann.Game().round);
        Assert.False(ann.Game().isMultiplayerReady);
        // Leaving the room goes through the service, so it is checked only after the traffic has
        // settled, while the round and the ready flag are already reset by the click.
        w.Settle();
        Assert.False(ann.Client().InRoom);
    }

    [Fact]
    public void A_master_who_is_not_the_dealer_leaving_hands_the_role_back_to_the_dealer_and_the_round_is_scored()
    {
        var (ann, bob, cid) = (Game(3)[0], w.Phones[1], w.Phones[2]);
        w.PlayRound('s', [ann, bob, cid], [Typed(0), Typed(1), Typed(2)]);
        w.ContinueAll(ann, bob, cid);
        w.RunUntil(() => bob.Client().LocalPlayer!.IsMasterClient, "Bob, the dealer, is master");
        // The role has gone to Cid, who leaves; the service hands it to the first player, Ann, who passes it to the dealer.
        bob.Do(() => bob.Client().SetMasterClient(bob.Client().CurrentRoom!.FindPlayer(cid.Id())!));
        w.RunUntil(() => cid.Client().LocalPlayer!.IsMasterClient, "Cid is master");
        Close(cid);
        w.RunUntil(() => bob.Client().LocalPlayer!.IsMasterClient, "the dealer is master again");
        // A full round on another letter shows that the dealer's regained role works: it is dealt,
        // stopped and scored with two players.
        w.PlayRound('k', [ann, bob], [["kate", null, null, null], ["karl", null, null, null]]);
        Assert.Equal("Round 2", ann.ResultsTitle());
        Assert.False(ann.IsVisible(AppMessges.PanelName));
    }

    [Fact]
    public void The_last_but_one_leaving_tells_the_last_player_and_sends_it_to_the_lobby()
    {
        var (ann, bob) = (Game(2)[0], w.Phones[1]);
        w.DealLetter('s', ann, bob);
        ann.TypeAnswers(Typed(0));
        Close(bob);
        w.RunUntil(() => ann.IsVisible("Notify"), "the notice");
        Assert.Equal("Bob left the game", ann.TextOf("txtNotify"));
        w.Advance(ann.Room().notifyCountDownTimer + 0.2f);
        Assert.Equal("Hey Ann! You are the only one left in the game. Join a new room or create your own.", ann.Message());
        ann.Click("btnOk");
        Assert.Equal([Lobby.PanelName], ann.VisiblePanels());
        Assert.Equal(0, ann.Game().round);
        // Ann had typed answers, but the round was never scored, so no points reach her stored
        // total.
        Assert.Equal(0, ann.Prefs.GetInt("pts"));
    }

    [Fact]
    public void A_dealers_departure_stands_when_another_player_leaves_before_its_notice_fires()
    {
        // Built by hand because Game has only three names. Four are needed so that two players
        // remain after both departures, and the message for a last player does not apply.
        var phones = new[] { w.AddPhone("Ann", 1), w.AddPhone("Bob", 2), w.AddPhone("Cid", 3), w.AddPhone("Dee", 4) };
        w.StartPrivateGame(4, phones);
        Close(phones[0]);
        w.RunUntil(() => phones[3].IsVisible("Notify"), "the notice");
        Close(phones[1]);
        w.RunUntil(() => phones[3].Client().CurrentRoom!.PlayerCount == 2, "Bob gone too");
        // Bob's later departure must neither cancel the dealer's notice nor replace its message
        // with an ordinary one.
        w.Advance(phones[3].Room().notifyCountDownTimer + 0.2f);
        Assert.Equal("Hey Dee! The dealer left the game. Join a new room or create your own.", phones[3].Message());
    }

    [Fact]
    public void A_player_who_leaves_while_the_dealers_notice_counts_is_not_sent_out_of_the_next_room_by_it()
    {
        var (ann, bob, cid) = (Game(3)[0], w.Phones[1], w.Phones[2]);
        Close(ann);
        w.RunUntil(() => bob.IsVisible("Notify"), "the notice");
        bob.PressBack();
        bob.Click("btnLeaveRoom");
        Assert.Equal([Lobby.PanelName], bob.VisiblePanels());
        w.CreatePrivateRoom(bob, "Again");
        // Runs past the old room's countdown while Bob is in his new room. A countdown that
        // outlived the leaving would bring up the dealer message and take him out.
        w.Advance(bob.Room().notifyCountDownTimer + 0.5f);
        Assert.False(bob.IsVisible(AppMessges.PanelName), "the message: " + bob.Message());
        Assert.True(bob.InRoomPanel());
        // Cid, who stayed, is told the dealer left.
        Assert.Equal("Hey Cid! The dealer left the game. Join a new room or create your own.", cid.Message());
    }

    [Fact]
    public void A_connection_lost_in_a_round_ends_in_the_main_menu_with_the_round_reset()
    {
        var (ann, bob) = (Game(2)[0], w.Phones[1]);
        w.DealLetter('s', ann, bob);
        bob.Type("mpCat1", "sam");
        w.LoseConnection(bob);
        w.RunUntil(() => bob.IsVisible(AppMessges.PanelName), "the dropped notice");
        bob.Click("btnOk");
        Assert.Equal([MainMenu.PanelName], bob.VisiblePanels());
        Assert.Equal((0, false), (bob.Game().round, bob.Game().isMultiplayerReady));
        // A dot stands for no answer, so the "sam" typed before the loss must not survive into a
        // later game.
        Assert.Equal(".", bob.Screen().cat1Answer);
        Assert.DoesNotContain(bob.Log.Lines, l => l.StartsWith("Error:", StringComparison.Ordinal));
    }
}
