namespace Burgmark.Game.Kernel;

/// <summary>
/// The game's random draws. Three kinds: the shared sequence of the run (<see cref="NextInSequence"/>,
/// <see cref="NextFloat"/>, <see cref="NextBoolInSequence"/>, <see cref="GetIndexByWeight"/> with seed 0); a fresh
/// generator seeded from the millisecond clock at each call (<see cref="Next"/>, <see cref="NextBool"/>); and seeded
/// draws that are pure functions of their arguments (<see cref="NextBySeed(int, int, int)"/> and the rest), which carry
/// the building geometry and the roads. The clock is the runtime's clock service, so a test with a manual clock gets
/// the same "random" run every time.
/// </summary>
public static class Rand
{
    private static readonly RuntimeLocal<Shared> SharedGenerators = new(() => new Shared(TickSeed()));

    /// <summary>min ≤ r &lt; max from a generator seeded from the millisecond tick count.</summary>
    public static int Next(int min, int max) => new SeededRandom(TickSeed()).Next(min, max);

    /// <summary>min ≤ r &lt; max from the shared sequence.</summary>
    public static int NextInSequence(int min, int max) => SharedGenerators.Value.Generator.Next(min, max);

    public static int NextBySeed(int seed, int min, int max) => new SeededRandom(seed).Next(min, max);

    public static int NextBySeed(int seed, int max) => new SeededRandom(seed).Next(max);

    /// <summary>(max − min) × d + min in single precision, d from the shared sequence; it can equal <paramref name="max"/>.</summary>
    public static float NextFloat(float min, float max)
    {
        var d = (float)SharedGenerators.Value.Generator.NextDouble();
        return ((max - min) * d) + min;
    }

    /// <summary>True when <paramref name="chance"/> ≥ r, r drawn in 0..99 from a tick-seeded generator.</summary>
    public static bool NextBool(int chance) => chance >= new SeededRandom(TickSeed()).Next(100);

    public static bool NextBoolInSequence(int chance) => chance >= SharedGenerators.Value.Generator.Next(100);

    /// <summary>True when <paramref name="chance"/> ≥ r, r drawn in 0..100 from the seed.</summary>
    public static bool NextBoolBySeed(int chance, int seed) => chance >= NextBySeed(seed, 101);

    /// <summary>
    /// <paramref name="source"/> followed by "_" and a number from 0 to <paramref name="variationsCount"/> drawn from the
    /// seed; nothing is appended for 0 (the unnumbered variant).
    /// </summary>
    public static string AddRandomNumberToString(string source, int seed, int variationsCount)
    {
        var n = NextBySeed(seed, 0, variationsCount + 1);
        return n == 0 ? source : Numbered.GetOrAdd((source, n), static k => k.Source + "_" + k.Number.ToString(CultureInfo.InvariantCulture));
    }

    // The piece names drawn with a number: every block drawn asks for a few, each made once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Source, int Number), string> Numbered = new();

    /// <summary>
    /// An index into <paramref name="weights"/>: the weights are rescaled in place so the largest becomes 100 (or 99),
    /// a draw r in 0..99 is made, and one of the indices whose rescaled weight exceeds r is taken with equal chance.
    /// A seed of 0 draws from the shared sequence. The result is not proportional to the weights. When no index
    /// qualifies (all weights 0, or a largest weight of 99 against a draw of 99) the first largest weight's index is
    /// returned.
    /// </summary>
    public static int GetIndexByWeight(int[] weights, int seed = 0)
    {
        ArgumentNullException.ThrowIfNull(weights);
        if (weights.Length == 0)
        {
            throw new ArgumentException("Rand.GetIndexByWeight: there are no weights to choose from", nameof(weights));
        }

        if (seed != 0)
        {
            var own = new SeededRandom(seed);
            return PickByWeight(weights, ref own);
        }

        return PickByWeight(weights, ref SharedGenerators.Value.Generator);
    }

    private static int PickByWeight(int[] weights, ref SeededRandom generator)
    {
        var largest = 0;
        var largestIndex = 0;
        for (var i = 0; i < weights.Length; i++)
        {
            if (weights[i] > largest)
            {
                largest = weights[i];
                largestIndex = i;
            }
        }

        if (largest > 0)
        {
            var scale = (float)largest / 100f;
            for (var i = 0; i < weights.Length; i++)
            {
                weights[i] = (int)((float)weights[i] / scale);
            }
        }

        var r = generator.Next(100);
        Span<int> candidates = weights.Length <= 64 ? stackalloc int[weights.Length] : new int[weights.Length];
        var count = 0;
        for (var i = 0; i < weights.Length; i++)
        {
            if (weights[i] > r)
            {
                candidates[count++] = i;
            }
        }

        return count == 0 ? largestIndex : candidates[generator.Next(count)];
    }

    /// <summary>The millisecond count of the clock service: the runtime's when there is one, else the machine's.</summary>
    private static int TickSeed()
    {
        var clock = GameRuntime.Current?.Services.Clock ?? MachineClock.Instance;
        var ms = clock.UtcNow.Ticks / TimeSpan.TicksPerMillisecond;
        return unchecked((int)ms);
    }

    private sealed class Shared
    {
        public SeededRandom Generator;

        public Shared(int seed)
        {
            Generator = new SeededRandom(seed);
        }
    }
}
