/*
 * Exercises LocalMP, a phone's local copy of the game state, and the operations behind its State
 * member. The first test links two phones and checks that this leaves the copy at its initial
 * values; the others start one game without a room and call the copy directly. State fetches the
 * copy from a phone, and changes go through Do while results are read back afterwards. Some tests
 * depend on call order, since the copy keeps its round, tables and scores between calls.
 */
using Velmora.Foundation;
using Velmora.Local;
using Velmora.Online;
using Velmora.TestKit;
using Velmora.Tests.Shell;

namespace Velmora.Tests.Local;

/// <summary>The local copies of the game state: in the scene, driven by nothing, and their own operations where they differ.</summary>
public class LocalMPTests : ShellTest
{
    /// <summary>
    /// LocalMP.instance is static, so it is read through the given phone to get that phone's copy
    /// when several run in one test.
    /// </summary>
    static LocalMP State(TestGame g) => g.Read(() => LocalMP.instance!);

    [Fact]
    public void Linking_phones_leaves_the_local_game_state_as_it_was_made()
    {
        using var world = new LocalWorld(assets, "Hana", "Ann");
        world.Joiners[0].JoinGame("ab");
        world.Host.HostGame("ab");
        // Waiting until the host counts one connected device makes sure the phones are linked
        // before their copies are checked.
        world.RunUntil(() => world.Host.Glue().connectedDevices.Count == 1, seconds: 20);

        foreach (var phone in world.Phones)
        {
            var s = State(phone);
            Assert.NotNull(phone.FindAny("LocalGame")!.GetComponent<MPLocalGame>());
            Assert.Equal((0, false, false, ""), (s.round, s.isMultiplayerReady, s.isTieBreaker, s.ScoresString));
            Assert.Empty(s.dealtPlayers);
            Assert.Empty(s.cat1Answers);
        }
    }

    [Fact]
    public void The_copy_starts_a_game_only_from_round_0_and_its_reset_stops_both_musics()
    {
        using var game = ShellGame.Start(assets);
        var s = State(game);
        game.Do(s.State.IntializePlayer);
        Assert.Equal(1, s.round);
        // The dealer's id is still empty on a fresh copy, and that empty id is what gets listed.
        Assert.Equal([""], s.dealtPlayers);
        Assert.True(s.isMultiplayerReady);
        Assert.True(game.Read(() => SoundManager.instance!.CheckIfAudioPlaying("gameplay")));
        Assert.False(game.MusicPlaying());

        // The round is now 1, so the second call must do nothing. With a new dealer id set, an
        // unchanged list shows that no further dealer was added.
        s.DealerID = "x";
        game.Do(s.State.IntializePlayer);
        Assert.Equal([""], s.dealtPlayers);

        game.Do(s.State.ResetGameState);
        Assert.Equal((0, "", false), (s.round, s.DealerID, s.isMultiplayerReady));
        Assert.False(game.Read(() => SoundManager.instance!.CheckIfAudioPlaying("gameplay")));
        Assert.False(game.MusicPlaying());
    }

    [Fact]
    public void The_copy_s_tiebreaker_and_score_steps_keep_to_themselves()
    {
        using var game = ShellGame.Start(assets);
        var s = State(game);
        game.Do(() =>
        {
            // The best time is 5.9, shared by "c" and "d", so the slower "a" and "b" go on the
            // waiting list and the tied pair stays off it.
            foreach (var (id, seconds) in new[] { ("a", 8.2f), ("b", 999f), ("c", 5.9f), ("d", 5.9f) }) s.tiebreakerTimes.Add(id, seconds);
            s.CheckForTiebreakerOver();
            s.FinishTiebreaker("c", "a=5,c=5", "new_york");
            s.SetTiebreakerPoints(4, 25);
            s.ScoresString = "a=10,b=5";
            s.State.UpdateGameState("a");
            s.State.AddResultsToDictionary("a", ".", "kite", ".", "koala");
        });
        Assert.Equal(["a", "b"], s.waitingList);
        Assert.Equal("new_york", s.WinningTiebreakerword);
        // The bonus is the product of the two arguments: 4 × 25 = 100. The winning word is kept as
        // given, underscore included.
        Assert.Equal(100, s.tiebreakerPoints);
        Assert.Equal("b=5", s.ScoresString);
        // A lone dot stands for no answer and is stored as an empty string. Adding a second set
        // for "a" then throws, because the player already has one.
        Assert.Equal(("", "kite"), (s.cat1Answers["a"], s.cat2Answers["a"]));
        Assert.ThrowsAny<ArgumentException>(() => game.Do(() => s.State.AddResultsToDictionary("a", "x", "y", "z", "w")));
    }

    [Fact]
    public void Leaving_ends_a_game_the_copy_still_runs()
    {
        using var game = ShellGame.Start(assets);
        var s = State(game);
        game.Do(s.State.IntializePlayer);
        Assert.Equal(1, s.round);

        // Leaving in round 1 has to reset the round and the ready flag and silence the gameplay
        // music.
        game.Do(s.State.LeaveMPGame);
        Assert.Equal((0, false), (s.round, s.isMultiplayerReady));
        Assert.False(game.Read(() => SoundManager.instance!.CheckIfAudioPlaying("gameplay")));
    }

    [Fact]
    public void A_player_who_left_goes_from_the_copy_s_tables_and_the_others_keep_the_order_they_came_in()
    {
        using var game = ShellGame.Start(assets);
        var s = State(game);
        game.Do(() =>
        {
            s.tiebreakerTimes.Add("a", 3f);
            s.tiebreakerTimes.Add("b", 5f);
            s.tiebreakerWords.Add("a", "kiwi");
            s.tiebreakerWords.Add("b", "kale");
            s.State.AddResultsToDictionary("a", "kite", ".", ".", ".");
            s.State.AddResultsToDictionary("b", "koala", ".", ".", ".");
            s.dealtPlayers.AddRange(["a", "b"]);
            s.DealerOrder = ["a", "b"];
            // No totals are set at this point, so removing "a" must work on the tables and dealer
            // lists without them.
            s.State.UpdateGameState("a");
            // The newcomers come after "b": a plain removal would let the first of them take the freed place.
            s.tiebreakerTimes.Add("c", 5f);
            s.tiebreakerTimes.Add("d", 1f);
            s.State.AddResultsToDictionary("c", "kelp", ".", ".", ".");
            // "d" has the best time, 1, so "b" and "c", both at 5, are listed in the order they
            // came in.
            s.CheckForTiebreakerOver();
        });
        Assert.Equal(["b", "c"], s.waitingList);
        Assert.Equal(["b", "c"], s.cat1Answers.Keys.ToList());
        Assert.Equal(["b"], s.tiebreakerWords.Keys.ToList());
        // With no totals yet, the player still leaves the turn of dealers.
        Assert.Equal(["b"], s.dealtPlayers);
        Assert.Equal(["b"], s.DealerOrder);
        Assert.Equal("", s.ScoresString);
    }

    [Fact]
    public void A_player_not_in_the_copy_s_totals_leaves_the_totals_text_and_the_scorer_alone()
    {
        using var game = ShellGame.Start(assets);
        var s = State(game);
        game.Do(() =>
        {
            s.ScoresString = "a=10,b=05";
            s.State.UpdateGameState("z");
        });
        // The text keeps even the leading zero of "05", so it was not parsed and written again,
        // and no scores were loaded into the scorer.
        Assert.Equal("a=10,b=05", s.ScoresString);
        Assert.Empty(game.Read(() => Velmora.WordGame.AnswerScorer.Instance.scores));

        // Removing a player who is in the totals rewrites the text and loads the remaining scores
        // into the scorer.
        game.Do(() => s.State.UpdateGameState("b"));
        Assert.Equal("a=10", s.ScoresString);
        Assert.Equal(10, game.Read(() => Velmora.WordGame.AnswerScorer.Instance.scores["a"]));
    }

    [Fact]
    public void The_copy_s_look_ups_and_answers_take_odd_input_as_the_online_game_does()
    {
        using var game = ShellGame.Start(assets);
        var s = State(game);
        game.Do(() => s.TargetLetter = "k");
        // A null entry becomes an empty string instead of throwing, and a word starting with the
        // target letter comes back unchanged.
        Assert.Equal("", game.Read(() => s.State.ValidateEntry(null!)));
        Assert.Equal("kite", game.Read(() => s.State.ValidateEntry("kite")));

        // A set for a player already in any one map is refused whole.
        game.Do(() => s.cat3Answers.Add("a", "kale"));
        Assert.ThrowsAny<ArgumentException>(() => game.Do(() => s.State.AddResultsToDictionary("a", "kite", "kiwi", "kelp", "koala")));
        // The clash is in the third map, yet the first two stay empty, so the maps must be checked
        // before the first answer is added.
        Assert.Empty(s.cat1Answers);
        Assert.Empty(s.cat2Answers);

        // With no room, no one waits.
        Assert.False(game.Read(s.State.AllPlayersWaiting));
    }

    [Fact]
    public void The_copy_s_reset_also_clears_the_tiebreaker_word_and_bonus()
    {
        using var game = ShellGame.Start(assets);
        var s = State(game);
        game.Do(() =>
        {
            // The word is set to "kiwi" and the bonus to 2 × 25 = 50 first, so the empty values
            // afterwards can come only from the reset.
            s.FinishTiebreaker("a", "a=5", "kiwi");
            s.SetTiebreakerPoints(2, 25);
            s.State.ResetGameState();
        });
        Assert.Equal(("", 0), (s.WinningTiebreakerword, s.tiebreakerPoints));
    }
}
