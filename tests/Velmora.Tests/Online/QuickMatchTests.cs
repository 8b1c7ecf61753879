using Velmora.Online;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

public class QuickMatchTests
{
    [Fact]
    public void Two_players_meet_by_quick_match_and_the_countdown_starts_the_game_on_both_phones()
    {
        using var w = OnlineWorld.InMemory();
        var ann = w.AddPhone("Ann", 3);
        var bob = w.AddPhone("Bob", 7);
        w.AllOnline();
        w.QuickMatch(ann);
        w.QuickMatch(bob);
        w.WaitForPlayers(2, ann, bob);

        Assert.Equal(["Ann", "Bob"], ann.RowNames());
        Assert.Equal(["Host", "Ready"], bob.RowMarks());
        Assert.Equal("Ann's Room", bob.TextOf("txtRoomTitle"));
        w.WaitFor(() => ann.Game().Starts.Count == 1 && bob.Game().Starts.Count == 1, "the game starts", 60 * 40);
        var ids = ann.Client().CurrentRoom!.Players.Select(p => p.UserId).ToList();
        Assert.Equal(ids, ann.Game().Starts.Single());
        Assert.Equal(ids, bob.Game().Starts.Single());
    }
}
