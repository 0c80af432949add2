/*
 * Builds one house in a fresh save folder and quits, then launches again on that folder and puts
 * the decrypted save files, the live buildings and the log into the failure text.
 */
using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;

namespace Burgmark.Game.Tests.Persistence;

public sealed class LaunchSmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var folder = new SaveFolder();
        using (var game = new GameLaunch(folder.Path))
        {
            Assert.True(game.Build(Burgmark.Game.City.Construction.StructureTypes.Building, Currency.Soft, 10, 1, 10), string.Join("\n", game.Host.Log.Lines));
            // The quit writes the city and player files that the second launch loads.
            game.Quit();
        }

        using (var game = new GameLaunch(folder.Path))
        {
            var city = File.ReadAllText(folder.File("Ashford0Data.txt"));
            var player = File.ReadAllText(folder.File("PlayerData.txt"));
            Assert.Fail(CryptographyService.Decrypt(city) + "\n\n" + CryptographyService.Decrypt(player) + "\n" + string.Join("\n", game.LiveBuildings()) + string.Join("\n", game.Host.Log.Lines.Select(l => l.Level + " " + l.Message)));
        }
    }
}
