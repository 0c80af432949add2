namespace Burgmark.Game.Kernel;

/// <summary>
/// The game's own random generator (PCG32, seeded through SplitMix64): a pure function of its seed, the same on every
/// machine and every runtime version, so seeded choices such as building looks and roads never change. A struct, so
/// the many per-call seeded draws of a city opening allocate nothing.
/// </summary>
public struct SeededRandom
{
    private const ulong Multiplier = 6364136223846793005UL;
    private ulong _state;
    private ulong _increment;

    public SeededRandom(int seed)
    {
        var mix = (ulong)(long)seed;
        var initState = SplitMix64(ref mix);
        var stream = SplitMix64(ref mix);
        this = FromPcgSeed(initState, stream);
    }

    /// <summary>The generator as PCG32's reference seeding builds it from a start state and a stream number.</summary>
    internal static SeededRandom FromPcgSeed(ulong initState, ulong stream)
    {
        var g = default(SeededRandom);
        g._increment = (stream << 1) | 1UL;
        g.NextUInt();
        g._state += initState;
        g.NextUInt();
        return g;
    }

    /// <summary>A raw 32-bit draw.</summary>
    public uint NextUInt()
    {
        var old = _state;
        _state = unchecked((old * Multiplier) + _increment);
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }

    /// <summary>A double in [0, 1), with 31 bits of resolution.</summary>
    public double Sample() => (NextUInt() >> 1) * (1.0 / 2147483648.0);

    /// <summary>0 ≤ result &lt; <paramref name="max"/>; Next(0) is 0.</summary>
    public int Next(int max)
    {
        if (max < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(max), max, "SeededRandom.Next: max may not be negative");
        }

        return (int)(Sample() * max);
    }

    /// <summary><paramref name="min"/> ≤ result &lt; <paramref name="max"/>; <paramref name="min"/> when both are equal.</summary>
    public int Next(int min, int max)
    {
        if (min > max)
        {
            throw new ArgumentOutOfRangeException(nameof(min), min, "SeededRandom.Next: min may not exceed max");
        }

        var range = (long)max - min;
        return (int)((long)(Sample() * range) + min);
    }

    public double NextDouble() => Sample();

    private static ulong SplitMix64(ref ulong x)
    {
        x = unchecked(x + 0x9E3779B97F4A7C15UL);
        var z = x;
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }
}
