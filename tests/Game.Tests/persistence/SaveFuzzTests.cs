using System.Text;
using System.Text.Json.Nodes;
using Burgmark.Engine.Platform;
using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;

namespace Burgmark.Game.Tests.Persistence;

/// <summary>
/// Save files mutated at random (cut short, bits flipped, values of the wrong kind, numbers out of every range,
/// members dropped or emptied) never stop the launch, and the backup of the damaged file is never lost.
/// </summary>
public sealed class SaveFuzzTests
{
    private const int CasesPerFile = 30;

    private static readonly string[] HugeNumbers =
    [
        "1e300", "-1e300", "99999999999999999999999", "2147483648", "-2147483649", "9223372036854775807", "-9223372036854775808",
        "1e-320", "-1", "0", "3.5", "1e38",
    ];

    private static readonly string[] OtherKinds = ["null", "true", "\"text\"", "[]", "{}", "[1,2,3]", "{\"x\":1}", "-7"];

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var file in new[] { ProgressController.PlayerDataFileName, "Ashford0Data.txt" })
        {
            for (var seed = 0; seed < CasesPerFile; seed++)
            {
                data.Add(file, seed);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AMutatedSaveNeverStopsTheLaunchNorCostsItsBackup(string file, int seed)
    {
        using var folder = new SaveFolder();
        using (var game = new GameLaunch(folder.Path))
        {
            game.Fund();
            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 1, 5), game.LastRefusal);
            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 2, 5), game.LastRefusal);
            Assert.True(game.Build(StructureTypes.Building, Currency.Bread, 13, 1, 8), game.LastRefusal);
            game.Progress.SaveProgress();
            game.Clock.AdvanceSeconds(90);
            game.Quit();
        }

        var backup = File.ReadAllBytes(folder.File(file + SaveStore.BackupSuffix));
        var random = new Random(seed);
        var kind = (Mutation)(seed % 5);
        var sessions = 0;
        using (var game = new GameLaunch(folder.Path, new Scenes.IngameOptions { Configure = _ => Events.SessionStarted.Subscribe(_ => sessions++) }, launch: false))
        {
            File.WriteAllBytes(folder.File(file), Mutate(game, File.ReadAllBytes(folder.File(file)), kind, random));
            game.Launch();

            Assert.False(game.Host.Log.Lines.Any(l => l.Level == LogLevel.Exception), $"{kind}: the launch threw:\n{Exceptions(game)}");
            Assert.Equal(1, sessions);
            Assert.NotNull(World.CurrentCity);
            Assert.Equal(State.idle, StateController.CurrentState);
            Assert.Equal(backup, File.ReadAllBytes(folder.File(file + SaveStore.BackupSuffix)));

            // The game goes on and saves what it runs on.
            game.Host.RunFrames(5);
            game.Quit();
            Assert.False(game.Host.Log.Lines.Any(l => l.Level == LogLevel.Exception), $"{kind}: saving after it threw:\n{Exceptions(game)}");
        }

        // A value that reads but makes no sense (two wallets of one currency, say) may be reported again; nothing throws.
        using var again = new GameLaunch(folder.Path);
        Assert.False(again.Host.Log.Lines.Any(l => l.Level == LogLevel.Exception), $"{kind}: the next launch threw:\n{Exceptions(again)}");
        Assert.NotNull(World.CurrentCity);
    }

    private enum Mutation
    {
        Truncated,
        BitsFlipped,
        WrongKind,
        HugeNumber,
        MemberGone,
    }

    private static string Exceptions(GameLaunch game) =>
        string.Join("\n", game.Host.Log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message));

    private static byte[] Mutate(GameLaunch game, byte[] bytes, Mutation kind, Random random)
    {
        switch (kind)
        {
            case Mutation.Truncated:
                return bytes[..random.Next(0, bytes.Length)];
            case Mutation.BitsFlipped:
                var flipped = (byte[])bytes.Clone();
                for (var i = random.Next(1, 9); i > 0; i--)
                {
                    flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                }

                return flipped;
        }

        // The others change the record itself and scramble it again, so only the values are wrong.
        game.Host.Runtime.MakeCurrent();
        var root = JsonNode.Parse(CryptographyService.Decrypt(Encoding.UTF8.GetString(bytes)))!;
        var values = new List<(JsonNode Parent, object Key, JsonNode? Value)>();
        Collect(root, values);
        var (parent, key, value) = values[random.Next(values.Count)];
        if (kind == Mutation.MemberGone && parent is JsonObject o)
        {
            o.Remove((string)key);
        }
        else
        {
            var replacement = kind == Mutation.HugeNumber || value is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number
                ? HugeNumbers[random.Next(HugeNumbers.Length)]
                : OtherKinds[random.Next(OtherKinds.Length)];
            if (kind == Mutation.WrongKind)
            {
                replacement = OtherKinds[random.Next(OtherKinds.Length)];
            }

            Set(parent, key, JsonNode.Parse(replacement));
        }

        return Encoding.UTF8.GetBytes(CryptographyService.Encrypt(root.ToJsonString()));
    }

    private static void Collect(JsonNode node, List<(JsonNode, object, JsonNode?)> values)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o)
                {
                    values.Add((o, k, v));
                    if (v is not null)
                    {
                        Collect(v, values);
                    }
                }

                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    values.Add((a, i, a[i]));
                    if (a[i] is { } v)
                    {
                        Collect(v, values);
                    }
                }

                break;
        }
    }

    private static void Set(JsonNode parent, object key, JsonNode? value)
    {
        if (parent is JsonObject o)
        {
            o[(string)key] = value;
        }
        else
        {
            ((JsonArray)parent)[(int)key] = value;
        }
    }

    [Fact]
    public void TheMutationsReachEveryKindOfValue()
    {
        // Guards the table above: both files hold numbers, strings, booleans, objects and arrays to mutate.
        using var folder = new SaveFolder();
        using var game = new GameLaunch(folder.Path);
        game.Quit();
        foreach (var file in new[] { ProgressController.PlayerDataFileName, "Ashford0Data.txt" })
        {
            var values = new List<(JsonNode, object, JsonNode?)>();
            Collect(JsonNode.Parse(game.ReadJson(file))!, values);
            var kinds = values.Select(v => v.Item3?.GetValueKind().ToString() ?? "Null").Distinct().ToList();
            Assert.Contains("Number", kinds);
            Assert.Contains("String", kinds);
            Assert.Contains("Object", kinds);
            Assert.Contains("Array", kinds);
        }
    }
}
