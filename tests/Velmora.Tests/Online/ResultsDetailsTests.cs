/*
 * Plays one four-player round on an in-memory world, then checks what Cid's phone shows in the
 * result details. Rows reads the rows on display and Lines the four category lists behind them, so
 * the test can tell the screen from its data. The steps depend on their order: the lists are
 * emptied midway, the panel is left and reopened, and Dee disconnects last.
 */
using Velmora.Foundation;
using Velmora.Online;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

/// <summary>The result details: each player's answer, its points and a star, category by category.</summary>
public class ResultsDetailsTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();

    public void Dispose() => w.Dispose();

    static IReadOnlyList<(string name, string answer, string points, bool star)> Rows(TestGame g) => g.Read(() =>
    {
        var d = g.Component<ResultsDetails>(ResultsDetails.PanelName);
        // The index is taken before inactive rows are filtered out, so it still points at the same
        // player's entry in the parallel lists.
        return d.AnswerInputField.Select((row, i) => (row, i)).Where(x => x.row.ActiveSelf)
            .Select(x => (d.Players[x.i].Text, d.Answers[x.i].Text, d.Scores[x.i].Text, d.Stars[x.i].Owner.ActiveSelf)).ToList();
    });

    static List<List<string>> Lines(TestGame g) => g.Read(() =>
    {
        var d = g.Component<ResultsDetails>(ResultsDetails.PanelName);
        return new[] { d.cat1Lines, d.cat2Lines, d.cat3Lines, d.cat4Lines }.Select(l => l.ToList()).ToList();
    });

    [Fact]
    public void The_details_show_each_answer_with_its_points_and_a_star_for_a_scoring_answer()
    {
        var phones = new[] { w.AddPhone("Ann", 1), w.AddPhone("Bob", 2), w.AddPhone("Cid", 3), w.AddPhone("Dee", 4) };
        w.StartPrivateGame(4, phones);
        var name = WordLists.Starting("Names", 'n')[2];
        var (animal, other) = (WordLists.Starting("Animals", 'n')[0], WordLists.Starting("Animals", 'n')[1]);
        // One round covers the sharing cases: a name all four give (1 point), a place Ann alone
        // gives (5), and an animal two share (4) beside a different one (5).
        w.PlayRound('n', phones,
        [
            [name, "New York", animal, null],
            [name, null, animal, null],
            [name, null, other, null],
            [name, null, null, null],
        ]);
        var cid = phones[2];
        cid.Click("btnDetails");
        Assert.Equal("Name", cid.TextOf("txtDetailsTitle"));
        Assert.Equal(["Name", "Place", "Animal", "Thing"], Enumerable.Range(1, 4).Select(i => cid.TextOf("btnDetailTab" + i)));
        var upper = name.ToUpperInvariant();
        Assert.Equal([("Ann", upper, "1pt", true), ("Bob", upper, "1pt", true), ("Cid", upper, "1pt", true), ("Dee", upper, "1pt", true)], Rows(cid));

        cid.Click("btnDetailTab2");
        Assert.Equal("Place", cid.TextOf("txtDetailsTitle"));
        Assert.Equal([("Ann", "NEW YORK", "5pts", true), ("Bob", "NOT CORRECT", "0pt", false), ("Cid", "NOT CORRECT", "0pt", false), ("Dee", "NOT CORRECT", "0pt", false)], Rows(cid));

        // Each category lists the players by their totals after that category.
        cid.Click("btnDetailTab3");
        // Totals after three categories are Ann 1+5+4=10, Cid 1+0+5=6, Bob 1+0+4=5 and Dee 1, so
        // Cid moves above Bob.
        Assert.Equal([("Ann", animal.ToUpperInvariant(), "4pts", true), ("Cid", other.ToUpperInvariant(), "5pts", true), ("Bob", animal.ToUpperInvariant(), "4pts", true), ("Dee", "NOT CORRECT", "0pt", false)], Rows(cid));

        var details = cid.Component<ResultsDetails>(ResultsDetails.PanelName);
        Assert.All(Lines(cid), lines => Assert.Equal(4, lines.Count));
        cid.Do(details.ClearDetailLists);
        Assert.All(Lines(cid), Assert.Empty);
        // The tab draws from the lists just emptied, so no row stays active.
        cid.Click("btnDetailTab1");
        Assert.Empty(Rows(cid));

        // The back key returns to the results; the close button only hides the details.
        cid.PressBack();
        Assert.False(cid.IsVisible(ResultsDetails.PanelName));
        Assert.Same(cid.Get(DisplayResults.PanelName), cid.Read(() => PanelManager.Instance.currentPanel));
        cid.Click("btnDetails");
        cid.Click("btnDetailsClose");
        Assert.False(cid.IsVisible(ResultsDetails.PanelName));
        // Unlike the back key, closing leaves the hidden details as the current panel.
        Assert.Equal(ResultsDetails.PanelName, cid.Read(() => PanelManager.Instance.currentPanel!.Name));
        Assert.True(cid.IsVisible(DisplayResults.PanelName));

        // A player who left has no row; the others keep theirs.
        phones[3].Do(() => phones[3].Client().Disconnect());
        // Cid's own view of the room must drop Dee before the details are opened again.
        w.RunUntil(() => cid.Client().CurrentRoom!.PlayerCount == 3, "Dee gone");
        cid.Click("btnDetails");
        // The lists were cleared earlier, so these rows also show that opening the details fills
        // them again.
        Assert.Equal(["Ann", "Bob", "Cid"], Rows(cid).Select(r => r.name));
    }
}
