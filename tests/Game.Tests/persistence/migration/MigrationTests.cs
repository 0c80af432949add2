/*
 * Checks what a launch does with a save written by an older version: keep it, wipe it, or hand its
 * money to the first city and then wipe it. OldSaveLaunch writes the fixture save with a chosen
 * version into a temporary folder, sets the thresholds on the scene's VersionModel and records the
 * windows asked for instead of opening them. Most tests launch through it and then compare
 * wallets, files and windows. The last three need no game and check the version codes and the plan
 * of steps directly.
 */
using System.Runtime.CompilerServices;
using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.Persistence.Migration;
using CryptographyService = Burgmark.Game.Kernel.CryptographyService;

namespace Burgmark.Game.Tests.Persistence.Migration;

/// <summary>Launches the game on a folder holding the old save of the fixture, with test thresholds, noting the windows that open.</summary>
internal sealed class OldSaveLaunch : IDisposable
{
    // The test application is version 1.0.0 (code 100).
    public const int NewResourcesAndBakery = 90;
    /// <summary>
    /// Lies between the codes of 0.9.4 (94, wiped) and 0.9.6 (96, kept), both used by the tests
    /// below.
    /// </summary>
    public const int GroundShape = 95;
    /// <summary>
    /// Higher than GroundShape on purpose: a save at 96 is kept, yet still counts as older than the
    /// new tutorial step names.
    /// </summary>
    public const int DynamicSteps = 97;

    /// <summary>
    /// Made by the field initializer, so it exists before the constructor writes the save into it.
    /// </summary>
    private readonly TempFolder folder = new();

    /// <summary>
    /// A null version writes no save at all, which gives a first start. With launch false the
    /// caller can still change things, then calls Game.Launch itself.
    /// </summary>
    public OldSaveLaunch(string? savedVersion, bool launch = true)
    {
        if (savedVersion is not null)
        {
            // This game is never launched and only serves to write the files; it is disposed at
            // the end of the block, before the real game opens the same folder.
            using var writer = new GameLaunch(folder.Path, launch: false);
            foreach (var file in Directory.GetFiles(FixtureFolder(), "*.json"))
            {
                var json = File.ReadAllText(file).Replace("{version}", savedVersion, StringComparison.Ordinal);
                // The fixtures hold amounts in plain sight as "#5000"; each such text is replaced
                // by the encrypted form of its digits, the form in which the game reads them.
                json = System.Text.RegularExpressions.Regex.Replace(json, "\"#(\\d+)\"", m => "\"" + CryptographyService.Encrypt(m.Groups[1].Value) + "\"");
                writer.WriteJson(Path.GetFileNameWithoutExtension(file) + ".txt", json);
            }

            // A second save of one city leaves a backup beside it; a file of the player's own is in the folder too.
            writer.WriteJson("Ashford0Data.txt", File.ReadAllText(Path.Combine(FixtureFolder(), "Ashford0Data.json"))
                .Replace("\"#5000\"", "\"" + CryptographyService.Encrypt("5000") + "\"", StringComparison.Ordinal)
                .Replace("\"#300\"", "\"" + CryptographyService.Encrypt("300") + "\"", StringComparison.Ordinal));
        }

        // Written on a first start too, so any test can check that a wipe leaves foreign files
        // alone.
        File.WriteAllText(folder.File("my-notes.txt"), "not the game's");
        Game = new GameLaunch(folder.Path, new IngameOptions { Configure = Tune }, launch: false);
        // ShowWindow is static, so it is set anew for each run, and before the launch, so that no
        // window request is missed.
        VersionResolver.ShowWindow = Windows.Add;
        if (launch)
        {
            Game.Launch();
        }
    }

    public GameLaunch Game { get; }

    public List<WindowName> Windows { get; } = new();

    public string[] Files => folder.Names();

    /// <summary>
    /// Gives -1 when the city has no wallet of that currency, which tells a missing wallet from an
    /// empty one.
    /// </summary>
    public long Amount(string city, Currency currency) =>
        Game.City(city).Bank.TryGetWallet(currency, out var w) ? w.Amount : -1;

    /// <summary>
    /// The game is closed before its folder is removed.
    /// </summary>
    public void Dispose()
    {
        Game.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// CallerFilePath is filled in at compile time with the path of this source file, so the
    /// fixtures are read from the source tree and have to move along with it.
    /// </summary>
    private static string FixtureFolder([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "fixtures", "old-save");

    private static void Tune(IngameScene scene)
    {
        // The model is found even on an inactive object; First throws when the scene has none, so
        // the tests cannot run on the authored thresholds unnoticed.
        var model = scene.Root.Walk(includeInactive: true).Select(o => o.GetComponent<VersionModel>()).First(m => m is not null)!;
        model.V_NewResourcesAndBakery = NewResourcesAndBakery;
        model.groundShapeVersion = GroundShape;
        model.V_Tutorial_Dynamic_Steps_Implemented = DynamicSteps;
    }
}

public sealed class MigrationTests
{
    private static readonly string[] GameFiles = ["Ashford0Data.txt", "Kingsbridge2Data.txt", "PlayerData.txt", "Thornbury1Data.txt"];

    [Fact]
    public void A_save_older_than_both_thresholds_is_wiped_without_a_merge_and_all_three_windows_follow()
    {
        // 82 is below 90 and 95, so both steps apply.
        using var run = new OldSaveLaunch("0.8.2");
        // Contains, unlike a check of the ending, also catches a name with something after
        // Data.txt, such as a backup's suffix.
        Assert.DoesNotContain(run.Files, f => f.Contains("Data.txt", StringComparison.Ordinal));
        Assert.Contains("my-notes.txt", run.Files);
        // The authored 500 alone: with a merge the saved 5000 and 7000 would be on top.
        Assert.Equal(500, run.Amount("Ashford0", Currency.Soft));
        Assert.Equal("Ashford0", Burgmark.Game.City.World.CurrentCity!.Name);

        Assert.Empty(run.Windows);
        // The windows are asked for with a delay, somewhere between 1.0 and 1.4 seconds of play
        // after the launch.
        run.Game.Host.RunSeconds(1.0f);
        Assert.Empty(run.Windows);
        run.Game.Host.RunSeconds(0.4f);
        Assert.Equal([WindowName.ChangeLog, WindowName.IssueReward, WindowName.BuildAreaShapeConflictCompensation], run.Windows);
    }

    [Fact]
    public void A_save_between_the_thresholds_gives_its_unlocked_wallets_to_the_first_city_then_is_wiped()
    {
        // 94 is at or above 90 but below 95, so only the ground shape step applies, the one that
        // merges before it wipes.
        using var run = new OldSaveLaunch("0.9.4");

        // Ashford0's authored 500 Soft, 120 Wood, 0 Stone, plus both unlocked saves; the locked city and the Meat stay out.
        Assert.Equal(500 + 5000 + 7000, run.Amount("Ashford0", Currency.Soft));
        Assert.Equal(120 + 300, run.Amount("Ashford0", Currency.Wood));
        Assert.Equal(40, run.Amount("Ashford0", Currency.Stone));
        Assert.Equal(-1, run.Amount("Ashford0", Currency.Meat));
        // The saved 7000 of this city went to Ashford0, and the city itself starts over with its
        // new game amount.
        Assert.Equal(5000, run.Amount("Thornbury1", Currency.Soft));
        Assert.Equal("Ashford0", Burgmark.Game.City.World.CurrentCity!.Name);

        run.Game.Host.RunSeconds(1.5f);
        Assert.Equal([WindowName.BuildAreaShapeConflictCompensation], run.Windows);
        Assert.Contains("my-notes.txt", run.Files);

        // The merged amounts are the new game's: the next save writes them.
        run.Game.Quit();
        Assert.Contains("Ashford0Data.txt", run.Files);
    }

    /// <summary>
    /// The codes are 99, 100 and 120 against an application of 100, so a save from a newer version
    /// is kept as well.
    /// </summary>
    [Theory]
    [InlineData("0.9.9")]
    [InlineData("1.0.0")]
    [InlineData("1.2.0")]
    public void A_save_at_or_above_both_thresholds_is_kept_as_it_is(string version)
    {
        using var run = new OldSaveLaunch(version);
        Assert.Equal(5000, run.Amount("Ashford0", Currency.Soft));
        Assert.Equal(7000, run.Amount("Thornbury1", Currency.Soft));
        Assert.Equal("Thornbury1", Burgmark.Game.City.World.CurrentCity!.Name);
        run.Game.Host.RunSeconds(2f);
        Assert.Empty(run.Windows);
        // The first argument is the larger set: the four game files must all be there, while the
        // notes and a backup may stand beside them.
        Assert.Subset(run.Files.ToHashSet(), GameFiles.ToHashSet());
    }

    /// <summary>
    /// None of these gives a code: no digits, a letter, a minus sign, and eleven nines, which
    /// overflow an int. The launch logs an error and treats the save as one to keep.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1.x.0")]
    [InlineData("0.8.-2")]
    [InlineData("9.9.9.9.9.9.9.9.9.9.9")]
    public void A_damaged_version_never_stops_the_launch_nor_wipes_the_save(string version)
    {
        using var run = new OldSaveLaunch(version);
        Assert.True(run.Game.HasLogged(LogLevel.Error, "cannot be read"));
        Assert.Equal(5000, run.Amount("Ashford0", Currency.Soft));
        Assert.Contains("Thornbury1Data.txt", run.Files);
        run.Game.Host.RunSeconds(2f);
        Assert.Empty(run.Windows);
    }

    [Fact]
    public void A_first_start_migrates_nothing()
    {
        using var run = new OldSaveLaunch(null);
        run.Game.Host.RunSeconds(2f);
        Assert.Empty(run.Windows);
        Assert.Equal(500, run.Amount("Ashford0", Currency.Soft));
        Assert.Contains("my-notes.txt", run.Files);
    }

    [Fact]
    public void Old_tutorial_step_names_are_translated_until_the_record_is_saved_again()
    {
        // 96 is above 95, so the save survives, but below 97, so its step names are still the old
        // ones.
        using var run = new OldSaveLaunch("0.9.6");
        var resolver = VersionResolver.Instance!;
        Assert.Equal("GoToSteelhelm", resolver.ResolveTutorialStep("TapOnTarget (EnterButton) BSH"));
        Assert.Equal("GoToDorurIdaro", resolver.ResolveTutorialStep("TapOnTarget (EnterButton) BCV"));
        Assert.Equal("MakeTransfer (Send)", resolver.ResolveTutorialStep("TapOnTarget (Amount) TRNF"));
        // A name without a translation comes back unchanged, and the match is case-sensitive, as
        // the next line shows.
        Assert.Equal("Some (New) Step", resolver.ResolveTutorialStep("Some (New) Step"));
        Assert.Equal("tapontarget (enterbutton) bsh", resolver.ResolveTutorialStep("tapontarget (enterbutton) bsh"));

        // Saving replaces the old record, after which the same old name is no longer translated.
        run.Game.Progress.SaveProgress();
        Assert.Equal("TapOnTarget (EnterButton) BSH", resolver.ResolveTutorialStep("TapOnTarget (EnterButton) BSH"));
    }

    /// <summary>
    /// The parts are joined, not weighted: 1.2.10 becomes 1210, while 0.0.7 loses its leading zeros
    /// and becomes 7.
    /// </summary>
    [Theory]
    [InlineData("1.2.5", 125)]
    [InlineData("1.10", 110)]
    [InlineData("1.2.10", 1210)]
    [InlineData("0.0.7", 7)]
    [InlineData("12", 12)]
    public void Version_codes_are_the_digits_without_the_dots(string version, int code)
    {
        Assert.Equal(code, VersionResolver.VersionToCode(version));
    }

    /// <summary>
    /// Spaces are not trimmed, dots alone leave no digits, and 2147483648 is one more than an int
    /// holds. The Try form answers false where the other throws.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" 1.2")]
    [InlineData("1.2b")]
    [InlineData("...")]
    [InlineData("2.147.483.648")]
    public void Texts_that_are_not_versions_have_no_code(string version)
    {
        Assert.False(VersionResolver.TryVersionToCode(version, out _));
        Assert.Throws<FormatException>(() => VersionResolver.VersionToCode(version));
    }

    /// <summary>
    /// A step applies only when the saved code is below its threshold: 94 needs the new ground,
    /// while 95 is equal to the threshold and needs nothing.
    /// </summary>
    [Theory]
    [InlineData(1210, 130, MigrationSteps.None)]
    [InlineData(130, 130, MigrationSteps.None)]
    [InlineData(82, 100, MigrationSteps.NewResources | MigrationSteps.GroundShape)]
    [InlineData(94, 100, MigrationSteps.GroundShape)]
    [InlineData(95, 100, MigrationSteps.None)]
    public void The_steps_follow_the_saved_code_against_the_thresholds(int saved, int app, MigrationSteps steps)
    {
        var model = new VersionModel { V_NewResourcesAndBakery = OldSaveLaunch.NewResourcesAndBakery, groundShapeVersion = OldSaveLaunch.GroundShape };
        Assert.Equal(steps, VersionResolver.Plan(saved, app, model));
    }
}
