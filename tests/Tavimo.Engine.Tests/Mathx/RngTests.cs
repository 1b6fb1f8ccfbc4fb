/*
 * Checks that seeding the shared random generator makes its sequence repeatable and that named
 * streams run beside it without disturbing it. The generator is static, so each test unseeds it in
 * a finally block to keep a fixed sequence from leaking into later tests.
 */
using Tavimo.Engine.Mathx;

namespace Tavimo.Engine.Tests.Mathx;

public class RngTests
{
    /// <summary>
    /// Advances the shared sequence by count draws. The array is filled before returning, so the
    /// draws happen at the call and not later.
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
                Rng.Seed(seed);
                bySeed[seed] = Draws(8, 35);
                Rng.Seed(seed);
                Assert.Equal(bySeed[seed], Draws(8, 35));
            }
            // Unrelated: the first draws of twenty neighbouring seeds spread over the range, and
            // no two of seeds 1, 2 and 3 agree on more than two of their first eight draws.
            Assert.True(bySeed.Values.Select(d => d[0]).Distinct().Count() >= 10, string.Join(" ", bySeed.Values.Select(d => d[0])));
            // With 35 possible values, eight pairs of unrelated draws agree about 0.23 times on
            // average, so two matches leave ample room.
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
            var plain = Draws(5, 1000);

            Rng.Seed(9);
            var ads = Rng.Stream("ads");
            var fromAds = Enumerable.Range(0, 5).Select(_ => ads.Next(1000)).ToArray();
            // Five draws from the stream lie between the seeding and these, yet the shared
            // sequence equals the undisturbed one.
            Assert.Equal(plain, Draws(5, 1000));
            Assert.Same(ads, Rng.Stream("ads"));
            // Looking the stream up for each draw works because one name returns the same
            // instance, which continues where it stopped.
            Assert.NotEqual(fromAds, Enumerable.Range(0, 5).Select(_ => Rng.Stream("video").Next(1000)).ToArray());

            // Seeding again also restarts the named streams, so the stream is fetched by name once
            // more.
            Rng.Seed(9);
            Assert.Equal(fromAds, Enumerable.Range(0, 5).Select(_ => Rng.Stream("ads").Next(1000)).ToArray());
        }
        finally
        {
            Rng.Unseed();
        }
    }
}
