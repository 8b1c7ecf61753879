using Velmora.Foundation;
using Velmora.Local;
using Velmora.TestKit;
using Velmora.Tests.Shell;

namespace Velmora.Tests.Local;

/// <summary>The local copies of the game state: in the scene, driven by nothing, and their own operations where they differ.</summary>
public class LocalMPTests : ShellTest
{
    static LocalMP State(TestGame g) => g.Read(() => LocalMP.instance!);

    [Fact]
    public void Linking_phones_leaves_the_local_game_state_as_it_was_made()
    {
        using var world = new LocalWorld(assets, "Hana", "Ann");
        world.Joiners[0].JoinGame("ab");
        world.Host.HostGame("ab");
        Assert.True(world.RunUntil(() => world.Host.Glue().connectedDevices.Count == 1, 20));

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
        game.Do(s.IntializePlayer);
        Assert.Equal(1, s.round);
        Assert.Equal([""], s.dealtPlayers);
        Assert.True(s.isMultiplayerReady);
        Assert.True(game.Read(() => SoundManager.instance!.CheckIfAudioPlaying("gameplay")));
        Assert.False(game.MusicPlaying());

        s.DealerID = "x";
        game.Do(s.IntializePlayer);
        Assert.Equal([""], s.dealtPlayers);

        game.Do(s.ResetGameState);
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
            foreach (var (id, seconds) in new[] { ("a", 8.2f), ("b", 999f), ("c", 5.9f), ("d", 5.9f) }) s.tiebreakerTimes.Add(id, seconds);
            s.CheckForTiebreakerOver();
            s.FinishTiebreaker("c", "a=5,c=5", "new_york");
            s.SetTiebreakerPoints(4, 25);
            s.ScoresString = "a=10,b=5";
            s.UpdateGameState("a");
            s.AddResultsToDictionary("a", ".", "kite", ".", "koala");
        });
        Assert.Equal(["a", "b"], s.waitingList);
        Assert.Equal("new_york", s.WinningTiebreakerword);
        Assert.Equal(100, s.tiebreakerPoints);
        Assert.Equal("b=5", s.ScoresString);
        Assert.Equal(("", "kite"), (s.cat1Answers["a"], s.cat2Answers["a"]));
        Assert.ThrowsAny<ArgumentException>(() => game.Do(() => s.AddResultsToDictionary("a", "x", "y", "z", "w")));
    }
}
