/*
 * Pins down how a WeightedCollection turns one random number into an entry: the draw is scaled by
 * the total weight and compared with the running totals in the order of adding. Fixed draws probe
 * the borders between entries, a seeded Random checks the shares over many draws, and seeded hosts
 * check collections that are given no random source.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;
using CubeCity.Game.Core;

namespace CubeCity.Game.Tests.Core;

[Collection("GameHost")]
public sealed class WeightedCollectionTests
{
    /// <summary>A random source that returns the double it is told to.</summary>
    private sealed class FixedRandom(double value) : Random
    {
        /// <summary>
        /// Settable, so a test can move the draw after a collection has taken this source.
        /// </summary>
        public double Value { get; set; } = value;

        public override double NextDouble() => Value;

        /// <summary>
        /// In a class derived from Random the other Next methods draw on Sample, so they follow
        /// Value as well.
        /// </summary>
        protected override double Sample() => Value;
    }

    [Theory]
    // Total weight 4: r = draw × 4. A covers r ≤ 1, B covers r > 1.
    [InlineData(0.0, "A")]
    [InlineData(0.125, "A")]
    [InlineData(0.25, "A")] // r = 1 exactly
    [InlineData(0.2500001, "B")]
    [InlineData(0.5, "B")]
    [InlineData(0.9999999, "B")]
    public void ADrawPicksTheFirstEntryWhoseTotalReachesIt(double draw, string expected)
    {
        var collection = new WeightedCollection<string>(new FixedRandom(draw));
        collection.AddEntry("A", 1);
        collection.AddEntry("B", 3);
        Assert.Equal(expected, collection.GetRandom());
    }

    [Fact]
    public void AnEmptyCollectionGivesNothingAndAZeroWeightOnlyItsExactPoint()
    {
        var rand = new FixedRandom(0.5);
        Assert.Null(new WeightedCollection<string>(rand).GetRandom());

        var collection = new WeightedCollection<string>(rand);
        collection.AddEntry("never unless r is 0", 0);
        collection.AddEntry("A", 2);
        // The running totals are 0 and 2. A draw of 0.5 gives r = 1, which passes the first entry;
        // a draw of 0 gives r = 0, which the total of 0 already reaches.
        Assert.Equal("A", collection.GetRandom());
        rand.Value = 0;
        Assert.Equal("never unless r is 0", collection.GetRandom());
    }

    [Fact]
    public void ChancesFollowTheWeights()
    {
        var collection = new WeightedCollection<string>(new Random(12345));
        collection.AddEntry("A", 1);
        collection.AddEntry("B", 3);
        var a = Enumerable.Range(0, 40_000).Count(_ => collection.GetRandom() == "A");
        // The expected share is 1/4 with a standard deviation of about 0.002, so the range leaves
        // more than four deviations on either side.
        Assert.InRange(a / 40_000.0, 0.24, 0.26);
    }

    [Fact]
    public void TheHostSeedMakesDrawsRepeat()
    {
        static string[] Draws(int seed)
        {
            using var host = new GameHost(new GameHostOptions { Clock = new ManualClock(), Store = new MemoryStore(), Resources = new MemoryResourceStore(), Seed = seed });
            var collection = new WeightedCollection<string>();
            foreach (var item in new[] { "a", "b", "c", "d" }) collection.AddEntry(item, 1);
            // ToArray makes all the draws here; a lazy sequence would only draw after the host is
            // disposed.
            return Enumerable.Range(0, 30).Select(_ => collection.GetRandom()!).ToArray();
        }

        Assert.Equal(Draws(7), Draws(7));
        Assert.NotEqual(Draws(7), Draws(8));
    }
}
