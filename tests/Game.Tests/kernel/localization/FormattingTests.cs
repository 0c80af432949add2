/*
 * Pins the exact text of shortened numbers and of durations, down to trailing spaces. BigNumber
 * needs no set-up and must ignore the machine's culture. SecondsToString.GetShortString takes its
 * unit names from the current language, so its tests create a LocalizationFixture before calling
 * it.
 */
namespace Burgmark.Game.Tests.Kernel.Localization;

public class FormattingTests
{
    [Theory]
    [InlineData(0L, "0 ")]
    [InlineData(9L, "9 ")]
    [InlineData(10L, "10 ")]
    [InlineData(100L, "100 ")]
    [InlineData(999L, "999 ")]
    [InlineData(1000L, "1,00 K")]
    [InlineData(1005L, "1,00 K")]
    [InlineData(1050L, "1,05 K")]
    [InlineData(1234L, "1,23 K")]
    [InlineData(1999L, "1,99 K")]
    [InlineData(12345L, "12,3 K")]
    [InlineData(99999L, "99,9 K")]
    [InlineData(100000L, "100 K")]
    [InlineData(123456L, "123 K")]
    [InlineData(999999L, "999 K")]
    [InlineData(1000000L, "1,00 M")]
    [InlineData(12345678L, "12,3 M")]
    [InlineData(1000000000L, "1,00 B")]
    [InlineData(1000000000000L, "1,00 T")]
    [InlineData(1000000000000000L, "1,00 aa")]
    [InlineData(999999999999999999L, "999 aa")]
    [InlineData(9223372036854775807L, "9,22 bb")]
    [InlineData(-1L, "-1 ")]
    [InlineData(-1500L, "-1500 ")]
    [InlineData(long.MinValue, "-9223372036854775808 ")]
    public void BigNumberWritesThreeTruncatedDigitsAndTheSuffix(long num, string expected)
    {
        // Digits are cut off, never rounded: 1999 gives 1,99 and 99999 gives 99,9. Each factor of
        // 1000 moves one suffix on, so long.MaxValue, after six of them, ends in bb. Negative
        // numbers are written in full, and the space stays even when the suffix is empty.
        Assert.Equal(expected, BigNumber.Get(num));
    }

    [Fact]
    public void BigNumberUsesACommaWhateverTheMachineCulture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // This culture writes a decimal point, so a comma here cannot come from the machine's
            // settings.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("en-US");
            Assert.Equal("1,23 K", BigNumber.Get(1234));
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("12,3 M", BigNumber.Get(12_345_678));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void TheSuffixTableRunsFromNothingToDoubleZ()
    {
        // Five entries from the empty one to T, then 26 double letters from aa to zz, make 31.
        Assert.Equal(31, BigNumber.names.Count);
        Assert.Equal(new[] { "", "K", "M", "B", "T", "aa", "bb", "cc" }, BigNumber.names.Take(8));
        Assert.Equal("zz", BigNumber.names[30]);
    }

    // maxDimension 2 unless given; the unit names are "d", "h", "m" and "s".
    [Theory]
    [InlineData(3725.0, 2, "1h 2m")]
    [InlineData(3600.0, 2, "1h ")]
    [InlineData(61.0, 2, "1m 1s")]
    [InlineData(5.0, 2, "5s ")]
    [InlineData(59.2, 2, "1m ")]
    [InlineData(90000.0, 2, "1d 1h")]
    [InlineData(0.0, 2, "")]
    [InlineData(86400.0, 2, "1d ")]
    [InlineData(0.2, 2, "1s ")]
    [InlineData(3599.9, 2, "1h ")]
    [InlineData(3599.5, 2, "1h ")]
    [InlineData(3599.0, 2, "59m 59s")]
    [InlineData(3661.0, 3, "1h 1m 1s")]
    [InlineData(3725.0, 1, "1h")]
    [InlineData(5.0, 1, "5s")]
    [InlineData(93784.0, 4, "1d 2h 3m 4s")]
    [InlineData(90061.0, 3, "1d 1h 1m")]
    [InlineData(-30.0, 2, "")]
    [InlineData(double.NaN, 2, "")]
    [InlineData(1e12, 2, "32767d 1h")]
    public void ShortDurationsFollowTheUnitWalk(double seconds, short maxDimension, string expected)
    {
        using var game = new LocalizationFixture(("English", LocalizationFixture.Units()));

        // Seconds are rounded up first, so 59.2 becomes 60 and gives "1m ". At most maxDimension
        // neighbouring units are written from the largest non-zero one: 3725 with 2 drops the 5
        // seconds. A zero unit is left out but its separating space stays. Negative numbers and
        // NaN give an empty text, and days stop at 32767, the largest short.
        Assert.Equal(expected, SecondsToString.GetShortString(seconds, maxDimension));
    }

    [Fact]
    public void UnitNamesComeFromTheCurrentLanguage()
    {
        // These unit names bring their own leading space, which is why a blank stands between
        // number and unit here and not in the English texts.
        using var game = new LocalizationFixture(SystemLanguage.German, ("English", LocalizationFixture.Units()), ("German", LocalizationFixture.Units(" T.", " Std.", " Min.", " Sek.")));

        Assert.Equal("1 Std. 2 Min.", SecondsToString.GetShortString(3725, 2));
    }

    [Theory]
    [InlineData(3725.0, "1h:2m:5s")]
    [InlineData(90000.0, "25h:0m:0s")]
    [InlineData(0.4, "0h:0m:1s")]
    [InlineData(0.0, "0h:0m:0s")]
    public void TheFixedFormCountsWholeHours(double seconds, string expected)
    {
        // Hours are the largest unit, so 90000 seconds is 25h and not a day and an hour. Zero
        // units are written too, and 0.4 is rounded up to 1s.
        Assert.Equal(expected, SecondsToString.GetString(seconds));
    }
}
