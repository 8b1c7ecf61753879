/*
 * Checks the random codes, numbers and lists by drawing them inside a started game and testing
 * their form and bounds, since the values themselves cannot be predicted.
 */
using Velmora.Online;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

public class RandomTextTests : IDisposable
{
    readonly TestGame game = TestGame.Start();
    public void Dispose() => game.Dispose();

    [Fact]
    public void Room_codes_use_only_the_52_unambiguous_characters()
    {
        Assert.Equal(52, RandomText.CodeAlphabet.Distinct().Count());
        var codes = game.Read(() => Enumerable.Range(0, 2000).Select(_ => RandomText.Instance.RandomString(6)).ToList());
        Assert.All(codes, c => Assert.Equal(6, c.Length));
        var used = codes.SelectMany(c => c).ToHashSet();
        // The 62 letters and digits less these ten look-alikes leave the 52 of the alphabet.
        Assert.Empty(used.Intersect("01ILOilmoq "));
        Assert.Subset(RandomText.CodeAlphabet.ToHashSet(), used);
        Assert.True(used.Count > 45, "2000 codes should use nearly every character");
        Assert.Equal("", game.Read(() => RandomText.Instance.RandomString(0)));
    }

    [Fact]
    public void Numbers_stay_in_their_bounds_and_tiebreaker_codes_have_their_form()
    {
        game.Do(() =>
        {
            var r = RandomText.Instance;
            for (int i = 0; i < 500; i++)
            {
                // The upper bound is exclusive: 1 and 21 give 1 to 20.
                Assert.InRange(r.RandomNumber(1, 21), 1, 20);
                Assert.InRange(r.RandomNumber(), 0, 2);
                Assert.Matches("^[A-Z]_[0-2]$", r.RandomTiebreaker());
            }
            // Equal bounds give back the bound itself instead of failing on an empty range.
            Assert.Equal(5, r.RandomNumber(5, 5));
        });
    }

    [Fact]
    public void A_random_list_is_a_cut_permutation()
    {
        var items = Enumerable.Range(0, 20).Select(i => i.ToString()).ToList();
        var picked = game.Read(() => RandomText.Instance.RandomList(items, 5));
        Assert.Equal(5, picked.Distinct().Count());
        Assert.Subset(items.ToHashSet(), picked.ToHashSet());
        // Asking for 50 out of 20 returns the whole list; the count is a maximum, not a demand.
        Assert.Equal(20, game.Read(() => RandomText.Instance.RandomList(items, 50)).Count);
    }
}
