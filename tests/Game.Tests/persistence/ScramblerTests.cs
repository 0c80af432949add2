/*
 * Pins down the stored form of scrambled text: its UTF-8 bytes are XORed with a repeating key and
 * written as Base64. The first tests call B64X directly with keys of their own. The later ones go
 * through CryptographyService, which takes its password from Settings and can be switched to
 * passthrough. They create a host first, because that switch belongs to the current runtime.
 */
using Burgmark.Game.Tests.Kernel;

namespace Burgmark.Game.Tests.Persistence;

public class ScramblerTests
{
    private static readonly Cryptography.B64X Module = new();

    /// <summary>
    /// In the first row 'A' (0x41) XOR 'B' (0x42) is 0x03, which is "Aw==" in Base64. Saved files
    /// depend on this form, so a change that breaks these rows also makes existing saves
    /// unreadable.
    /// </summary>
    [Theory]
    [InlineData("A", "B", "Aw==")]
    [InlineData("", "0123456789", "")]
    [InlineData("{\"a\":1}", "k", "EEkKSVFaFg==")]
    public void KnownTextsScrambleToKnownForms(string text, string key, string stored)
    {
        Assert.Equal(stored, Module.Encrypt(text, key));
        Assert.Equal(text, Module.Decrypt(stored, key));
    }

    [Fact]
    public void TheKeyWrapsSoByteTenMeetsTheFirstPasswordByteAgain()
    {
        const string key = "0123456789";
        // Byte i is XORed with key byte i % 10, so twelve equal letters show the wrap: bytes 10
        // and 11 meet '0' and '1' again.
        var stored = Convert.FromBase64String(Module.Encrypt(new string('A', 12), key));
        Assert.Equal((byte)('A' ^ '0'), stored[0]);
        Assert.Equal((byte)('A' ^ '9'), stored[9]);
        Assert.Equal((byte)('A' ^ '0'), stored[10]);
        Assert.Equal((byte)('A' ^ '1'), stored[11]);
    }

    [Theory]
    [InlineData("Привет, Größe, 城市 🏰")]
    [InlineData("{\"Name\":\"Köln\",\"amount\":\"9223372036854775807\"}")]
    [InlineData("\u0000\u007f\u0080\uffff")]
    public void AnyTextComesBackWholeAndIsStoredAsPlainAscii(string text)
    {
        var stored = Module.Encrypt(text, "Bm7#kQ2x!W");
        Assert.All(stored, c => Assert.True(c < 128));
        // The count is of UTF-8 bytes and not of characters: the four characters of the last row
        // take 1 + 1 + 2 + 3 = 7 bytes.
        Assert.Equal(Encoding.UTF8.GetByteCount(text), Convert.FromBase64String(stored).Length);
        Assert.Equal(text, Module.Decrypt(stored, "Bm7#kQ2x!W"));
    }

    /// <summary>
    /// Braces, quotes and '!' are outside the Base64 alphabet, so decoding stops before the key is
    /// used.
    /// </summary>
    [Theory]
    [InlineData("{\"plain\":true}")]
    [InlineData("not base64!")]
    public void TextThatIsNotScrambledFailsWithAFormatError(string stored)
    {
        Assert.Throws<FormatException>(() => Module.Decrypt(stored, "Bm7#kQ2x!W"));
    }

    [Fact]
    public void BytesThatDoNotUnscrambleToUtf8FailWithAFormatError()
    {
        // This is valid Base64, so the error must come from the later step, which refuses bytes
        // that are not UTF-8 and does not put replacement characters in their place.
        var stored = Convert.ToBase64String([0xFF, 0xFE, 0xFD]);
        Assert.Throws<FormatException>(() => Module.Decrypt(stored, "\u0000"));
    }

    [Fact]
    public void AnEmptyPasswordIsRefused()
    {
        // The two levels refuse differently: the text method throws InvalidOperationException, the
        // byte method ArgumentException.
        Assert.Throws<InvalidOperationException>(() => Module.Encrypt("x", string.Empty));
        Assert.Throws<ArgumentException>(() => Cryptography.B64X.Encode([1, 2], []));
    }

    [Fact]
    public void EncodeWorksInPlaceAndTheModulesOwnKeyRoundTrips()
    {
        var bytes = new byte[] { 1, 2, 3 };
        // Encode overwrites the array it is given and returns that same array, so a caller who
        // still needs the plain bytes must copy them first. Here 1, 2, 3 XOR 1 give 0, 3, 2.
        Assert.Same(bytes, Cryptography.B64X.Encode(bytes, [1]));
        Assert.Equal([0, 3, 2], bytes);
        Assert.Equal(16, Module.Key.Length);
        Assert.Equal("Привет", Module.Decode(Module.Encode("Привет")));
    }

    [Fact]
    public void TheServiceScramblesWithThePasswordFromTheSettingsAndNeverLogsIt()
    {
        using var host = TestHosts.Create();
        var password = Settings.Data.ScramblerPassword;
        Assert.Equal(CryptographyService.PasswordLength, password.Length);

        var stored = CryptographyService.Encrypt("{\"Soft\":100}");

        Assert.False(CryptographyService.IsPassthroughEnabled);
        Assert.Equal(Module.Encrypt("{\"Soft\":100}", password), stored);
        Assert.Equal("{\"Soft\":100}", CryptographyService.Decrypt(stored));
        Assert.DoesNotContain(host.Log.Lines, l => l.Message.Contains(password, StringComparison.Ordinal));
    }

    [Fact]
    public void PassthroughStoresTextAsItIsAndFilesOfOneModeAreUnreadableInTheOther()
    {
        using var host = TestHosts.Create();
        Settings.Replace(new SettingsData { IsCryptographyEnabled = false, ScramblerPassword = "Bm7#kQ2x!W", TargetFrameRate = 60 });
        Assert.True(CryptographyService.IsPassthroughEnabled);
        var plain = CryptographyService.Encrypt("{\"a\":1}");
        Assert.Equal("{\"a\":1}", plain);

        CryptographyService.SetPassthrough(false);
        Assert.Throws<FormatException>(() => CryptographyService.Decrypt(plain));
    }

    [Fact]
    public void WithoutAUsablePasswordScramblingFailsLoudlyButPassthroughStillWorks()
    {
        using var host = TestHosts.Create();
        // The password has the usual ten characters, so it is the tab that makes it unusable.
        // MayDebugRemotely keeps the log on for the check below.
        Settings.Replace(new SettingsData { IsCryptographyEnabled = true, ScramblerPassword = "tab\there!!", TargetFrameRate = 60, MayDebugRemotely = true });

        Assert.Throws<InvalidOperationException>(() => CryptographyService.Encrypt("x"));
        Assert.Throws<InvalidOperationException>(() => CryptographyService.Encrypt("y"));
        // Both calls throw, but the error is logged only once.
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("ScramblerPassword", StringComparison.Ordinal));

        CryptographyService.SetPassthrough(true);
        Assert.Equal("x", CryptographyService.Encrypt("x"));
    }

    [Fact]
    public void EachRuntimeHasItsOwnSwitch()
    {
        using var first = TestHosts.Create();
        CryptographyService.SetPassthrough(true);
        using var second = TestHosts.Create();
        Assert.False(CryptographyService.IsPassthroughEnabled);
        // Creating the second host made its runtime the current one, so the first must be made
        // current again before its switch can be read.
        first.Runtime.MakeCurrent();
        Assert.True(CryptographyService.IsPassthroughEnabled);
    }
}
