namespace Burgmark.Game.City.Construction;

/// <summary>Saturating 64-bit arithmetic for prices and amounts: a price may grow huge, but never wraps round to a gift.</summary>
internal static class Money64
{
    public static long Add(long a, long b)
    {
        var r = a + b;
        // Overflow when both operands have the same sign and the result's differs.
        if (((a ^ r) & (b ^ r)) < 0)
        {
            return a < 0 ? long.MinValue : long.MaxValue;
        }

        return r;
    }

    public static long Multiply(long a, long b)
    {
        var r = (Int128)a * b;
        return r > long.MaxValue ? long.MaxValue : r < long.MinValue ? long.MinValue : (long)r;
    }

    /// <summary>Toward zero, clamped to the 64-bit range; not-a-number gives 0.</summary>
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

        if (value <= -9.2233720368547758E18)
        {
            return long.MinValue;
        }

        return (long)value;
    }

    /// <summary>An amount that may not be negative: anything below 0 becomes 0.</summary>
    public static long NonNegative(long value) => value < 0 ? 0 : value;

    public static int ToInt(long value) => value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;
}
