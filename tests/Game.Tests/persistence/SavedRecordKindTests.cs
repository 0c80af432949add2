/*
 * Plants a second record over a built house in the saved city file and checks that the next launch
 * keeps the house and logs a record as left out. Three GameLaunch objects use one folder in turn:
 * the first builds and quits, the second is opened with launch: false only to edit the file, and
 * the third loads the result.
 */
using System.Text.Json.Nodes;

namespace Burgmark.Game.Tests.Persistence;

/// <summary>Saved building records of a kind the game never builds, or over a position already built.</summary>
public sealed class SavedRecordKindTests
{
    [Theory]
    [InlineData(StructureTypes.Decoration)]
    [InlineData(StructureTypes.Wall)]
    public void A_saved_record_over_a_placed_house_leaves_that_house_as_it_was(StructureTypes kind)
    {
        using var folder = new TempFolder();
        using (var game = new GameLaunch(folder.Path))
        {
            game.Fund();
            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 1, 6), game.LastRefusal);
            game.Quit();
        }

        // A second record, of a bakery of the given kind, over the house.
        var file = "Ashford0Data.txt";
        using (var edit = new GameLaunch(folder.Path, launch: false))
        {
            var json = JsonNode.Parse(edit.ReadJson(file))!;
            var buildings = FindArray(json, "Buildings")!;
            // A JsonNode can have only one parent, so adding the first record itself would throw.
            // The clone keeps the block positions, which is what puts it over the house.
            var copy = buildings[0]!.DeepClone();
            SetNumber(copy, "Type", (int)kind);
            SetNumber(copy, "Currency", (int)Currency.Bread);
            buildings.Add(copy);
            edit.WriteJson(file, json.ToJsonString());
        }

        using var again = new GameLaunch(folder.Path);
        Assert.Equal(["Building Soft (12,1,6)"], again.LiveBuildings());
        Assert.Contains(again.Host.Log.Lines, l => l.Message.Contains("left out", StringComparison.Ordinal));
    }

    /// <summary>
    /// Searches depth first and returns the first match. It goes down through objects only: an
    /// array under another name ends that branch with null.
    /// </summary>
    private static JsonArray? FindArray(JsonNode node, string name)
    {
        if (node is JsonObject o)
        {
            foreach (var (key, value) in o)
            {
                if (key == name && value is JsonArray a)
                {
                    return a;
                }

                if (value is not null && FindArray(value, name) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static void SetNumber(JsonNode record, string name, int value)
    {
        var o = (JsonObject)record;
        // Single throws when no key matches, or when two differ only in case, so a value is
        // replaced and never added under a new name.
        var key = o.Select(p => p.Key).Single(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
        o[key] = value;
    }
}
