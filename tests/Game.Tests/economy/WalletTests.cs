/*
 * Checks how Wallet keeps an amount as scrambled text and how Bank finds, saves and forecasts with
 * its wallets. The tests work on Wallet and Bank objects directly, each inside a small one-city
 * TestWorld that is disposed at the end of the test. The amount tests change the stored text or
 * the scrambler setting and then read Amount again, so that an outdated decoded value would show.
 * The bank tests go through JSON, look-up by currency and the profit formula.
 */
using Burgmark.Game.Tests.City;

namespace Burgmark.Game.Tests.Economy;

public sealed class WalletTests
{
    private static TestWorld Game() => new(() => new[] { ("A", new[] { TestWorld.City("a0", 0) }) });

    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    [InlineData(1_234_567_890_123L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void Amounts_come_back_exactly_and_are_never_stored_plain(long amount)
    {
        using var t = Game();
        var wallet = new Wallet(Currency.Wood, amount);
        var plain = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(amount, wallet.Amount);
        Assert.NotEqual(plain, wallet.encryptedAmount);
        // The text under the scrambling is the plain invariant decimal number, sign included, so
        // -1 is kept as the scrambled form of "-1".
        Assert.Equal(plain, CryptographyService.Decrypt(wallet.encryptedAmount));

        // A wallet read back from its saved text, with no cache behind it.
        var copy = new Wallet { currency = Currency.Wood, encryptedAmount = wallet.encryptedAmount };
        Assert.Equal(amount, copy.Amount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64 at all!")]
    [InlineData("MTIz")] // valid Base64 that unscrambles to no number
    public void Unreadable_text_reads_zero_and_is_rewritten_as_zero(string stored)
    {
        using var t = Game();
        var wallet = new Wallet { currency = Currency.Soft, encryptedAmount = stored };

        // Reading Amount has a side effect here: the bad text is replaced during the read, which
        // the next line checks.
        Assert.Equal(0, wallet.Amount);
        // Comparing texts works only because Encrypt gives the same output each time for the same
        // input and setting.
        Assert.Equal(CryptographyService.Encrypt("0"), wallet.encryptedAmount);
        Assert.Equal(0, wallet.Amount);
    }

    [Fact]
    public void The_decoded_amount_follows_the_stored_text_and_the_scrambler()
    {
        using var t = Game();
        var wallet = new Wallet(Currency.Soft, 5);
        var other = new Wallet(Currency.Soft, 77);
        // This read makes the wallet decode 5 first, so the assignment below has to displace a
        // value already decoded. Without it the test would pass even if a stale amount were kept.
        _ = wallet.Amount;

        wallet.encryptedAmount = other.encryptedAmount;
        Assert.Equal(77, wallet.Amount);

        // Text scrambled under one setting means something else under the other.
        var scrambled = wallet.encryptedAmount;
        // In passthrough the text is stored as the bare number, "42" for 42, so text scrambled
        // earlier no longer parses and reads as 0.
        CryptographyService.SetPassthrough(true);
        Assert.Equal(0, new Wallet { encryptedAmount = scrambled }.Amount);
        var plainWallet = new Wallet(Currency.Soft, 42);
        Assert.Equal("42", plainWallet.encryptedAmount);
        // This wallet last read as 77 and its text has not been touched since. It must still turn
        // to 0, so a decoded amount may be reused only while both the text and the scrambler
        // setting are unchanged.
        Assert.Equal(0, wallet.Amount);
    }

    [Fact]
    public void A_new_wallet_starts_locked_with_no_revenue_and_multiplier_one()
    {
        using var t = Game();
        var w = new Wallet(Currency.Stone, 3);
        Assert.False(w.isUnlocked);
        Assert.Equal(0, w.Revenue);
        Assert.Equal(1f, w.SpecRevenueMultiplier);
        w.Reset();
        Assert.Equal(0, w.Amount);
    }

    [Fact]
    public void A_bank_saves_its_three_fields_and_its_wallets_their_five_in_order()
    {
        using var t = Game();
        var bank = new Bank(new Wallet(Currency.Soft, 10) { isUnlocked = true, Revenue = 4 }, new Wallet(Currency.Bread, 2));
        bank.CurrentAutomationTime = 3.5f;
        bank.LastDailyDoubleDate = 638_000_000_000_000_000;
        bank.AwayTimeDumped = 99;
        // System.Text.Json skips public fields unless IncludeFields is set, and the same options
        // must serve for writing and reading.
        var options = new JsonSerializerOptions { IncludeFields = true };

        var json = JsonSerializer.Serialize(bank, options);
        using var doc = JsonDocument.Parse(json);
        // The names are compared as a sequence, so adding, renaming or reordering a saved member
        // fails here.
        Assert.Equal(new[] { "Wallets", "CurrentAutomationTime", "LastDailyDoubleDate" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(
            new[] { "currency", "encryptedAmount", "isUnlocked", "Revenue", "SpecRevenueMultiplier" },
            doc.RootElement.GetProperty("Wallets")[0].EnumerateObject().Select(p => p.Name));

        // Read back without CacheDict: the look-up is built on first use.
        var back = JsonSerializer.Deserialize<Bank>(json, options)!;
        Assert.Equal(10, back.GetWallet(Currency.Soft).Amount);
        Assert.Equal(10, back.SoftAmount);
        Assert.Equal(4, back.GetWallet(Currency.Soft).Revenue);
        Assert.Equal(638_000_000_000_000_000, back.LastDailyDoubleDate);
        // The 99 set above is not among the three saved names, so the bank read back has the
        // default 0.
        Assert.Equal(0, back.AwayTimeDumped);
    }

    [Fact]
    public void A_missing_wallet_is_an_error_naming_its_currency_and_TryGetWallet_says_no()
    {
        using var t = Game();
        var bank = new Bank(new Wallet(Currency.Soft, 1));
        var e = Assert.Throws<KeyNotFoundException>(() => bank.GetWallet(Currency.Steel));
        // The whole message is compared, including the space at its end.
        Assert.Equal("No Wallet found with Steel Currency ", e.Message);
        Assert.False(bank.TryGetWallet(Currency.Steel, out _));
        // The named shortcuts fail like GetWallet: this bank holds only a Soft wallet, so
        // HardAmount throws and does not return 0.
        Assert.Throws<KeyNotFoundException>(() => bank.HardAmount);
    }

    [Fact]
    public void A_second_wallet_of_one_currency_is_logged_and_the_first_kept()
    {
        using var t = Game();
        // The duplicate comes last, after an unrelated currency. It is skipped with a log entry
        // and no exception, and the Hard wallet beside it stays reachable.
        var bank = new Bank(new Wallet(Currency.Soft, 1), new Wallet(Currency.Hard, 9), new Wallet(Currency.Soft, 2));
        Assert.Equal(1, bank.GetWallet(Currency.Soft).Amount);
        Assert.Equal(1, bank.SoftAmount);
        Assert.Equal(9, bank.HardAmount);
        Assert.True(t.Host.Log.Contains(LogLevel.Error, "a second Soft wallet is ignored"));
    }

    [Fact]
    public void Predicted_profit_without_automation_time_is_zero()
    {
        using var t = Game();
        var bank = new Bank(new Wallet(Currency.Soft, 0) { Revenue = 1000 });
        Assert.Equal(0, bank.PredictedProfit(Currency.Soft));
        bank.CurrentAutomationTime = 100;
        // The forecast is automation time × revenue × away factor, cut down to a whole number.
        // With a factor of a quarter, 100 × 1000 × 0.25 gives 25 000.
        Assert.Equal((long)(100f * 1000f * Settings.Data.AwayFactor), bank.PredictedProfit(Currency.Soft));
        Assert.True(bank.Automated);
    }
}
