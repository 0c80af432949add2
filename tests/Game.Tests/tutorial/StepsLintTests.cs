/*
 * Runs TutorialLint.Check, and the lint-tutorial command built around it, over step files put
 * together from strings. Step and Say write single steps, and FileOf places them between a welcome
 * and the ending the lint demands, so that findings come from the steps a test adds. The lint
 * needs a launched game, so each test starts one in its own temporary folder before it checks a
 * file. Tests then look for a piece of the expected message in the findings, and the step under
 * test is named Bad so that it can be recognised there.
 */
using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.Tests.Tools.Maps;
using Burgmark.Game.Tools.Tutorial;

namespace Burgmark.Game.Tests.Tutorial;

/// <summary>
/// The authoring rules of the tutorial's step file: the shipped file keeps them all, and a small file that breaks one
/// is caught by that rule, naming the step. The lint reads each file in the launched game scene, against its world,
/// its languages and its feature gates.
/// </summary>
public sealed class StepsLintTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, as xUnit creates the class again each time, so no launch sees
    /// another's save. The command test also writes its bad step file here.
    /// </summary>
    private readonly TempFolder folder = new();

    /// <summary>
    /// Runs after the test method has ended, when its `using var game` is already disposed, so the
    /// game is closed before its folder is given up.
    /// </summary>
    public void Dispose() => folder.Dispose();

    private static string ShippedSteps => File.ReadAllText(Path.Combine(MapFilesTests.RepositoryRoot, "content", "Tutorial", "Steps.json"));

    [Fact]
    public void The_shipped_tutorial_keeps_every_authoring_rule()
    {
        using var game = new GameLaunch(folder.Path);
        // The scene has loaded its own steps by now. Checking them first reports load problems as
        // such, before the lint looks at the authoring rules.
        Assert.True(game.Scene.TutorialParts.Steps.IsValid, string.Join("; ", game.Scene.TutorialParts.Steps.Problems));
        var findings = TutorialLint.Check(game.Scene, ShippedSteps);
        // Asserted as a count with a joined message so that a failure lists all findings, one per
        // line.
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }

    /// <summary>
    /// The baseline for the rest of the class: the frame FileOf builds must itself be clean. If the
    /// lint gains a rule this frame breaks, this test fails first and FileOf has to follow.
    /// </summary>
    [Fact]
    public void A_small_file_that_keeps_the_rules_has_no_findings()
    {
        using var game = new GameLaunch(folder.Path);
        Assert.Empty(TutorialLint.Check(game.Scene, FileOf()));
    }

    /// <summary>
    /// The key must have a text in the languages the lint checks, or the missing-text rule would
    /// also fire in files meant to be clean.
    /// </summary>
    private const string Msg = "\"fields\": {\"MessageText\": \"Tutorial.Speech.Welcome.Text\"}";

    /// <summary>
    /// In a `$$` raw string only double braces are holes, so single ones stay as JSON.
    /// `Step("GoToCity", "\"fields\": {\"To\": 42}")` gives `{"name": "Bad", "kind": "GoToCity",
    /// "fields": {"To": 42}}`. An empty rest also drops the comma, which would otherwise break the
    /// JSON.
    /// </summary>
    private static string Step(string kind, string rest = "", string name = "Bad") =>
        $$"""{"name": "{{name}}", "kind": "{{kind}}"{{(rest.Length > 0 ? ", " + rest : string.Empty)}}}""";

    /// <summary>
    /// Adds the message text after the rest, so the rest must not bring a "fields" object of its
    /// own; rows that need another text call Step directly.
    /// </summary>
    private static string Say(string rest = "", string name = "Bad") => Step("OnScreenMessage", rest.Length > 0 ? rest + ", " + Msg : Msg, name);

    /// <summary>
    /// This step and the next lay the ground for rows about the market: one opens the feature, the
    /// other taps the building. They carry their own names so that a finding about them does not
    /// pass for one about Bad. A row that leaves one out does so on purpose: BuySpecialization
    /// after OpenMarket alone breaks the rule that it comes right after a tap.
    /// </summary>
    private static readonly string OpenMarket = Say("\"Features\": [\"MarketScreen\"]", "OpenMarket");
    private static readonly string TapMarket = Step("TapOn3DTarget", "\"fields\": {\"ObjectType\": \"Market\"}", "TapMarket");

    /// <summary>One rule broken per row: the steps put between a welcome and the list's usual end, and what the lint says.</summary>
    public static TheoryData<string, string[]> BrokenRules => new()
    {
        { "a tap on the market comes after the market window is open", [Step("TapOn3DTarget", "\"fields\": {\"ObjectType\": \"Market\"}")] },
        { "a tap on the area sign comes after the sign is shown", [Step("TapOn3DTarget", "\"fields\": {\"ObjectType\": \"Area\"}")] },
        { "comes right after a tap that opens the market", [OpenMarket, Step("BuySpecialization", "\"fields\": {\"Specialization\": \"Wood\"}")] },
        { "a purchase in the market comes after the market window is open", [Step("UpgradeBuildingCapacity", "\"requiredValue\": 2")] },
        { "the market's Wood cards are hidden", [Say("\"Features\": [\"MarketScreen\", \"HideAllSpecs\"]", "Hide"), TapMarket, Step("BuySpecialization", "\"fields\": {\"Specialization\": \"Wood\"}")] },
        { "the town does not own Wood yet", [OpenMarket, TapMarket, Step("UpgradeSpecialization", "\"requiredValue\": 2, \"fields\": {\"Specialization\": \"Wood\"}")] },
        { "a hand over the last block needs a Building of Soft", [Step("DragNDrop", "\"ConditionContainer\": {\"type\": \"IsFloorMatched\", \"requiredHight\": 1}, \"PathModifier\": {}, \"fields\": {\"ItemCurrency\": \"Soft\", \"ObjectType\": \"Building\", \"Path\": {\"End\": [0, 60]}}")] },
        { "a hand over the last block needs a Market", [Step("DragNDrop", "\"ConditionContainer\": {\"type\": \"IsAMarketBlock\"}, \"PathModifier\": {}, \"fields\": {\"ObjectType\": \"Market\", \"Path\": {\"End\": [0, 0]}}")] },
        { "the town does not own Wood", [Step("DragNDrop", "\"ConditionContainer\": {\"type\": \"AlwaysTrue\"}, \"fields\": {\"ItemCurrency\": \"Wood\", \"ObjectType\": \"Building\", \"Path\": {\"End\": [0, 40]}}")] },
        { "the town does not own Wood", [Step("BuildBlock", "\"requiredValue\": 3, \"Goaltext\": \"Tutorial.Goal.WoodBlocks.Text\", \"fields\": {\"specialization\": \"Wood\"}")] },
        { "a trade is set right after a tap that opens a house's window", [Step("SetSpecialization", "\"fields\": {\"Specialization\": \"Bread\"}")] },
        { "names no town", [Step("GoToCity", "\"fields\": {\"To\": 1}", "Visit"), Say()] },
        { "a GoToCity step to its town comes first", [Say("\"CityPointer\": {\"CityIndex\": 1}")] },
        { "there is no town 42", [Step("GoToCity", "\"fields\": {\"To\": 42}")] },
        { "should be 0, not 1", [Step("CollectCurrency", "\"CollectMultiplier\": {\"ID\": 1, \"Multiplier\": 3}, \"fields\": {\"Currency\": \"Soft\"}")] },
        { "should be 1, not 0", [Step("CollectCurrency", "\"CollectMultiplier\": {\"ID\": 0, \"Multiplier\": 3}, \"fields\": {\"Currency\": \"Soft\"}", "First"), Step("CollectCurrency", "\"CollectMultiplier\": {\"ID\": 0, \"Multiplier\": 2}, \"fields\": {\"Currency\": \"Soft\"}")] },
        { "LockEditing locks for the step only", [Say("\"StepActions\": [{\"type\": \"LockEditing\", \"ActionType\": \"UndoAtEnd\"}]")] },
        { "IsEditingUnlocked=False after a restart but True by play", [Say("\"StepActions\": [{\"type\": \"LockEditing\", \"ActionType\": \"UndoAtEnd\"}]")] },
        { "IsMarketPlaceUnlocked=False after a restart but True by play", [Say("\"FeatureMuteData\": {\"Features\": [\"MarketScreen\"]}")] },
        { "BuildButtonDrag=True after a restart but False by play", [Say("\"StepActions\": [{\"type\": \"LockItemDrag\", \"ActionType\": \"DoAtStart\"}]")] },
        { "the mute list names HideAllSpecs, which cannot be closed and opened again", [Say("\"FeatureMuteData\": {\"Features\": [\"HideAllSpecs\"]}")] },
        { "StepShowRateUs with Both opens its window twice", [Say("\"StepActions\": [{\"type\": \"StepShowRateUs\", \"ActionType\": \"Both\"}]")] },
        { "is not an event a step can wait for", [Step("WaitForEvent", "\"fields\": {\"EventName\": \"TutorialStepCompleted\"}")] },
        { "cannot be opened without its arguments", [Say("\"StepActions\": [{\"type\": \"StepShowWindow\", \"ActionType\": \"DoAtStart\", \"_windowName\": \"Dialogue\"}]")] },
        { "the name is used by an earlier step", [Say(), Say()] },
        { "English has no text for Tutorial.Speech.Nowhere.Text", [Step("OnScreenMessage", "\"fields\": {\"MessageText\": \"Tutorial.Speech.Nowhere.Text\"}")] },
        { "German has no text for Tutorial.Goal.Nowhere.Text", [Say("\"isGoalVisiable\": true, \"Goaltext\": \"Tutorial.Goal.Nowhere.Text\"")] },
        { "the goal panel is shown but the step has no Goaltext", [Say("\"isGoalVisiable\": true")] },
        { "must begin its placeholders with <Amount>", [Step("BuildBlock", "\"requiredValue\": 1, \"Goaltext\": \"Tutorial.Goal.FirstHouse.Text\", \"fields\": {\"specialization\": \"Soft\"}")] },
    };

    /// <summary>
    /// A row may hold several steps, but the finding must be about the one named Bad. For the
    /// multiplier IDs, a lone step with ID 1 should have 0, and a second step that repeats 0 should
    /// have 1. The same LockEditing step appears in two rows because it breaks two rules: one about
    /// locking, one about gates that differ after a restart.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenRules))]
    public void A_file_that_breaks_a_rule_is_caught_naming_the_step(string finding, string[] steps)
    {
        using var game = new GameLaunch(folder.Path);
        var findings = TutorialLint.Check(game.Scene, FileOf(steps));
        // Both texts must be in the same finding. Other findings are allowed, since one bad step
        // can break more than one rule.
        Assert.True(
            findings.Any(f => f.ToString().Contains(finding, StringComparison.Ordinal) && f.ToString().Contains("Bad", StringComparison.Ordinal)),
            $"expected \"{finding}\" about the step Bad, found:\n{string.Join("\n", findings)}");
    }

    /// <summary>
    /// The first row drops a name and keeps the good sentinel; the other two keep the names and
    /// spoil the sentinel, once by giving it Features and once by leaving out Worldwide. These
    /// findings concern the list as a whole, so the step Bad is not looked for.
    /// </summary>
    [Theory]
    [InlineData("MakeTransfer (Claim)", Sentinel, "older saves move to the step 'MakeTransfer (Claim)', which is missing")]
    [InlineData(null, """{"name": "TutorialEnd", "kind": "DoCondition", "Worldwide": true, "Features": ["Hints"], "Condition": {"type": "IsAreaOpened", "AreaID": 0, "CityID": 0}}""", "the last step is a worldwide sentinel")]
    [InlineData(null, """{"name": "TutorialEnd", "kind": "DoCondition", "Condition": {"type": "IsAreaOpened", "AreaID": 0, "CityID": 0}}""", "the last step is a worldwide sentinel")]
    public void The_list_ends_in_a_sentinel_and_keeps_the_names_older_saves_move_to(string? dropped, string last, string finding)
    {
        using var game = new GameLaunch(folder.Path);
        var findings = TutorialLint.Check(game.Scene, FileOf([], dropped, last));
        Assert.Contains(findings, f => f.ToString().Contains(finding, StringComparison.Ordinal));
    }

    /// <summary>
    /// The same file is checked twice and only the town changes in between, which shows that the
    /// lint judges steps against the live world and not by the file alone.
    /// </summary>
    [Fact]
    public void A_tap_on_a_house_needs_a_town_of_two_trades()
    {
        string[] steps = [Step("TapOn3DTarget", "\"fields\": {\"ObjectType\": \"Singleton\"}")];
        using var game = new GameLaunch(folder.Path);
        Assert.Empty(TutorialLint.Check(game.Scene, FileOf(steps)));

        // A town of one trade shows an empty window for the tapped house.
        game.City("Ashford0").Specializations.Remove(Currency.Bread);
        // A finding names its step by position and name. Welcome is 0, so the added step is
        // '1_Bad', and the test compares only the ending.
        Assert.Contains(TutorialLint.Check(game.Scene, FileOf(steps)), f => f.Step.EndsWith("_Bad", StringComparison.Ordinal) && f.Problem.Contains("two trades", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tool_command_prints_the_findings_and_fails_on_any()
    {
        // The output writer is replaced before the second run so that its text belongs to that run
        // alone. The error writer is kept, and is checked to be empty before the failing runs use
        // it.
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Burgmark.Game.Tools.ToolCommands.Run(["lint-tutorial"], output, error));
        Assert.Contains("no findings", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(string.Empty, error.ToString());

        var bad = Path.Combine(folder.Path, "Bad.json");
        File.WriteAllText(bad, FileOf([Step("TapOn3DTarget", "\"fields\": {\"ObjectType\": \"Area\"}")]));
        output = new StringWriter();
        // Findings and a missing file both return 1. What tells them apart is the stream: findings
        // go to the output, the missing file to the error writer.
        Assert.Equal(1, Burgmark.Game.Tools.ToolCommands.Run(["lint-tutorial", "--steps", bad], output, error));
        Assert.Contains("1_Bad: a tap on the area sign comes after the sign is shown", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("1 finding", output.ToString(), StringComparison.Ordinal);

        Assert.Equal(1, Burgmark.Game.Tools.ToolCommands.Run(["lint-tutorial", "--steps", Path.Combine(folder.Path, "None.json")], TextWriter.Null, error));
        Assert.Contains("there is no step file", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A constant, because attribute arguments and a default parameter value both need one. It must
    /// stay Worldwide and without Features, as the rows above show the lint refusing either change.
    /// </summary>
    private const string Sentinel = """{"name": "TutorialEnd", "kind": "DoCondition", "Worldwide": true, "Condition": {"type": "IsAreaOpened", "AreaID": 0, "CityID": 0}}""";

    /// <summary>
    /// Compared letter by letter, here with the dropped name and in the lint with the names it
    /// demands, so the spelling and the brackets matter.
    /// </summary>
    private static readonly string[] MigratedNames =
        ["BuyDorurIdaro", "GoToDorurIdaro", "MakeTransfer (Send)", "MakeTransfer (Deliver)", "MakeTransfer (Claim)", "Message (MakeBuildingHigher) PV", "BuySteelhelm", "GoToSteelhelm"];

    /// <summary>A step file with the shipped initial gates: a welcome, the steps, the names older saves move to, the sentinel.</summary>
    private static string FileOf(string[]? steps = null, string? dropped = null, string last = Sentinel)
    {
        // The order fixes the positions that findings report: Welcome is 0 and the caller's steps
        // start at 1. With dropped left null no name equals it, so the whole list of names is
        // added.
        var all = new List<string> { Say(name: "Welcome") };
        all.AddRange(steps ?? []);
        all.AddRange(MigratedNames.Where(n => n != dropped).Select(n => Say("\"Worldwide\": true", n)));
        all.Add(last);
        return $$"""
            {"format": 1,
             "initialGates": {"IsFirstFloorAllowed": true, "IsMarketPlaceUnlocked": false, "IsMarketBlockUnlocked": false, "IsBuildingScreenUnlocked": false, "IsItemSelectUnlocked": false, "IsGlobalMapUnlocked": false, "IsResourceCollectionUnlocked": false, "IsNavigationUnlocked": false, "IsEditingUnlocked": false},
             "steps": [{{string.Join(",\n", all)}}]}
            """;
    }
}
