/*
 * Runs numbered cases on worker threads, each of which copies a shared template save set into a
 * temp folder, damages one thing in it and launches the game on it twice. The case number picks
 * the kind of damage, and seed and number together feed the random draws, so a reported case can
 * be run again. Byte damage works on the scrambled file, while value damage decrypts it, edits the
 * JSON tree through a flat list of parent, key and value, and encrypts it again. Every check adds
 * to the case's own result, and the test reads the results only after all workers have ended.
 */
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Burgmark.Game.Tests.Persistence;

/// <summary>
/// Save sets mutated at random never lock the player out: whatever one file holds (cut short, bits flipped, values of
/// the wrong kind or out of every range, members dropped, written twice or set to null, wallets below zero or beyond any
/// amount), whatever an unfinished save's journal names and whatever the clock's mark says, every launch opens a city,
/// the backups stay, no wallet is negative and nothing is written outside the data folder. The next launch opens too.
/// <para>
/// The normal run is small. <c>BURGMARK_FUZZ_CASES</c> (number of cases), <c>BURGMARK_FUZZ_SEED</c> and
/// <c>BURGMARK_FUZZ_THREADS</c> run more; <c>BURGMARK_FUZZ_REPORT</c> names a file the figures are written to.
/// </para>
/// </summary>
public sealed class SaveFuzzTests
{
    /// <summary>
    /// Kinds are dealt out in turn, so 30 cases over the ten kinds give each kind three cases. With
    /// fewer than ten, the last kinds in the enum are not tried.
    /// </summary>
    private const int DefaultCases = 30;
    private const int DefaultSeed = 18;

    /// <summary>
    /// The order matters: the player file must stay first, because the journal mutation takes index
    /// 0 as the player and draws its cities from index 1 on.
    /// </summary>
    private static readonly string[] SaveNames = [ProgressController.PlayerDataFileName, "Ashford0Data.txt", "Thornbury1Data.txt"];

    /// <summary>
    /// The instant the template is written. Cases launch two hours after it, and the clock marks
    /// that lie ahead are counted from it.
    /// </summary>
    private static readonly DateTime SavedAt = new(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// JSON number texts, parsed just before use. Several sit one step past a type's range, such as
    /// 2147483648 for a 32-bit integer, or on its edge, such as 9223372036854775807 for a 64-bit
    /// one; 3.5 is a fraction where a whole number may be expected.
    /// </summary>
    private static readonly string[] HugeNumbers =
    [
        "1e300", "-1e300", "99999999999999999999999", "2147483648", "-2147483649", "9223372036854775807", "-9223372036854775808",
        "1e-320", "-1", "0", "3.5", "1e38",
    ];

    /// <summary>
    /// JSON texts too, so each must parse. The text "null" parses to a C# null, which the tree
    /// stores as a JSON null.
    /// </summary>
    private static readonly string[] OtherKinds = ["null", "true", "\"text\"", "[]", "{}", "[1,2,3]", "{\"x\":1}", "-7", "\"\""];

    /// <summary>
    /// Plain strings, not JSON: they are encrypted before they go into a wallet, so an empty text
    /// or "0x10" is allowed here. A cargo amount is a JSON number and can take only some of them.
    /// </summary>
    private static readonly string[] WalletTexts =
    [
        "-1", "-500", "-9223372036854775808", "9223372036854775807", "99999999999999999999999", "-99999999999999999999",
        "1e30", "+7", " 12", "0x10", string.Empty, "12.5", "-0",
    ];

    /// <summary>Records that hold other records: the ones a null takes away most often.</summary>
    private static readonly string[] NamedRecords = ["Bank", "InitialArea", "Market", "Tutorial", "Prefs", "Transfer", "Cash", "Model", "GridSize"];

    /// <summary>
    /// Built once, by the first thread that asks, while the others wait. Cases only copy from this
    /// folder; a case that wrote to it would change the start of every later one.
    /// </summary>
    private static readonly Lazy<string> Template = new(MakeTemplate, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly ITestOutputHelper _output;

    public SaveFuzzTests(ITestOutputHelper output)
    {
        _output = output;
    }

    /// <summary>
    /// The order is part of a case's identity, since the case number modulo the member count picks
    /// the kind. Adding or moving a member gives old case numbers another kind.
    /// </summary>
    private enum Mutation
    {
        Truncated,
        BitsFlipped,
        WrongKind,
        HugeNumber,
        MemberGone,
        MemberTwice,
        NullRecord,
        WalletAmount,
        HostileJournal,
        ClockMark,
    }

    [Fact]
    public void MutatedSaveSetsNeverLockThePlayerOut()
    {
        var cases = Setting("BURGMARK_FUZZ_CASES", DefaultCases);
        var seed = Setting("BURGMARK_FUZZ_SEED", DefaultSeed);
        var threads = Math.Max(1, Setting("BURGMARK_FUZZ_THREADS", 1));
        var results = new CaseResult[cases];
        // Starts at -1 because Increment returns the new value, so the first worker to ask gets 0.
        // Each number goes to exactly one worker, which is why the results array needs no lock.
        var next = -1;
        // Each worker is a thread of its own with a 64 MiB stack, and takes the next free number
        // until the numbers run out. A slow case therefore holds up only its own thread.
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            for (var i = Interlocked.Increment(ref next); i < cases; i = Interlocked.Increment(ref next))
            {
                results[i] = RunCase(seed, i);
            }
        }, 64 * 1024 * 1024)).ToList();
        workers.ForEach(w => w.Start());
        // No slot may be read before this: a worker leaves its loop only when the numbers are used
        // up, so after the joins every slot holds a result.
        workers.ForEach(w => w.Join());

        var failed = results.Where(r => r.Problems.Count > 0).ToList();
        var figures = string.Create(CultureInfo.InvariantCulture,
            $"seed {seed}: {cases} cases run; launches that failed to open a city {results.Sum(r => r.NoCity)}; negative wallets {results.Sum(r => r.NegativeWallets)}; backups lost {results.Sum(r => r.BackupsLost)}; files outside the data folder {results.Sum(r => r.Outside)}; launches that threw {results.Sum(r => r.Threw)}");
        _output.WriteLine(figures);
        foreach (var kind in Enum.GetValues<Mutation>())
        {
            _output.WriteLine($"  {kind}: {results.Count(r => r.Kind == kind)} cases");
        }

        // Written before the assertion, so the report exists for a failed run as well. It holds up
        // to 50 failed cases, the assertion message up to 10.
        if (Environment.GetEnvironmentVariable("BURGMARK_FUZZ_REPORT") is { Length: > 0 } report)
        {
            File.WriteAllText(report, figures + "\n" + string.Join("\n", failed.Take(50).Select(f => f.ToString())) + "\n");
        }

        Assert.True(failed.Count == 0, figures + "\n" + string.Join("\n", failed.Take(10).Select(f => f.ToString())));
    }

    [Fact]
    public void TheMutationsReachEveryKindOfValue()
    {
        // Guards the tables above: every file holds numbers, strings, objects and arrays to mutate.
        using var game = new GameLaunch(CopyOfTemplate(out var root), launch: false);
        try
        {
            foreach (var file in SaveNames)
            {
                // A JSON null is a C# null in the tree and has no value kind to ask for, hence the
                // "Null" fallback.
                var kinds = Values(JsonNode.Parse(game.ReadJson(file))!).Select(v => v.Value?.GetValueKind().ToString() ?? "Null").Distinct().ToList();
                Assert.Contains("Number", kinds);
                Assert.Contains("String", kinds);
                Assert.Contains("Object", kinds);
                Assert.Contains("Array", kinds);
            }

            Assert.True(File.Exists(Path.Combine(root, "data", SystemClock.MarkFileName)));
        }
        finally
        {
            // The game is closed before its folder is deleted. The using declaration disposes it
            // again at the end of the method, so GameLaunch has to bear a second Dispose.
            game.Dispose();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Unset, unreadable, overflowing, zero and negative values all give the fallback, so a run
    /// never has zero cases: "0" for the number of cases means 30.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    /// <summary>
    /// The save set every case starts from: two saves (so every file has a backup) of a start city with houses and a
    /// bakery and a second city unlocked, written by the desktop clock, whose mark is there too.
    /// </summary>
    private static string MakeTemplate()
    {
        var folder = Path.Combine(Path.GetTempPath(), "burgmark-fuzz-template-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var machine = new MachineTime(SavedAt);
        using var game = new GameLaunch(folder, wallClock: machine.ClockFor(folder));
        game.Fund();
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 1, 5), game.LastRefusal);
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 2, 5), game.LastRefusal);
        Assert.True(game.Build(StructureTypes.Building, Currency.Bread, 13, 1, 8), game.LastRefusal);
        game.World.SetCityUnlocked(1);
        Assert.True(game.Scene.Economy.Change(777, Currency.Soft, game.City("Thornbury1"), false));
        game.Progress.SaveProgress();
        // Moves the clock on between the two saves; the quit below makes the second one, which
        // leaves the first as the backup.
        machine.Pass(TimeSpan.FromMinutes(2));
        game.Quit();
        // Every case reads all three backups before it launches, so a template without one is
        // stopped here, with the file named.
        foreach (var name in SaveNames)
        {
            Assert.True(File.Exists(Path.Combine(folder, name + SaveStore.BackupSuffix)), name + " has no backup");
        }

        return folder;
    }

    /// <summary>A case's own folder: "root/data" holds a copy of the template; nothing else may appear under root.</summary>
    private static string CopyOfTemplate(out string root)
    {
        // The level between root and data is what makes an escape visible: "../escaped.txt" taken
        // relative to the data folder lands in root, where the case looks for strays before root
        // is deleted.
        root = Path.Combine(Path.GetTempPath(), "burgmark-fuzz-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        foreach (var file in Directory.GetFiles(Template.Value))
        {
            File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
        }

        return data;
    }

    /// <summary>
    /// The generator depends on seed and number alone, never on the thread. Seed 18 and case 7 give
    /// 18 * 1000003 + 7 = 18000061 and kind 7, WalletAmount. The factor keeps the cases of
    /// neighbouring seeds apart in runs of up to a million cases, and unchecked lets a large seed
    /// wrap around.
    /// </summary>
    private static CaseResult RunCase(int seed, int index)
    {
        var random = new Random(unchecked((seed * 1_000_003) + index));
        var kind = (Mutation)(index % Enum.GetValues<Mutation>().Length);
        var result = new CaseResult(seed, index, kind);
        var data = CopyOfTemplate(out var root);
        try
        {
            RunCase(result, random, data, root);
        }
        catch (Exception e)
        {
            // An exception that escapes the case, a failed helper included, counts as a launch
            // without a city, so it fails the test with its case number and doesn't end the worker
            // thread.
            result.NoCity++;
            result.Problems.Add("the case threw: " + e);
        }
        finally
        {
            try
            {
                // Runs after the checks, and an IOException is swallowed, so a folder that can't
                // be removed doesn't turn a good case into a failed one.
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        return result;
    }

    private static void RunCase(CaseResult result, Random random, string data, string root)
    {
        var machine = new MachineTime(SavedAt + TimeSpan.FromHours(2));
        // Drawn for every kind, even those that don't use it. Moving or skipping the draw would
        // shift all later draws and change what a known seed and case number do.
        var target = SaveNames[random.Next(SaveNames.Length)];
        // The mark is changed before ClockFor is called for this folder, so the clock can only
        // find the changed one.
        if (result.Kind == Mutation.ClockMark)
        {
            result.Detail = MutateClockMark(Path.Combine(data, SystemClock.MarkFileName), random);
        }

        // Taken before any save file is damaged, so both halves are the template's bytes and can
        // serve as the measure for the backups later.
        var before = SaveNames.ToDictionary(n => n, n => (Main: File.ReadAllBytes(Path.Combine(data, n)), Backup: File.ReadAllBytes(Path.Combine(data, n + SaveStore.BackupSuffix))));
        // Counts LevelLoaded events through the subscription below. The same options serve both
        // launches, so the count is set back to zero before the second.
        var opened = 0;
        var options = new Scenes.IngameOptions { Configure = _ => Events.LevelLoaded.Subscribe(() => opened++) };
        using (var game = new GameLaunch(data, options, launch: false, wallClock: machine.ClockFor(data)))
        {
            game.Host.Runtime.MakeCurrent();
            switch (result.Kind)
            {
                case Mutation.ClockMark:
                    break;
                case Mutation.HostileJournal:
                    result.Detail = WriteHostileJournal(game, data, root, random);
                    break;
                default:
                    var path = Path.Combine(data, target);
                    // Only the main file is damaged and its backup stays whole, so the launch has
                    // something good to fall back on and the backup can be compared byte for byte
                    // afterwards.
                    File.WriteAllBytes(path, Mutate(game, File.ReadAllBytes(path), result.Kind, random, out var detail));
                    result.Detail = target + ": " + detail;
                    break;
            }

            game.Launch();
            Check(result, game, "the launch", opened);
            // Compared before the game plays on and quits, because a later save moves the main
            // files into the backups and a change of content would then prove nothing.
            foreach (var name in SaveNames)
            {
                var backup = Path.Combine(data, name + SaveStore.BackupSuffix);
                var kept = File.Exists(backup) ? File.ReadAllBytes(backup) : null;

                // Completing an unfinished save moves the file it replaces into the backup's place; nothing else may.
                var allowed = result.Kind == Mutation.HostileJournal ? new[] { before[name].Backup, before[name].Main } : [before[name].Backup];
                if (kept is null || !allowed.Any(a => a.AsSpan().SequenceEqual(kept)))
                {
                    result.BackupsLost++;
                    result.Problems.Add($"the backup of {name} is {(kept is null ? "gone" : "changed")}");
                }
            }

            // The game goes on, and saves what it runs on.
            machine.Pass(TimeSpan.FromSeconds(1));
            game.Host.RunFrames(5);
            // The count is not reset after the launch, so this expects it to be still 1: a second
            // city opened during play is reported too.
            Check(result, game, "play", opened);
            game.Quit();
            CheckNothingThrew(result, game, "the quit");
        }

        machine.Pass(TimeSpan.FromMinutes(5));
        opened = 0;
        using (var again = new GameLaunch(data, options, wallClock: machine.ClockFor(data)))
        {
            Check(result, again, "the next launch", opened);
            again.Quit();
        }

        foreach (var path in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
        {
            // The separator is part of the prefix, so a sibling whose name merely starts with
            // "data" counts as outside. The data folder itself is listed as well and needs its own
            // exception.
            if (!path.StartsWith(data + Path.DirectorySeparatorChar, StringComparison.Ordinal) && path != data)
            {
                result.Outside++;
                result.Problems.Add("a file outside the data folder: " + path);
            }
        }

        // Only existence is asked for here: two quits have passed, so the backups may rightly hold
        // newer saves than the template's.
        foreach (var name in SaveNames)
        {
            if (!File.Exists(Path.Combine(data, name + SaveStore.BackupSuffix)))
            {
                result.BackupsLost++;
                result.Problems.Add($"after the next launch {name} has no backup");
            }
        }
    }

    /// <summary>
    /// Reads only the log lines added since the last look at the same game, so one exception isn't
    /// reported at each later check. If the launch check saw 40 lines, the play check starts after
    /// those 40; for another game it starts at 0.
    /// </summary>
    private static void CheckNothingThrew(CaseResult result, GameLaunch game, string when)
    {
        var lines = game.Host.Log.Lines;
        var from = result.LastGame is { } last && last.TryGetTarget(out var seen) && ReferenceEquals(seen, game) ? result.LinesSeen : 0;
        result.LastGame = new WeakReference<GameLaunch>(game);
        result.LinesSeen = lines.Count;
        var threw = lines.Skip(from).Where(l => l.Level == LogLevel.Exception).Select(l => l.Message).ToList();
        if (threw.Count > 0)
        {
            result.Threw++;
            result.Problems.Add($"{when} threw: {string.Join(" | ", threw)}");
        }
    }

    private static void Check(CaseResult result, GameLaunch game, string when, int opened)
    {
        // World.CurrentCity below is static while other workers run games of their own, so this
        // game is made the current one before it is read.
        game.Host.Runtime.MakeCurrent();
        CheckNothingThrew(result, game, when);

        // Exactly one city must have opened: 0 means the player is locked out, and 2 is a failure
        // as well. The wallets are not looked at in that case, but exceptions have already been
        // recorded above.
        if (opened != 1 || World.CurrentCity is null)
        {
            result.NoCity++;
            result.Problems.Add($"{when} opened {opened} cities: " + string.Join(" | ", game.Host.Log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message)));
            return;
        }

        foreach (var city in game.World.AllCities)
        {
            foreach (var wallet in city.Bank.Wallets)
            {
                if (wallet.Amount < 0)
                {
                    result.NegativeWallets++;
                    result.Problems.Add($"after {when} {city.Name} holds {wallet.Amount} {wallet.currency}");
                }
            }
        }

        foreach (var global in game.World.GlobalBank.Wallets)
        {
            if (global.Amount < 0)
            {
                result.NegativeWallets++;
                result.Problems.Add($"after {when} the global {global.Currency} is {global.Amount}");
            }
        }
    }

    // ---------------------------------------------------------------- mutations

    private static byte[] Mutate(GameLaunch game, byte[] bytes, Mutation kind, Random random, out string detail)
    {
        switch (kind)
        {
            case Mutation.Truncated:
                // The upper bound is exclusive, so at least the last byte is lost; 0 is possible
                // and leaves an empty file.
                var length = random.Next(0, bytes.Length);
                detail = "cut to " + length.ToString(CultureInfo.InvariantCulture);
                return bytes[..length];
            case Mutation.BitsFlipped:
                var flipped = (byte[])bytes.Clone();
                // One to eight flips, each at a place drawn anew. Two that hit the same bit cancel
                // out, so now and then the file comes out unchanged.
                for (var i = random.Next(1, 9); i > 0; i--)
                {
                    flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                }

                detail = "bits flipped";
                return flipped;
        }

        // The others change the record itself and scramble it again, so only the values are wrong.
        var root = JsonNode.Parse(CryptographyService.Decrypt(Encoding.UTF8.GetString(bytes)))!;
        // The entries point into the live tree, so an edit through a parent shows when root is
        // written out. The list isn't updated by an edit, so one list serves one edit.
        var values = Values(root);
        var text = kind switch
        {
            Mutation.MemberTwice => WithAMemberTwice(root, values, random, out detail),
            Mutation.NullRecord => WithANullRecord(root, values, random, out detail),
            Mutation.WalletAmount => WithAWildAmount(root, values, random, out detail),
            _ => WithAValueChanged(root, values, kind, random, out detail),
        };
        return Encoding.UTF8.GetBytes(CryptographyService.Encrypt(text));
    }

    private static string WithAValueChanged(JsonNode root, List<(JsonNode Parent, object Key, JsonNode? Value)> values, Mutation kind, Random random, out string detail)
    {
        var (parent, key, value) = values[random.Next(values.Count)];
        // Only an object can lose a member. When the draw falls on an array item, the case goes on
        // below and replaces the item's value.
        if (kind == Mutation.MemberGone && parent is JsonObject o)
        {
            o.Remove((string)key);
            detail = $"{key} removed";
            return root.ToJsonString();
        }

        // WrongKind always takes another kind. The other mutations that get here take a huge
        // number only in place of a number, so a string or a record drawn for HugeNumber also gets
        // another kind.
        var replacement = kind == Mutation.WrongKind || value is not JsonValue v || v.GetValueKind() != JsonValueKind.Number
            ? OtherKinds[random.Next(OtherKinds.Length)]
            : HugeNumbers[random.Next(HugeNumbers.Length)];
        Set(parent, key, JsonNode.Parse(replacement));
        detail = $"{key} = {replacement}";
        return root.ToJsonString();
    }

    /// <summary>One member written a second time in its object, with the same value or another.</summary>
    private static string WithAMemberTwice(JsonNode root, List<(JsonNode Parent, object Key, JsonNode? Value)> values, Random random, out string detail)
    {
        var members = values.Where(v => v.Parent is JsonObject).ToList();
        var (parent, key, value) = members[random.Next(members.Count)];
        var second = random.Next(2) == 0 ? value?.DeepClone() : JsonNode.Parse(OtherKinds[random.Next(OtherKinds.Length)]);
        detail = $"{key} written twice, the second {second?.ToJsonString() ?? "null"}";
        // A JsonObject can't hold the same key twice, so the doubled member exists only in the
        // text written here. The inner block ends first because disposing the writer flushes it
        // into the stream.
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            WriteWithTwin(writer, root, (JsonObject)parent, (string)key, second);
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteWithTwin(Utf8JsonWriter writer, JsonNode? node, JsonObject twinParent, string twinKey, JsonNode? twin)
    {
        switch (node)
        {
            case JsonObject o:
                writer.WriteStartObject();
                foreach (var (k, v) in o)
                {
                    writer.WritePropertyName(k);
                    WriteWithTwin(writer, v, twinParent, twinKey, twin);
                    // Compared by reference, since the same key may occur in many objects and only
                    // the chosen one gets the twin. With {"a":1} and a null twin the result is
                    // {"a":1,"a":null}. The twin never contains the chosen parent, so writing it
                    // adds no further twins.
                    if (ReferenceEquals(o, twinParent) && k == twinKey)
                    {
                        writer.WritePropertyName(k);
                        WriteWithTwin(writer, twin, twinParent, twinKey, twin);
                    }
                }

                writer.WriteEndObject();
                break;
            case JsonArray a:
                writer.WriteStartArray();
                foreach (var item in a)
                {
                    WriteWithTwin(writer, item, twinParent, twinKey, twin);
                }

                writer.WriteEndArray();
                break;
            // JSON nulls arrive as C# nulls and must be caught before the default case, which
            // calls a method on the node.
            case null:
                writer.WriteNullValue();
                break;
            default:
                node.WriteTo(writer);
                break;
        }
    }

    private static string WithANullRecord(JsonNode root, List<(JsonNode Parent, object Key, JsonNode? Value)> values, Random random, out string detail)
    {
        var records = values.Where(v => v.Value is JsonObject or JsonArray).ToList();
        var named = records.Where(v => v.Key is string k && NamedRecords.Contains(k)).ToList();
        // Half the draws go to the named records when the file has any; otherwise all records are
        // equal. The member stays in place with a null value, unlike MemberGone, which takes the
        // key away.
        var (parent, key, _) = named.Count > 0 && random.Next(2) == 0 ? named[random.Next(named.Count)] : records[random.Next(records.Count)];
        Set(parent, key, null);
        detail = $"{key} = null";
        return root.ToJsonString();
    }

    /// <summary>A wallet (or the cargo on its way) holding an amount below zero, beyond any amount, or not a number.</summary>
    private static string WithAWildAmount(JsonNode root, List<(JsonNode Parent, object Key, JsonNode? Value)> values, Random random, out string detail)
    {
        var wallets = values.Where(v => v.Key is "encryptedAmount").ToList();
        var amounts = values.Where(v => v.Key is "amount").ToList();
        var text = WalletTexts[random.Next(WalletTexts.Length)];
        if (wallets.Count > 0)
        {
            var (parent, key, _) = wallets[random.Next(wallets.Count)];
            // The amount is scrambled by itself inside the record, and Mutate scrambles the whole
            // record again. Put in as plain text, it would test a damaged cipher text and not a
            // wild amount.
            Set(parent, key, JsonValue.Create(CryptographyService.Encrypt(text)));
            detail = $"a wallet holds '{text}'";
        }
        else if (amounts.Count > 0)
        {
            var (parent, key, _) = amounts[random.Next(amounts.Count)];
            // The cargo's amount is a plain JSON number, and texts such as "+7" or "0x10" would
            // make the parser throw. Only four texts are used as they are; the rest become a
            // random amount from -999999 to -1.
            Set(parent, key, JsonNode.Parse(text is "-1" or "-500" or "9223372036854775807" or "-9223372036854775808" ? text : "-" + random.Next(1, 1_000_000).ToString(CultureInfo.InvariantCulture)));
            detail = $"the cargo holds {parent.ToJsonString()}";
        }
        else
        {
            detail = "no amount to change";
        }

        return root.ToJsonString();
    }

    /// <summary>An unfinished save's journal that names files outside the folder or not the game's, holds damaged texts, or is damaged itself.</summary>
    private static string WriteHostileJournal(GameLaunch game, string data, string root, Random random)
    {
        var entries = new JsonArray();
        var notes = new List<string>();
        // One to four entries, so a journal can mix names to refuse with names of the game's own
        // files, and can name the same file twice.
        for (var n = random.Next(1, 5); n > 0; n--)
        {
            switch (random.Next(9))
            {
                case 0:
                    entries.Add(Entry("../escaped.txt", "out"));
                    notes.Add("../escaped.txt");
                    break;
                case 1:
                    var absolute = Path.Combine(root, "absolute.txt");
                    entries.Add(Entry(absolute, "out"));
                    notes.Add("an absolute path");
                    break;
                case 2:
                    var name = SaveNames[random.Next(SaveNames.Length)];
                    entries.Add(Entry(name, "garbage {" + random.Next().ToString(CultureInfo.InvariantCulture)));
                    notes.Add(name + " as garbage");
                    break;
                case 3:
                case 4:
                    // Two of the nine draws come here. The text is a mutated copy of the city
                    // file, properly scrambled, so the damage lies in its values; the file on disk
                    // isn't touched.
                    var city = SaveNames[1 + random.Next(SaveNames.Length - 1)];
                    var kind = random.Next(3) switch { 0 => Mutation.WalletAmount, 1 => Mutation.NullRecord, _ => Mutation.MemberTwice };
                    var text = Encoding.UTF8.GetString(Mutate(game, File.ReadAllBytes(Path.Combine(data, city)), kind, random, out var detail));
                    entries.Add(Entry(city, text));
                    notes.Add($"{city} with {detail}");
                    break;
                case 5:
                    var player = Encoding.UTF8.GetString(Mutate(game, File.ReadAllBytes(Path.Combine(data, SaveNames[0])), Mutation.WalletAmount, random, out var cargo));
                    entries.Add(Entry(SaveNames[0], player));
                    notes.Add("the player file with " + cargo);
                    break;
                case 6:
                    entries.Add(null);
                    notes.Add("a null entry");
                    break;
                case 7:
                    // The clock's mark and the journal itself are real names in the data folder
                    // but not save files, and 300 characters is more than common file systems
                    // allow for a name.
                    entries.Add(Entry(random.Next(3) switch { 0 => SystemClock.MarkFileName, 1 => SaveSet.JournalFileName, _ => new string('a', 300) }, "{}"));
                    notes.Add("a name not the game's save");
                    break;
                default:
                    entries.Add(new JsonObject { ["Name"] = null, ["Text"] = null });
                    notes.Add("an entry of nulls");
                    break;
            }
        }

        // Half the journals are intact, so their entries get to be judged one by one. The others
        // are a null list, plain text, or JSON that lost its last three characters and so its
        // closing brackets.
        var journal = random.Next(6) switch
        {
            0 => "{\"Files\":null}",
            1 => "not a journal",
            2 => new JsonObject { ["Files"] = entries }.ToJsonString()[..^3],
            _ => new JsonObject { ["Files"] = entries }.ToJsonString(),
        };
        File.WriteAllText(Path.Combine(data, SaveSet.JournalFileName), journal);
        // The notes list the entries drawn, even when the journal written is the null list or the
        // plain text and holds none of them.
        return "journal: " + string.Join(", ", notes);

        static JsonObject Entry(string name, string text) => new() { ["Name"] = name, ["Text"] = text };
    }

    private static string MutateClockMark(string path, Random random)
    {
        var max = DateTime.MaxValue.Ticks;
        // The marks ahead are meant against a launch two hours after SavedAt, so "three days
        // ahead" is 70 hours in that launch's future. The ones near the last tick leave almost no
        // room to add time without overflow.
        var (text, detail) = random.Next(9) switch
        {
            0 => (Mark(max - 1, max - 1), "at the end of the calendar"),
            1 => (Mark(max - TimeSpan.TicksPerHour, max - 1), "an hour before the end of the calendar"),
            2 => (Mark(max, 0), "at the end of the calendar, local at its start"),
            3 => (Mark(-5, -5), "before the calendar"),
            4 => (Mark((SavedAt + TimeSpan.FromDays(3)).Ticks, (SavedAt + TimeSpan.FromDays(3)).Ticks), "three days ahead"),
            5 => (Mark(SavedAt.AddYears(300).Ticks, SavedAt.AddYears(300).Ticks), "three hundred years ahead"),
            6 => ("{\"UtcTicks\":1e30,\"LocalTicks\":\"x\"}", "numbers of the wrong kind"),
            7 => ("not a mark", "garbage"),
            _ => (null, "deleted"),
        };
        if (text is null)
        {
            File.Delete(path);
            // The mark's backup goes too, or an older mark would still be on disk. The other
            // choices change only the mark and leave its backup alone.
            File.Delete(path + SaveStore.BackupSuffix);
        }
        else
        {
            File.WriteAllText(path, text);
        }

        return "clock mark " + detail;

        static string Mark(long utc, long local) => string.Create(CultureInfo.InvariantCulture, $"{{\"UtcTicks\":{utc},\"LocalTicks\":{local}}}");
    }

    private static List<(JsonNode Parent, object Key, JsonNode? Value)> Values(JsonNode root)
    {
        var values = new List<(JsonNode, object, JsonNode?)>();
        Collect(root, values);
        return values;
    }

    /// <summary>
    /// Lists a container before what it holds and doesn't list the root. {"a":[1,null]} gives three
    /// entries: "a", item 0 and item 1. Nulls are listed, so they can be replaced, but not entered.
    /// </summary>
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

    /// <summary>
    /// The key is a boxed string for an object and a boxed int for an array, as Collect stored it.
    /// The value must be a node without a parent, because a JsonNode can sit in only one place.
    /// </summary>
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

    /// <summary>
    /// Only Problems decides whether a case failed; the numbers feed the summary line. A check that
    /// raises a number without adding a problem would show in the figures and still pass.
    /// </summary>
    private sealed class CaseResult(int seed, int index, Mutation kind)
    {
        public Mutation Kind { get; } = kind;

        public string Detail { get; set; } = string.Empty;

        /// <summary>
        /// Raised per check, not per case: the launch, the play after it and the next launch can
        /// each add one, so the total may exceed the number of cases.
        /// </summary>
        public int NoCity { get; set; }

        public int NegativeWallets { get; set; }

        public int BackupsLost { get; set; }

        public int Outside { get; set; }

        public int Threw { get; set; }

        /// <summary>The game whose log was read last, held weakly: a result must not keep a game alive.</summary>
        public WeakReference<GameLaunch>? LastGame { get; set; }

        /// <summary>
        /// Means something only together with LastGame: it is the length of that game's log at the
        /// last look.
        /// </summary>
        public int LinesSeen { get; set; }

        public List<string> Problems { get; } = new();

        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"case {index} (seed {seed}, {Kind}, {Detail}):\n    {string.Join("\n    ", Problems)}");
    }
}
