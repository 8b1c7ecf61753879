/*
 * Plays a four-round game between two phones over SignalR and follows the scores from each round's
 * scoreboard to the service's leaderboard and the lobby's view of it. The phones go online and
 * sign in before the game starts. The test keeps its own running totals with WordLists.Score and
 * compares them with the scoreboards, the winner's stored points and the board, so each stage is
 * checked against the same numbers.
 */
using System.Globalization;
using Velmora.Engine.UI;
using Velmora.Multiplayer.GameServices;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

/// <summary>A whole online game over the real transport, against a service on a free loopback port, to its leaderboard.</summary>
public class GameOverSignalRTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.OverSignalR();
    static readonly string[] Lists = ["Names", "Places", "Animals", "Things"];

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_whole_game_is_played_over_SignalR_and_the_winners_score_lands_in_the_services_leaderboard()
    {
        // One client serves both phones' backends and the test's own look at the board.
        var service = new GameServicesClient(new Uri(w.Address + "/"));
        var phones = new[] { "Ann", "Bob" }.Select((n, i) => w.AddPhone(new PhoneOptions
        {
            Nickname = n,
            Avatar = i + 1,
            Shell = new ShellFakes { OtherBackend = new GameServicesBackend(service) },
        })).ToArray();
        var (ann, bob) = (phones[0], phones[1]);
        w.AllOnline();
        foreach (var p in phones) w.SignIn(p);
        w.StartPrivateGame(4, phones);

        var totals = new Dictionary<string, int>();
        char[] letters = ['s', 'k', 'b', 'm'];
        for (int r = 1; r <= 4; r++)
        {
            char letter = letters[r - 1];
            // Ann scores in two categories and Bob in one, with names from separate stretches of
            // the list (1 to 4 and 6 to 9). Ann therefore finishes ahead, and the game ends in
            // "Final" without a tiebreaker.
            string?[] annTyped = [WordLists.Starting("Names", letter)[r], WordLists.Starting("Places", letter)[0], null, null];
            string?[] bobTyped = [WordLists.Starting("Names", letter)[r + 5], null, null, null];
            w.PlayRound(letter, phones, [annTyped, bobTyped]);
            totals = WordLists.Score(totals, letter, Lists, [(ann.Id(), annTyped), (bob.Id(), bobTyped)]);
            foreach (var p in phones)
                Assert.Equal([("Ann", totals[ann.Id()].ToString(CultureInfo.InvariantCulture)), ("Bob", totals[bob.Id()].ToString(CultureInfo.InvariantCulture))], p.Scoreboard());
            if (r < 4) w.ContinueAll(phones);
        }
        Assert.All(phones, p => Assert.Equal("Final", p.ResultsTitle()));
        Assert.Equal(totals[ann.Id()], ann.Prefs.GetInt("pts"));

        // The scores reach the service's board; the lobby's leaderboard shows them.
        IReadOnlyList<LeaderboardEntry>? board = null;
        // The two scores may arrive at different moments, so the board is fetched again on each
        // check until it holds both; a null board does not match the pattern either.
        w.RunUntil(() => (board = service.GetLeaderboardAsync(GameServiceIds.leaderboardId).GetAwaiter().GetResult()) is { Count: 2 }, "both scores on the board");
        Assert.Equal([("Ann", (long)totals[ann.Id()]), ("Bob", (long)totals[bob.Id()])], board!.Select(e => (e.DisplayName, e.Score)));
        foreach (var p in phones) p.Click("btnContinue");
        w.RunUntil(() => phones.All(p => p.VisiblePanels().SequenceEqual([Lobby.PanelName]) && !p.Client().InRoom), "both in the lobby");
        bob.Click("btnLeaderboard");
        // The row's visibility is tested before its label is read, so the read waits until the
        // overlay has filled the row.
        w.RunUntil(() => bob.IsVisible(LeaderboardOverlay.PanelName) && bob.IsVisible("Row1") && bob.Read(() =>
            bob.Get("Row1").FindChild("txtName")!.GetComponent<Label>()!.Text) == "Ann", "Ann on top of the leaderboard");
        Assert.Equal(totals[ann.Id()].ToString(CultureInfo.InvariantCulture), bob.Read(() => bob.Get("Row1").FindChild("txtScore")!.GetComponent<Label>()!.Text));
    }
}
