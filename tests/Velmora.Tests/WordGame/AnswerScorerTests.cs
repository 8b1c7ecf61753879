/*
 * Pins down how a word round is scored: an accepted answer nobody shares is worth 5 points, a
 * shared one less, and an empty one nothing. Table builds one category as a map from player id to
 * answer, and With starts a game for a single call and hands its scorer to the test. Tests return
 * what they need from With, because the game is disposed before their assertions run. Scores and
 * detail lines are compared as text, so the order of the entries is checked along with the
 * numbers.
 */
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.WordGame;

public class AnswerScorerTests
{
    /// <summary>
    /// Ids are handed out by position, so a category can hold at most five answers; a sixth would
    /// index past the end of this array.
    /// </summary>
    static readonly string[] Players = ["p1", "p2", "p3", "p4", "p5"];

    static Dictionary<string, string> Table(params string[] answers) =>
        answers.Select((a, i) => (Players[i], a)).ToDictionary(x => x.Item1, x => x.a);

    static T With<T>(Func<AnswerScorer, T> act)
    {
        using var game = TestGame.Start();
        return game.Read(() => act(AnswerScorer.Instance));
    }

    /// <summary>
    /// Sharing is counted over the whole category, not per word: two players on apple and two on
    /// ant make four sharers, so all of them get 1 point. Two sharers get 4 each and three get 3.
    /// The comparison is case-sensitive, so apple and Apple both earn 5.
    /// </summary>
    [Theory]
    [InlineData("apple,apple,", "p1=4,p2=4,p3=0", "p1=apple*4,p2=apple*4,p3=not_correct*0")]
    [InlineData("apple,apple,avocado", "p1=4,p2=4,p3=5", "p3=avocado*5,p1=apple*4,p2=apple*4")]
    [InlineData("apple,apple,ant,ant", "p1=1,p2=1,p3=1,p4=1", "p1=apple*1,p2=apple*1,p3=ant*1,p4=ant*1")]
    [InlineData(",,", "p1=0,p2=0,p3=0", "p1=not_correct*0,p2=not_correct*0,p3=not_correct*0")]
    [InlineData("apple,apple,apple", "p1=3,p2=3,p3=3", "p1=apple*3,p2=apple*3,p3=apple*3")]
    [InlineData("apple,Apple", "p1=5,p2=5", "p1=apple*5,p2=Apple*5")]
    // Five or more sharing players (larger rooms than the game makes) earn 1 point each, like four.
    [InlineData("apple,apple,apple,ant,ant", "p1=1,p2=1,p3=1,p4=1,p5=1", "p1=apple*1,p2=apple*1,p3=apple*1,p4=ant*1,p5=ant*1")]
    public void A_category_gives_points_markers_and_its_detail_line(string answers, string table, string detail)
    {
        var (scores, line, shared) = With(s =>
        {
            // Split keeps empty pieces, so "apple,apple," yields a third, empty answer and p3 is
            // scored as not_correct instead of being left out.
            s.ScoreRound([Table(answers.Split(','))]);
            // The sum checks two pieces of sharing state at once: both have to be back at zero
            // when the round is scored.
            return (s.PairsToString(), s.Cat1DetailsString, s.duplicateCount + s.duplicatePlayers.Count);
        });
        Assert.Equal(table, scores);
        Assert.Equal(detail, line);
        Assert.Equal(0, shared);
    }

    /// <summary>
    /// The running totals go 5:5, 10:10, 14:14 and 14:19. Kiwi is given in categories 1 and 2 by
    /// different players and still earns 5 both times; the two kiwis inside category 3 earn 4 each.
    /// </summary>
    [Fact]
    public void A_round_judges_sharing_per_category_empties_the_tables_and_lists_players_by_running_totals()
    {
        var tables = new List<Dictionary<string, string>>
        {
            Table("kiwi", "kevin"),
            Table("kenya", "kiwi"),
            Table("kiwi", "kiwi"),
            Table("", "kettle"),
        };
        var (scores, details) = With(s =>
        {
            s.ScoreRound(tables);
            return (s.PairsToString(), new[] { s.Cat1DetailsString, s.Cat2DetailsString, s.Cat3DetailsString, s.Cat4DetailsString });
        });
        Assert.Equal("p1=14,p2=19", scores);
        Assert.Equal("p1=kiwi*5,p2=kevin*5", details[0]);
        Assert.Equal("p1=kenya*5,p2=kiwi*5", details[1]);
        Assert.Equal("p1=kiwi*4,p2=kiwi*4", details[2]);
        // After category 4 player 2 leads, so the line lists p2 first.
        Assert.Equal("p2=kettle*5,p1=not_correct*0", details[3]);
        // ScoreRound empties the caller's own dictionaries, so a caller that needs the answers
        // afterwards must copy them first.
        Assert.All(tables, t => Assert.Empty(t));
    }

    [Fact]
    public void The_detail_line_of_a_category_orders_by_the_totals_after_that_category()
    {
        var details = With(s =>
        {
            // The totals after the first three categories are 0:5, 5:10 and 10:10, so p2 is listed
            // first twice and then the tie puts p1 first.
            s.ScoreRound([Table("", "kevin"), Table("kenya", "kabul"), Table("koala", ""), Table("", "")]);
            return new[] { s.Cat1DetailsString, s.Cat2DetailsString, s.Cat3DetailsString };
        });
        Assert.Equal("p2=kevin*5,p1=not_correct*0", details[0]);
        Assert.Equal("p2=kabul*5,p1=kenya*5", details[1]);
        // Equal totals (10 and 10) keep score-table order.
        Assert.Equal("p1=koala*5,p2=not_correct*0", details[2]);
    }

    [Fact]
    public void Score_table_text_round_trips_in_order_and_the_empty_table_is_the_empty_text()
    {
        var (empty, emptyText, back) = With(s =>
        {
            // Neither the names nor the points are in sorted order, so sorting by either on the
            // way through the text would fail the test.
            var t = new Dictionary<string, int> { ["zed"] = 5, ["amy"] = 12, ["bob"] = 0 };
            return (s.ParsePairs(""), s.PairsToString(new Dictionary<string, int>()), s.PairsToString(s.ParsePairs(s.PairsToString(t))));
        });
        Assert.Empty(empty);
        Assert.Equal("", emptyText);
        Assert.Equal("zed=5,amy=12,bob=0", back);
    }

    [Theory]
    [InlineData("p1=5,p2=3", "p2", "p1=5,p2=13")]
    [InlineData("p1=5,p2=3", "p3", "p1=5,p2=3")]
    // The bonus goes only to the entry whose id is the winner's, not to one whose points read like it.
    [InlineData("5=3,p1=5", "5", "5=13,p1=5")]
    [InlineData("p1=5,p2=5", "5", "p1=5,p2=5")]
    public void The_tiebreaker_bonus_goes_only_to_the_winner(string text, string winner, string expected)
    {
        // This overload adds its first argument to the winner's entry while parsing, so p2=3
        // becomes p2=13. A winner who is not in the text gets no new entry.
        Assert.Equal(expected, With(s => s.PairsToString(s.ParsePairs(10, text, winner))));
    }

    [Theory]
    [InlineData("p1=five")]
    [InlineData("p1=5,p1=6")]
    public void Unreadable_score_texts_fail_for_the_caller_to_handle(string text)
    {
        Assert.ThrowsAny<Exception>(() => With(s => s.ParsePairs(text)));
    }

    [Fact]
    public void Saved_scores_load_into_an_emptied_table_and_scores_map_to_display_names()
    {
        var (loaded, mapped, score) = With(s =>
        {
            s.SavedScores = s.ParsePairs("p1=10,p2=4");
            // Emptying the table first shows that the scores read below come from SavedScores.
            s.ClearScores();
            s.LoadScores();
            // The names list p2 first, yet the mapped text starts with Al: the order comes from
            // the score table.
            var names = new Dictionary<string, string> { ["p2"] = "Bea", ["p1"] = "Al" };
            return (s.PairsToString(), s.PairsToString(s.MapToDisplayNames(names, s.scores)), s.GetScore(s.scores, "p2"));
        });
        Assert.Equal("p1=10,p2=4", loaded);
        Assert.Equal("Al=10,Bea=4", mapped);
        Assert.Equal(4L, score);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 10)]
    [InlineData(4, 20)]
    public void A_time_trial_level_is_worth_five_points_per_accepted_answer(int answers, int points)
    {
        var table = Enumerable.Range(1, answers).ToDictionary(i => "cat" + i, i => "word" + i);
        // The overload for a single dictionary returns the points directly. Its keys are category
        // slots, not player ids, so no sharing is judged.
        Assert.Equal(points, With(s => s.ScoreRound(table)));
    }

    [Fact]
    public void A_player_missing_from_a_later_category_is_written_as_having_no_answer()
    {
        var details = With(s =>
        {
            // p1 has no entry at all here but is known from the first category, so the line still
            // names p1 and the total stays at 5.
            s.ScoreRound([Table("kiwi", "kevin"), new Dictionary<string, string> { ["p2"] = "kenya" }]);
            return (s.Cat2DetailsString, s.PairsToString());
        });
        Assert.Equal("p2=kenya*5,p1=not_correct*0", details.Item1);
        Assert.Equal("p1=5,p2=10", details.Item2);
    }
}
