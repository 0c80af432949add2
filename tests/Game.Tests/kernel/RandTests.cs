/*
 * Pins the random helpers in Rand and the SeededRandom generator beneath them. Draws with an
 * explicit seed are tested as repeatable functions and need no host; draws from the shared
 * sequence or the clock do, so those tests create one first. Loops over GetIndexByWeight start at
 * seed 1, because seed 0 switches that method to the shared sequence. The statistical checks walk
 * a fixed run of seeds, so their counts do not vary between runs.
 */
namespace Burgmark.Game.Tests.Kernel;

public class RandTests
{
    [Fact]
    public void TheGeneratorCoreIsPcg32()
    {
        // The reference implementation's first outputs for start state 42 and stream 54.
        var g = SeededRandom.FromPcgSeed(42, 54);
        uint[] expected = [0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e];
        // The values of expected serve only as a counter in Select: each one advances the
        // generator by a single step, in order.
        Assert.Equal(expected, expected.Select(_ => g.NextUInt()));
    }

    [Theory]
    [InlineData(0, 0, 100, 56)]
    [InlineData(1, 0, 100, 32)]
    [InlineData(12, 0, 100, 80)]
    [InlineData(-7, 0, 100, 3)]
    [InlineData(35, 10, 20, 13)]
    [InlineData(int.MaxValue, int.MinValue, int.MaxValue, -1012933961)]
    public void SeededDrawsArePinnedSoCitiesLookTheSameEverywhere(int seed, int min, int max, int expected)
    {
        // The row from int.MinValue to int.MaxValue spans 4,294,967,295, which does not fit in an
        // int, so the range arithmetic has to be done in a wider or unsigned type.
        Assert.Equal(expected, Rand.NextBySeed(seed, min, max));
    }

    [Fact]
    public void ASeededDrawIsAPureFunctionOfItsArguments()
    {
        for (var seed = -50; seed < 50; seed++)
        {
            var first = Rand.NextBySeed(seed, 0, 1000);
            Assert.Equal(first, Rand.NextBySeed(seed, 0, 1000));
            // The static helper equals the first draw of a fresh generator, for zero and negative
            // seeds too, so no state is carried from one call to the next.
            Assert.Equal(first, new SeededRandom(seed).Next(0, 1000));
        }
    }

    [Fact]
    public void EmptyRangesGiveTheirLowerEndAndReversedRangesFail()
    {
        Assert.Equal(5, Rand.NextBySeed(3, 5, 5));
        Assert.Equal(0, Rand.NextBySeed(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Rand.NextBySeed(3, 6, 5));
        // With a single bound the range starts at 0, so -1 makes it reversed, while 0 above makes
        // it merely empty.
        Assert.Throws<ArgumentOutOfRangeException>(() => Rand.NextBySeed(3, -1));
        // The highest variant n behaves like a draw from 0 up to but not including n + 1: -1 gives
        // an empty range and so no suffix, while -2 gives a reversed one and throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => Rand.AddRandomNumberToString("Roof", 3, -2));
    }

    [Fact]
    public void DrawsCoverTheirWholeRangeAndNothingOutside()
    {
        var seen = new HashSet<int>();
        for (var seed = 1; seed <= 2000; seed++)
        {
            var r = Rand.NextBySeed(seed, -3, 4);
            Assert.InRange(r, -3, 3);
            seen.Add(r);
        }

        // The upper bound is exclusive, so -3 to 4 allows the seven values -3 to 3, and the 2000
        // seeds must hit each of them.
        Assert.Equal(7, seen.Count);
    }

    [Fact]
    public void WeightsAreRescaledInTheCallersArrayAndTheDrawIsNotProportional()
    {
        var weights = new[] { 75, 25 };
        Rand.GetIndexByWeight(weights, seed: 9);
        // The largest weight becomes 100 and the others follow in integer arithmetic: 25 × 100 /
        // 75 is 33 after truncation. A caller that needs its weights afterwards has to pass a
        // copy.
        Assert.Equal([100, 33], weights);

        // Index 1 wins when the draw is below 33 and then the coin falls its way: 33/100 × 1/2.
        var ones = 0;
        const int draws = 20000;
        for (var seed = 1; seed <= draws; seed++)
        {
            ones += Rand.GetIndexByWeight([75, 25], seed);
        }

        // The expected share of 0.165 lies inside this band, while a proportional draw would give
        // 0.25.
        Assert.InRange(ones / (double)draws, 0.15, 0.18);
    }

    [Fact]
    public void AWeightedDrawWithASeedIsRepeatable()
    {
        for (var seed = 1; seed < 200; seed++)
        {
            Assert.Equal(Rand.GetIndexByWeight([3, 5, 9], seed), Rand.GetIndexByWeight([3, 5, 9], seed));
        }
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0 }, 0)]
    [InlineData(new[] { 0, 0, 4 }, 2)]
    [InlineData(new[] { -5, 0 }, 0)]
    public void AWeightedDrawWithoutAnyCandidateFallsBackToTheLargestWeight(int[] weights, int expected)
    {
        // Zero weights rescale to nothing above any draw; the first largest weight is the answer, never an error.
        for (var seed = 1; seed < 50; seed++)
        {
            // The draw rewrites its array, so each seed gets a clone and starts from the same
            // weights.
            var copy = (int[])weights.Clone();
            var index = Rand.GetIndexByWeight(copy, seed);
            Assert.True(index == expected || copy[index] > 0, $"seed {seed} gave {index}");
        }
    }

    [Fact]
    public void AWeightedDrawWithoutWeightsFails()
    {
        // Assert.Throws accepts only the exact type, so a derived exception such as
        // ArgumentOutOfRangeException would fail here.
        Assert.Throws<ArgumentException>(() => Rand.GetIndexByWeight([], 4));
    }

    [Fact]
    public void SeedZeroDrawsFromTheSharedSequenceOfTheRun()
    {
        // Two runs on the same clock share nothing but start the same way; within a run, draws move along.
        int[] Run()
        {
            using var host = TestHosts.Create();
            // ToArray makes the draws while the host is alive; a lazy query would run them after
            // it was disposed.
            return Enumerable.Range(0, 40).Select(_ => Rand.GetIndexByWeight([50, 50, 50, 50])).ToArray();
        }

        var first = Run();
        Assert.Equal(first, Run());
        Assert.True(first.Distinct().Count() > 1);
    }

    [Fact]
    public void SeededChancesCompareAgainstADrawOfZeroToOneHundred()
    {
        var trueAtZero = 0;
        for (var seed = 1; seed <= 10100; seed++)
        {
            Assert.True(Rand.NextBoolBySeed(100, seed));
            if (Rand.NextBoolBySeed(0, seed))
            {
                trueAtZero++;
            }
        }

        // The draw has 101 possible values, 0 to 100, and a chance wins when the draw is not above
        // it. Chance 100 therefore always wins, and chance 0 still wins on a draw of 0: about
        // 10100 / 101 = 100 times.
        Assert.InRange(trueAtZero, 60, 150);
    }

    [Fact]
    public void ClockSeededDrawsInTheSameMillisecondAreEqual()
    {
        var clock = new ManualClock();
        using var host = TestHosts.Create(clock: clock);
        // Nothing moves the manual clock between the two calls, so both take the same seed and
        // give the same number.
        Assert.Equal(Rand.Next(0, 1_000_000), Rand.Next(0, 1_000_000));
        Assert.True(Rand.NextBool(99));
        Assert.True(Rand.NextBool(100));
    }

    [Fact]
    public void VariantSuffixesComeFromTheSeedAndVariantZeroHasNone()
    {
        Assert.Equal("Roof", Rand.AddRandomNumberToString("Roof", 12345, 0));
        Assert.Equal("Roof", Rand.AddRandomNumberToString("Roof", 12345, -1));
        var seen = new HashSet<string>();
        for (var seed = 0; seed < 300; seed++)
        {
            var name = Rand.AddRandomNumberToString("Roof", seed, 2);
            Assert.Contains(name, new[] { "Roof", "Roof_1", "Roof_2" });
            Assert.Equal(name, Rand.AddRandomNumberToString("Roof", seed, 2));
            seen.Add(name);
        }

        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void SharedFloatsStayWithinTheirBounds()
    {
        using var host = TestHosts.Create();
        for (var i = 0; i < 1000; i++)
        {
            Assert.InRange(Rand.NextFloat(2f, 10f), 2f, 10f);
            // The integer bound is exclusive, so 3 never appears, whereas the float check above
            // accepts both ends.
            Assert.InRange(Rand.NextInSequence(-2, 3), -2, 2);
        }
    }

    [Fact]
    public void ShuffleKeepsTheElementsAndLeavesASingleOneAlone()
    {
        using var host = TestHosts.Create();
        var one = new List<string> { "only" };
        one.Shuffle();
        Assert.Equal(["only"], one);

        var many = Enumerable.Range(0, 50).ToList();
        many.Shuffle();
        Assert.Equal(Enumerable.Range(0, 50), many.Order());
        // Sorting proved that no element was lost or doubled; this proves that the order changed,
        // which a uniform shuffle of 50 elements would fail to do only once in 50! cases.
        Assert.NotEqual(Enumerable.Range(0, 50), many);
    }
}
