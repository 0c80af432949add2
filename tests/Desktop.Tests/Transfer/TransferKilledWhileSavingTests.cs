using Burgmark.Desktop.Tests.Launch;

namespace Burgmark.Desktop.Tests.Transfer;

/// <summary>
/// The real game, headless in a child process, sending wood and cancelling it by replayed taps over and over while it
/// saves a big world, killed at a random moment: the next launch finds the wood of the cities and the wood on its
/// way adding up to what there was, never the cargo twice and never none of it.
/// </summary>
public sealed class TransferKilledWhileSavingTests : WindowTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void AChildKilledWhileSavingWithGoodsOnTheirWayNeverDuplicatesOrLosesThem(int seed)
    {
        using var folder = new TempFolder();
        var places = TransferWindowTests.Places(folder.Combine("layout"), delivered: false);

        // Send, and some seconds (two autosaves) later cancel, and again: the saves fall before, between and after.
        var one = new[] { "map", "transfer", "wood", "node0", "node1", "send" }.Select(t => places[t]).ToList();
        var taps = new List<System.Numerics.Vector2>();
        for (var round = 0; round < 20; round++)
        {
            taps.AddRange(one);
            taps.Add(places["cancel"]);
            taps.Add(places["confirm"]);
            taps.Add(places["close"]);
        }

        var data = folder.Combine("data");
        long initial;
        using (var game = new SavedGame(data))
        {
            game.UnlockAllWithBigSaves(buildings: 200, blocks: 20);
            initial = Wood(game);
            game.Quit();
        }

        var script = TransferWindowTests.WriteScript(folder.Combine("kill.input"), taps, gap: 400);
        var random = new Random(seed);
        var (stderr, killedAfter) = KilledWhileSavingTests.RunAndKill(data, TimeSpan.FromMilliseconds(random.Next(0, 4000)), "--replay", script);

        // Autosaves come every 1 800 frames and the first send at frame 2 300: a child that began three saves
        // has sent (the replay is no use if its taps miss).
        var saves = stderr.Split('\n').Count(l => l.Contains("Save set ", StringComparison.Ordinal));
        if (saves >= 3)
        {
            Assert.Contains("Transfer: 120 Wood sent from city 0 to city 1", stderr, StringComparison.Ordinal);
        }

        using var after = new SavedGame(data);
        var found = Wood(after);
        var transfer = TransferController.Instance!;
        Assert.True(
            initial == found,
            $"killed after {killedAfter.TotalMilliseconds} ms: {initial} wood before, {found} after (state {transfer.State}, cargo {transfer.CurrentTransfer?.Cash})\n"
            + stderr[Math.Max(0, stderr.Length - 3000)..]);
        Assert.DoesNotContain(SaveSet.JournalFileName, Directory.GetFiles(data).Select(Path.GetFileName));
    }

    /// <summary>The wood of every city and the wood on its way.</summary>
    private static long Wood(SavedGame game)
    {
        var held = game.Scene.World.AllCities.Sum(c => c.Bank.GetWallet(Currency.Wood).Amount);
        var t = TransferController.Instance!;
        var cargo = t.State is TransferStates.Processing or TransferStates.Finished && t.CurrentTransfer!.Cash.currency == Currency.Wood ? t.CurrentTransfer.Cash.amount : 0;
        return held + cargo;
    }
}
