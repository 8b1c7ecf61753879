/*
 * Plays online games between three simulated phones and checks what the leave dialog and the back
 * key do at different points of a game. Start seats Ann, Bob and Cid in a private game of four
 * rounds. ToStage then drives that game to a named point and returns the gesture by which Bob asks
 * to leave there, which the first test runs twice, once to stay and once to go. The second test
 * covers the points where leaving is blocked. All helpers work on the one world in w, so Start has
 * to run before ToStage, Round or Tie.
 */
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Online;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

/// <summary>The leave dialog and the back key at each stage of an online game.</summary>
public class LeaveGameTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();

    public void Dispose() => w.Dispose();

    TestGame[] Phones => w.Phones.ToArray();

    void Start()
    {
        var phones = new[] { w.AddPhone("Ann", 1), w.AddPhone("Bob", 2), w.AddPhone("Cid", 3) };
        w.StartPrivateGame(4, phones);
    }

    /// <summary>
    /// Fills only the first of the four categories. The phone at position p gets entry p + 1, so
    /// Ann, Bob and Cid type entries 1, 2 and 3 of the list; Tie passes 0 for everyone instead and
    /// so makes the answers equal.
    /// </summary>
    static string?[] Words(char letter, int p) => [WordLists.Starting("Names", letter)[p + 1], null, null, null];

    void Round(char letter) => w.PlayRound(letter, Phones, Phones.Select((_, p) => Words(letter, p)).ToArray());

    /// <summary>Brings the game to a stage and gives how Bob asks to leave there.</summary>
    Action ToStage(string stage)
    {
        var bob = w.Phones[1];
        switch (stage)
        {
            case "waiting for the letter":
                Assert.True(bob.IsVisible(Waiting.PanelName));
                return () => bob.PressBack();
            case "on the letter picker as dealer":
                // Playing the first round and continuing on every phone makes Bob the dealer of
                // the second, which puts the letter picker on his screen.
                Round('s');
                w.ContinueAll(Phones);
                Assert.True(bob.IsVisible(Velmora.WordGame.AlphaSelect.PanelName));
                return () => bob.Click("btnPickerLeave");
            case "typing":
                w.DealLetter('s', Phones);
                bob.Type("mpCat1", "sam", pressEnter: false);
                return () => bob.Click("btnMPLeave");
            case "on the results":
                Round('s');
                return () => bob.Click("btnResultsLeave");
            case "on the details":
                Round('s');
                // The back key first closes the details, then asks to leave.
                return () =>
                {
                    // The details are opened inside the returned action because the caller runs it
                    // twice, and the first back press closes them each time.
                    bob.Click("btnDetails");
                    Assert.True(bob.IsVisible(ResultsDetails.PanelName));
                    bob.PressBack();
                    Assert.False(bob.IsVisible(ResultsDetails.PanelName));
                    Assert.False(bob.IsVisible(Leave.PanelName));
                    bob.PressBack();
                };
            case "waiting for the next round":
                Round('s');
                // Only Bob continues. Ann and Cid stay on their results, so Bob is left waiting
                // for them.
                bob.Click("btnContinue");
                return () => bob.PressBack();
            case "in the tiebreaker":
                Tie();
                foreach (var p in Phones) p.Do(() => MPGame.instance!.TiebreakerCode = "S_1");
                w.RunUntil(() => Phones.All(p => p.Game().isTieBreaker), "the tiebreaker", 60 * 8);
                return () => bob.Click("btnMPLeave");
            default:
                throw new ArgumentException(stage);
        }
    }

    /// <summary>Four rounds in which everyone types the same: a tie of three.</summary>
    void Tie()
    {
        for (int r = 1; r <= 4; r++)
        {
            string?[] same = Words('s', 0);
            w.PlayRound('s', Phones, [same, same, same]);
            // There is no continue after round 4, the last one Start asked for, so callers find
            // the phones where the tie has just come out.
            if (r < 4) w.ContinueAll(Phones);
        }
    }

    [Theory]
    [InlineData("waiting for the letter")]
    [InlineData("on the letter picker as dealer")]
    [InlineData("typing")]
    [InlineData("on the results")]
    [InlineData("on the details")]
    [InlineData("waiting for the next round")]
    [InlineData("in the tiebreaker")]
    public void Leaving_at_each_stage_resets_the_game_and_lands_in_the_lobby_and_the_others_are_told(string stage)
    {
        Start();
        var (ann, bob, cid) = (w.Phones[0], w.Phones[1], w.Phones[2]);
        // Once the first round's result is in, Bob deals the next round.
        bool bobDeals = stage is "on the letter picker as dealer" or "on the results" or "on the details" or "waiting for the next round";
        var askToLeave = ToStage(stage);
        askToLeave();
        Assert.True(bob.IsVisible(Leave.PanelName), "the leave dialog");
        // Staying must leave the game running and the dialog able to open again, so the same
        // gesture is repeated before Bob really leaves.
        bob.Click("btnStay");
        Assert.True(bob.Game().isMultiplayerReady);
        askToLeave();
        bob.Click("btnLeaveRoom");

        Assert.Equal([Lobby.PanelName], bob.VisiblePanels());
        // Which panels are visible and which one the manager holds as current are separate state,
        // and both must end at the lobby.
        Assert.Same(bob.Get(Lobby.PanelName), bob.Read(() => PanelManager.Instance.currentPanel));
        Assert.Equal((0, false, false), (bob.Game().round, bob.Game().isMultiplayerReady, bob.Game().isTieBreaker));
        Assert.Equal("", bob.LabelText("mpTxtLetter"));
        Assert.All(bob.Screen().txtCat, f => Assert.True(f.Interactable && f.Text.Length == 0));
        w.RunUntil(() => ann.IsVisible("Notify") && cid.IsVisible("Notify"), "the notice");
        Assert.False(bob.Client().InRoom);
        // Waits until the notice's countdown is over, with 0.2 to spare, since the dealer message
        // is looked for only after it.
        w.Advance(ann.Room().notifyCountDownTimer + 0.2f);
        // Losing the dealer ends the game for the others, who get a popup. When anyone else
        // leaves, the notice is all they see.
        if (bobDeals) Assert.Equal("Hey Ann! The dealer left the game. Join a new room or create your own.", ann.Message());
        else Assert.False(ann.IsVisible(AppMessges.PanelName));
    }

    [Fact]
    public void While_a_tiebreaker_is_announced_and_on_the_final_results_neither_the_back_key_nor_leave_works_and_continue_leaves()
    {
        Start();
        var (ann, bob) = (w.Phones[0], w.Phones[1]);
        Tie();
        Assert.False(bob.Component<Button>("btnResultsLeave").Interactable);
        bob.PressBack();
        Assert.False(bob.IsVisible(Leave.PanelName));
        Assert.False(bob.Component<Button>("btnMPLeave").Interactable);

        foreach (var p in Phones) p.Do(() => MPGame.instance!.TiebreakerCode = "S_1");
        w.RunUntil(() => Phones.All(p => p.Game().isTieBreaker), "the tiebreaker", 60 * 8);
        // One more step after the flag has turned lets the leave button follow it.
        w.Step();
        Assert.True(bob.Component<Button>("btnMPLeave").Interactable);
        // Bob alone enters a word and the others submit nothing, which breaks the tie and leads to
        // the final results.
        bob.Type("mpCat2", WordLists.Starting("Places", 's')[0]);
        bob.Click("btnMPGo");
        foreach (var p in new[] { ann, w.Phones[2] }) p.Click("btnMPGo");
        w.RunUntil(() => Phones.All(p => p.ResultsTitle() == "Final"), "the final results");
        bob.PressBack();
        Assert.False(bob.IsVisible(Leave.PanelName));
        Assert.False(bob.Component<Button>("btnResultsLeave").Interactable);
        bob.Click("btnContinue");
        Assert.Equal([Lobby.PanelName], bob.VisiblePanels());
        // Lets the departure reach the service and the other phones before their screens are
        // checked for a popup.
        w.Settle();
        Assert.False(bob.Client().InRoom);
        // The others stay on their final results: a player leaving after the game is no notice.
        w.Advance(ann.Room().notifyCountDownTimer + 0.2f);
        Assert.Equal("Final", ann.ResultsTitle());
        Assert.False(ann.IsVisible(AppMessges.PanelName));
    }
}
