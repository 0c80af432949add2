namespace Burgmark.Game.Kernel.Localization;

/// <summary>
/// Amounts as short text: three significant digits, truncated, "," as the decimal mark whatever the language, then a
/// blank and the suffix of the group of thousands ("1,23 K", "12,3 M", "999 "). Amounts below 10 (negative ones
/// included) are written in full.
/// </summary>
public static class BigNumber
{
    /// <summary>Suffixes by group of thousands: "", K, M, B, T, then "aa" to "zz".</summary>
    public static readonly IReadOnlyList<string> names = BuildNames();

    public static string Get(long num)
    {
        if (num < 10)
        {
            return num.ToString(CultureInfo.InvariantCulture) + " ";
        }

        var digits = num.ToString(CultureInfo.InvariantCulture);
        var d = digits.Length;
        if (d <= 3)
        {
            return digits + " ";
        }

        var k = (int)MathF.Ceiling((d - 3) / 3f);
        var p = d - (3 * k);
        var kept = digits.AsSpan(0, 3);
        var sb = new StringBuilder(8);
        if (p is 1 or 2)
        {
            sb.Append(kept[..p]).Append(',').Append(kept[p..]);
        }
        else
        {
            sb.Append(kept);
        }

        return sb.Append(' ').Append(names[k]).ToString();
    }

    private static string[] BuildNames()
    {
        var list = new List<string> { string.Empty, "K", "M", "B", "T" };
        for (var c = 'a'; c <= 'z'; c++)
        {
            list.Add(new string(c, 2));
        }

        return list.ToArray();
    }
}
