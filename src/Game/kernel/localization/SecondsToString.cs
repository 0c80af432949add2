namespace Burgmark.Game.Kernel.Localization;

/// <summary>Waiting times as text, in the units of the current language.</summary>
public static class SecondsToString
{
    public const string DaysKey = "TimeUnits.Days";
    public const string HoursKey = "TimeUnits.Hours";
    public const string MinutesKey = "TimeUnits.Minutes";
    public const string SecondsKey = "TimeUnits.Seconds";

    /// <summary>
    /// The seconds rounded up to a whole second, as at most <paramref name="maxDimension"/> units out of days, hours,
    /// minutes and seconds: from the largest unit that is not 0 to the first zero unit after it. Each unit is its number
    /// followed directly by its name; a blank follows every unit but the last one allowed, so a text stopped by a zero
    /// unit or by running out of units ends with a blank (3600 s: "1h "; 3725 s: "1h 2m"). Nothing, or 0 s, gives "".
    /// </summary>
    public static string GetShortString(double seconds, short maxDimension)
    {
        var total = WholeSeconds(seconds);
        var units = new[]
        {
            new TimeUnit(Clamp(total / 86400), Localization.GetString(DaysKey)),
            new TimeUnit((short)(total / 3600 % 24), Localization.GetString(HoursKey)),
            new TimeUnit((short)(total / 60 % 60), Localization.GetString(MinutesKey)),
            new TimeUnit((short)(total % 60), Localization.GetString(SecondsKey)),
        };

        var sb = new StringBuilder();
        var started = false;
        var remaining = (int)maxDimension;
        foreach (var unit in units)
        {
            if (!started && unit.value <= 0)
            {
                continue;
            }

            if (started && unit.value == 0)
            {
                break;
            }

            sb.Append(unit.value.ToString(CultureInfo.InvariantCulture)).Append(unit.localizedName);
            remaining--;
            if (remaining < 1)
            {
                break;
            }

            sb.Append(' ');
            started = true;
        }

        return sb.ToString();
    }

    /// <summary>The fixed form of whole hours, minutes and seconds: 3725 s gives "1h:2m:5s", 90000 s "25h:0m:0s".</summary>
    public static string GetString(double seconds)
    {
        var total = WholeSeconds(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{total / 3600}h:{total / 60 % 60}m:{total % 60}s");
    }

    /// <summary>The ceiling; a duration that is no number counts as none, and one beyond any clock is capped.</summary>
    private static long WholeSeconds(double seconds)
    {
        if (double.IsNaN(seconds))
        {
            return 0;
        }

        var c = Math.Ceiling(seconds);
        return c >= long.MaxValue ? long.MaxValue : c <= long.MinValue ? long.MinValue : (long)c;
    }

    // A day count beyond the 16-bit range would wrap to a negative number and drop out of the text.
    private static short Clamp(long days) => (short)Math.Clamp(days, short.MinValue, short.MaxValue);

    /// <summary>One unit of a duration: its number and its name in the current language.</summary>
    public readonly record struct TimeUnit(short value, string localizedName);
}
