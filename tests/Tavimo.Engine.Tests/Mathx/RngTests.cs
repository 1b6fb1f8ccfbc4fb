/*
 * Checks the random source: one shared sequence set by Rng.Seed, named streams that follow that
 * seed, and streams with a number of their own that ignore it. Most tests draw a sequence, change
 * the seed or draw from a stream, then draw again and compare. The seed is static state, so the
 * tests that set it call Unseed in a finally block.
 */
using Tavimo.Engine.Mathx;

namespace Tavimo.Engine.Tests.Mathx;

public class RngTests
{
    /// <summary>
    /// Advances the shared source by count draws, so where a call stands relative to Seed decides
    /// what it returns.
    /// </summary>
    private static int[] Draws(int count, int max) => [.. Enumerable.Range(0, count).Select(_ => Rng.Range(0, max))];

    [Fact]
    public void One_seed_repeats_its_sequence_and_neighbouring_seeds_start_unrelated_ones()
    {
        try
        {
            var bySeed = new Dictionary<int, int[]>();
            for (var seed = 1; seed <= 20; seed++)
            {
                // Seeds twice with the same number, so the second run of eight draws has to start
                // over and match the first.
                Rng.Seed(seed);
                bySeed[seed] = Draws(8, 35);
                Rng.Seed(seed);
                Assert.Equal(bySeed[seed], Draws(8, 35));
            }
            // Unrelated: the first draws of twenty neighbouring seeds spread over the range, and
            // no two of seeds 1, 2 and 3 agree on more than two of their first eight draws.
            Assert.True(bySeed.Values.Select(d => d[0]).Distinct().Count() >= 10, string.Join(" ", bySeed.Values.Select(d => d[0])));
            foreach (var (a, b) in new[] { (1, 2), (1, 3), (2, 3) })
                Assert.True(bySeed[a].Zip(bySeed[b]).Count(p => p.First == p.Second) <= 2, $"seeds {a} and {b}: {string.Join(",", bySeed[a])} / {string.Join(",", bySeed[b])}");
        }
        finally
        {
            Rng.Unseed();
        }
    }

    [Fact]
    public void A_named_stream_follows_the_seed_and_leaves_the_shared_sequence_alone()
    {
        try
        {
            Rng.Seed(9);
            // The reference sequence, drawn before any stream is used under this seed.
            var plain = Draws(5, 1000);

            Rng.Seed(9);
            var ads = Rng.Stream("ads");
            var fromAds = Enumerable.Range(0, 5).Select(_ => ads.Next(1000)).ToArray();
            // Five draws were taken from the "ads" stream since seeding. Had they come from the
            // shared source, these would be draws six to ten and would differ from plain.
            Assert.Equal(plain, Draws(5, 1000));
            Assert.Same(ads, Rng.Stream("ads"));
            Assert.NotEqual(fromAds, Enumerable.Range(0, 5).Select(_ => Rng.Stream("video").Next(1000)).ToArray());

            Rng.Seed(9);
            // Looks the stream up again after reseeding, and it begins from its first draw.
            Assert.Equal(fromAds, Enumerable.Range(0, 5).Select(_ => Rng.Stream("ads").Next(1000)).ToArray());
        }
        finally
        {
            Rng.Unseed();
        }
    }
}

public class DrawStreamTests
{
    /// <summary>
    /// The upper bound depends on the index, running from 7 to 36 and starting again at index 30. A
    /// sequence can therefore only be continued with the indices it would have had.
    /// </summary>
    private static int[] Take(DrawStream s, int count) => [.. Enumerable.Range(0, count).Select(i => s.Range(0, 7 + i % 30))];

    [Fact]
    public void A_seeded_stream_is_the_same_in_every_run_whatever_the_run_seed_and_takes_nothing_from_the_shared_source()
    {
        try
        {
            Rng.Seed(1);
            var first = Take(Rng.Stream("daily", 20260101), 40);
            // The first shared draw after Seed(1), although 40 stream draws came before it.
            var shared = Rng.Range(0, 1000);
            Rng.Seed(2);
            Assert.Equal(first, Take(Rng.Stream("daily", 20260101), 40));
            Rng.Unseed();
            Assert.Equal(first, Take(Rng.Stream("daily", 20260101), 40));
            // Changing either the number or the name selects a different sequence.
            Assert.NotEqual(first, Take(Rng.Stream("daily", 20260102), 40));
            Assert.NotEqual(first, Take(Rng.Stream("other", 20260101), 40));

            // The shared source's sequence is the one it has without any stream drawn from.
            Rng.Seed(1);
            Assert.Equal(shared, Rng.Range(0, 1000));
        }
        finally
        {
            Rng.Unseed();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(40)]
    public void Rewinding_to_a_count_of_draws_brings_back_the_draws_that_followed_it(int at)
    {
        var all = Take(Rng.Stream("daily", 20270103), 60);
        var stream = Rng.Stream("daily", 20270103);
        Take(stream, 50);
        // Goes back from 50 draws to the given count.
        stream.Rewind(at);
        Assert.Equal(at, stream.Draws);
        // The draws from there on, by the same ranges as before.
        var again = Enumerable.Range(at, 60 - at).Select(i => stream.Range(0, 7 + i % 30)).ToArray();
        Assert.Equal(all[at..], again);

        var fresh = Rng.Stream("daily", 20270103);
        // Here the stream has made no draws yet, so the same call moves it forward, for example
        // from 0 to 17.
        fresh.Rewind(at);
        Assert.Equal(all[at..], Enumerable.Range(at, 60 - at).Select(i => fresh.Range(0, 7 + i % 30)));
    }

    [Fact]
    public void Every_draw_is_in_its_half_open_range_and_an_empty_range_still_counts_one_draw()
    {
        var stream = Rng.Stream("daily", 1);
        // InRange includes both ends, so the highest value allowed from Range(3, 10) is 9.
        for (var i = 0; i < 2000; i++) Assert.InRange(stream.Range(3, 10), 3, 9);
        Assert.Equal(5, stream.Range(5, 5));
        // The 2000 draws above plus the one from the empty range.
        Assert.Equal(2001, stream.Draws);
    }
}
