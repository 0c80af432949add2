namespace Burgmark.Game.Economy;

/// <summary>
/// 64-bit money arithmetic that saturates instead of wrapping: a huge gain stops at the largest amount rather than
/// turning into a debt.
/// </summary>
public static class Money
{
    public static long Add(long a, long b)
    {
        var sum = unchecked(a + b);

        // Overflow happened exactly when both operands share a sign that the result lacks.
        if (((a ^ sum) & (b ^ sum)) < 0)
        {
            return a < 0 ? long.MinValue : long.MaxValue;
        }

        return sum;
    }

    public static long Multiply(long a, long b)
    {
        var product = (Int128)a * b;
        if (product > long.MaxValue)
        {
            return long.MaxValue;
        }

        return product < long.MinValue ? long.MinValue : (long)product;
    }

    /// <summary>The negation of an amount; the most negative amount negates to the largest one.</summary>
    public static long Negate(long a) => a == long.MinValue ? long.MaxValue : -a;

    public const int SecondsPerHour = 3600;

    /// <summary>An hour's income at a rate per second, truncated (what the "/h" labels show).</summary>
    public static long PerHour(double perSecond) => Truncate(perSecond * SecondsPerHour);

    /// <summary>A double rounded toward zero into an amount, saturating (NaN gives 0).</summary>
    public static long Truncate(double value)
    {
        if (double.IsNaN(value))
        {
            return 0;
        }

        if (value >= 9.2233720368547758E18)
        {
            return long.MaxValue;
        }

        return value <= -9.2233720368547758E18 ? long.MinValue : (long)value;
    }
}
