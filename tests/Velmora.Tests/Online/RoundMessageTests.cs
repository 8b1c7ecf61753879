/*
 * Pins down the text form of the messages that phones exchange during a round. The table of texts
 * is used in both directions: a message must encode to exactly that text, and Parse must turn the
 * text back into an equal message. Parse answers with a Reading that holds either a message or a
 * reason for refusal, and neither of them when the text is of no known kind. The tests therefore
 * compare whole readings by value, which covers both halves at once. The rest deals with cultures,
 * loosely written input and the order and size of totals.
 */
using System.Globalization;
using System.Text;
using Velmora.Online;
using static Velmora.Online.RoundMessage;

namespace Velmora.Tests.Online;

/// <summary>
/// The round-message codec: each kind writes the very text the phones have always sent, reads back what it wrote,
/// and says why when a received text's fields are not what its kind holds.
/// </summary>
public class RoundMessageTests
{
    /// <summary>Every kind with the text its writer sends.</summary>
    public static TheoryData<RoundMessage, string> Texts => new()
    {
        { new Letter("q"), "L:q" },
        { new Stop("uAnn"), "S:uAnn" },
        { new Answers("uBob", "sam", ".", "seal", "."), "O:uBob:sam:.:seal:." },
        { new RoundMessage.TiebreakerCode("S_1"), "X:S_1" },
        { new Details("uAnn=sam*5,uBob=sam*4", "uAnn=not_correct*0", "uBob=seal*5", "uAnn=.*0"),
            "J:uAnn=sam*5,uBob=sam*4:uAnn=not_correct*0:uBob=seal*5:uAnn=.*0" },
        { new Results(true, false, "uAnn=5,uBob=5", 3, "uAnn;uBob;uCid"), "R:True:False:uAnn=5,uBob=5:3:uAnn;uBob;uCid" },
        { new Results(false, true, "uAnn=40,uBob=0", 12, "uAnn"), "R:False:True:uAnn=40,uBob=0:12:uAnn" },
        { new Continue("uCid"), "W:uCid" },
        { new TiebreakerAnswer("uBob", 5.9f, "new_york", "cat2"), "T:uBob:5.9:new_york:cat2" },
        { new TiebreakerAnswer("uBob", 30f, ".", "cat1"), "T:uBob:30:.:cat1" },
        { new TiebreakerWon("uAnn", "uAnn=16,uBob=16", "sydney", 50), "Z:uAnn:uAnn=16,uBob=16:sydney:50" },
        { new TiebreakerWon("uAnn", "uAnn=16,uBob=16", "sydney", null), "Z:uAnn:uAnn=16,uBob=16:sydney" },
        { new NoTiebreakerWinner(true), "A:True" },
        { new TiebreakerAgain(), "K" },
        { new Reset(), "B:" },
    };

    /// <summary>
    /// Optional and empty values show in the text: a TiebreakerWon without a bonus ends after the
    /// word, one field shorter, and an empty answer travels as a dot.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Each_kind_writes_the_text_the_phones_send_and_reads_it_back(RoundMessage message, string text)
    {
        Assert.Equal(text, message.Encode());
        Assert.Equal(text, Encoding.UTF8.GetString(message.ToBytes()));
        // The null reason is part of the comparison, so a text that gave the right message along
        // with a refusal would fail.
        Assert.Equal(new Reading(message, null), Parse(text));
    }

    /// <summary>
    /// German writes a decimal comma, so 12.25 formatted by the current culture would become 12,25,
    /// a form that the refusal cases reject when read.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    public void Times_and_rounds_travel_in_one_form_whatever_the_writer_s_culture(string culture)
    {
        // The culture belongs to the thread and would outlive this test, so it is put back even
        // when an assertion fails.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal("T:uBob:12.25:kiwi:cat3", new TiebreakerAnswer("uBob", 12.25f, "kiwi", "cat3").Encode());
            Assert.Equal("R:False:False:uAnn=5:10:uAnn", new Results(false, false, "uAnn=5", 10, "uAnn").Encode());
            // Reading happens under the foreign culture as well, since a phone parses with its own
            // settings whatever the sender used.
            Assert.Equal(new Reading(new TiebreakerAnswer("uBob", 12.25f, "kiwi", "cat3"), null), Parse("T:uBob:12.25:kiwi:cat3"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>Received texts whose fields are not what the kind holds, with the reason the refusal gives.</summary>
    [Theory]
    [InlineData("L", "too few fields")]
    [InlineData("L:Q", "not a letter a to z")]
    [InlineData("L:qq", "not a letter a to z")]
    [InlineData("L:7", "not a letter a to z")]
    [InlineData("O:uBob:sam:.:.", "too few fields")]
    [InlineData("X:AA_1", "not a tiebreaker code")]
    [InlineData("X:A_3", "not a tiebreaker code")]
    [InlineData("X:a_1", "not a tiebreaker code")]
    [InlineData("J:one:two:three", "too few fields")]
    [InlineData("R:maybe:False:uAnn=5:1:uAnn", "a flag is not True or False")]
    [InlineData("R:False:False:uAnn=5:01:uAnn", "not the result of this round")]
    [InlineData("R:False:False:uAnn=5:-1:uAnn", "not the result of this round")]
    [InlineData("R:False:False:uAnn=+5:1:uAnn", "the totals are not within what the rounds played can give")]
    [InlineData("R:False:False:uAnn=5,uAnn=6:1:uAnn", "the totals are not within what the rounds played can give")]
    [InlineData("R:False:False:uAnn:1:uAnn", "the totals are not within what the rounds played can give")]
    [InlineData("R:False:False:uAnn=5:1", "too few fields")]
    [InlineData("T:uBob:NaN:word:cat2", "not a time within the tiebreaker")]
    [InlineData("T:uBob:-1:word:cat2", "not a time within the tiebreaker")]
    [InlineData("T:uBob:4,5:word:cat2", "not a time within the tiebreaker")]
    [InlineData("T:uBob:Infinity:word:cat2", "not a time within the tiebreaker")]
    [InlineData("T:uBob:2", "too few fields")]
    [InlineData("Z:uAnn:uAnn=016:sam:75", "the totals are not within what the game can give")]
    [InlineData("Z:uAnn:uAnn=16:sam:075", "not a bonus the room can give")]
    [InlineData("Z:uAnn:uAnn=16:sam:-75", "not a bonus the room can give")]
    [InlineData("Z:uAnn:uAnn=16", "too few fields")]
    [InlineData("A:maybe", "not True or False")]
    public void A_text_whose_fields_do_not_fit_its_kind_is_refused_with_the_reason(string text, string reason) =>
        Assert.Equal(new Reading(null, reason), Parse(text));

    /// <summary>A text without one of the twelve kinds has nothing to read and nothing to refuse: it is ignored.</summary>
    [Theory]
    [InlineData("")]
    [InlineData(":::")]
    [InlineData("Q:x")]
    [InlineData("l:q")]
    [InlineData("LL:q")]
    public void A_text_of_no_kind_is_neither_read_nor_refused(string text) => Assert.Equal(default, Parse(text));

    /// <summary>
    /// Dropping empty parts cuts both ways. A doubled colon does no harm, but a field that was
    /// written empty disappears: a result with no dealt players ends in a bare colon, leaves five
    /// parts where six are needed, and is refused.
    /// </summary>
    [Fact]
    public void Reading_drops_empty_parts_ignores_extra_fields_and_takes_flags_in_any_case()
    {
        // The empty part between the colons goes first, so q moves up to be the letter, and what
        // follows it is ignored.
        Assert.Equal(new Letter("q"), Parse("L::q:extra").Message);
        // Flags are written as True and False but read in any case. Only a word that is neither,
        // such as maybe, is refused.
        Assert.Equal(new Results(true, false, "uAnn=5,uBob=5", 1, "uAnn"), Parse("R:true:FALSE:uAnn=5,uBob=5:1:uAnn:more").Message);
        Assert.Equal(new NoTiebreakerWinner(false), Parse("A:false").Message);
        // A tiebreaker answer from an earlier build that carries no category.
        Assert.Equal(new TiebreakerAnswer("uBob", 2f, "kiwi", ""), Parse("T:uBob:2:kiwi").Message);
        // A dealt list left empty leaves the result a field short.
        Assert.Equal(new Reading(null, "too few fields"), Parse(new Results(false, false, "uAnn=5", 1, "").Encode()));
    }

    [Fact]
    public void The_totals_of_a_result_and_a_verdict_are_read_in_the_order_written()
    {
        var results = (Results)Parse("R:False:False:uCid=9,uAnn=5,uBob=0:1:uAnn").Message!;
        // The pairs come back as uCid, uAnn, uBob, sorted neither by name nor guaranteed by score,
        // so a reader may rely on the writer's order.
        Assert.Equal([("uCid", 9), ("uAnn", 5), ("uBob", 0)], results.Totals.Select(kv => (kv.Key, kv.Value)));
        var won = (TiebreakerWon)Parse("Z:uAnn:uAnn=16,uBob=16:sam:50").Message!;
        Assert.Equal(16, won.Totals["uBob"]);
        // Ten digits are refused although 1234567890 would still fit an int, so the limit is
        // tighter than overflow. Nine digits, up to 999999999, are read.
        Assert.Null(ReadTotals("uAnn=1234567890"));
        Assert.Equal(999999999, ReadTotals("uAnn=999999999")!["uAnn"]);
    }
}
