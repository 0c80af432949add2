/*
 * Checks how StepsFile.Load turns a tutorial step file, given as JSON text, into scene objects
 * that carry step models. The File helper wraps step text into a whole document and Load runs the
 * loader inside a headless scene, so a test states just its steps and what it expects. Bad input
 * must end as entries in Problems with no step objects, not as an exception. Good input must
 * arrive field by field in the models, their add-on components and the initial gates. The last
 * test loads the real content file and checks rules and texts that depend on its active steps.
 */
using Burgmark.Game.Tests.Kernel;

namespace Burgmark.Game.Tests.Tutorial;

public sealed class StepsFileTests : IDisposable
{
    /// <summary>
    /// Filled by FindContent when the type's static fields are initialised, so a missing content
    /// folder surfaces as a TypeInitializationException around its message.
    /// </summary>
    private static readonly string ContentRoot = FindContent();

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so one row's scene cannot leak
    /// into the next; Dispose then closes the host.
    /// </summary>
    private readonly Engine.Hosting.HeadlessHost host = TestHosts.Create();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Loads the text with the default step kinds. The loader needs a parent transform, so the call
    /// runs inside LoadScene, and the result leaves the callback through the captured local. The
    /// `!` at the end relies on LoadScene having run the callback before it returns. The lookup
    /// passed last answers null to whatever it is asked, which is how the row with 'hud/Nothing'
    /// gets its missing element.
    /// </summary>
    private StepsFileContent Load(string json)
    {
        host.Runtime.MakeCurrent();
        StepsFileContent? content = null;
        host.LoadScene(() =>
        {
            var root = new SceneObject("TutorialModel");
            content = StepsFile.Load(json, root.Transform, StepKindTable.Default, _ => null);
        });
        return content!;
    }

    /// <summary>
    /// Joins raw JSON without escaping, so callers pass finished step objects separated by commas.
    /// Empty gates leave initialGates out altogether, and empty steps give `"steps": []`, which the
    /// 'has no steps' row uses. Inside this class the name hides System.IO.File, so the file reads
    /// below must write that name in full.
    /// </summary>
    private static string File(string steps, string gates = "") =>
        "{ \"format\": 1, " + (gates.Length > 0 ? "\"initialGates\": {" + gates + "}, " : string.Empty) + "\"steps\": [" + steps + "] }";

    /// <summary>
    /// A small step for rows whose fault lies elsewhere: in the format number or in the gates. Used
    /// twice in one file, it makes the duplicate name.
    /// </summary>
    private const string Tap = "{ \"name\": \"Tap\", \"kind\": \"TapOnTarget\", \"fields\": { \"TargetGO\": \"hud/X\" } }";

    /// <summary>
    /// Each row pairs a whole file with the start of the problem it must give: the step, then the
    /// place inside it, then the reason. A step without a name is reported by its position, '#0',
    /// an unknown gate under '(file)', and a fault of the whole document starts with 'Tutorial
    /// steps:'. The last two rows write their JSON by hand because File can produce neither a
    /// format of 2 nor a text that is cut short.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { File("{ \"name\": \"Odd\", \"kind\": \"Teleport\" }"), "Tutorial step 'Odd': step: unknown kind 'Teleport'" },
        { File("{ \"name\": \"Extra\", \"kind\": \"OnScreenMessage\", \"colour\": 3, \"fields\": { \"MessageText\": \"K\" } }"), "Tutorial step 'Extra': step: unknown field 'colour'" },
        { File("{ \"name\": \"Deep\", \"kind\": \"OnScreenMessage\", \"fields\": { \"MessageText\": \"K\", \"Delay\": 1 } }"), "Tutorial step 'Deep': fields: unknown field 'Delay'" },
        { File(Tap + "," + Tap), "Tutorial step 'Tap': step: the name is used by an earlier step" },
        { File("{ \"name\": \"F\", \"kind\": \"OnScreenMessage\", \"Features\": [\"Teleport\"], \"fields\": { \"MessageText\": \"K\" } }"), "Tutorial step 'F': step: Features 'Teleport' is not a FeatureType" },
        { File("{ \"name\": \"N\", \"kind\": \"OnScreenMessage\", \"Features\": [14], \"fields\": { \"MessageText\": \"K\" } }"), "Tutorial step 'N': step: Features '14' is not a FeatureType" },
        { File("{ \"name\": \"R\", \"kind\": \"OnScreenMessage\", \"StepReward\": { \"Cashes\": [ { \"Currency\": \"Gold\", \"Amount\": 5 } ] }, \"fields\": { \"MessageText\": \"K\" } }"), "Tutorial step 'R': Cashes[0]: Currency 'Gold' is not a Currency" },
        { File("{ \"name\": \"Z\", \"kind\": \"OnScreenMessage\", \"StepReward\": { \"Cashes\": [ { \"Currency\": \"Soft\", \"Amount\": 0 } ] }, \"fields\": { \"MessageText\": \"K\" } }"), "Tutorial step 'Z': Cashes[0]: Amount must be above 0" },
        { File("{ \"name\": \"A\", \"kind\": \"OnScreenMessage\", \"StepActions\": [ { \"type\": \"Explode\" } ], \"fields\": { \"MessageText\": \"K\" } }"), "Tutorial step 'A': StepActions[0]: unknown step action 'Explode'" },
        { File("{ \"name\": \"W\", \"kind\": \"OnScreenMessage\", \"StepActions\": [ { \"type\": \"StepShowWindow\", \"_windowName\": \"Building\" } ], \"fields\": { \"MessageText\": \"K\" } }"), "Tutorial step 'W': StepActions[0]: the window Building cannot be opened without its arguments" },
        { File("{ \"name\": \"P\", \"kind\": \"OnScreenMessage\", \"requiredValue\": 5, \"fields\": { \"MessageText\": \"K\" } }"), "Tutorial step 'P': step: unknown field 'requiredValue'" },
        { File("{ \"name\": \"T\", \"kind\": \"TapOnTarget\", \"fields\": { \"TargetGO\": \"hud/X\", \"scale\": 0 } }"), "Tutorial step 'T': fields: scale must be above 0" },
        { File("{ \"name\": \"M\", \"kind\": \"OnScreenMessage\" }"), "Tutorial step 'M': fields: MessageText is missing" },
        { File("{ \"name\": \"U\", \"kind\": \"TapOnTarget\", \"UIElementsGOs\": [\"hud/Nothing\"], \"fields\": { \"TargetGO\": \"hud/X\" } }"), "Tutorial step 'U': step: UIElementsGOs: there is no interface element 'hud/Nothing'" },
        { File("{ \"kind\": \"TapOnTarget\" }"), "Tutorial step '#0': step: has no name" },
        { File(string.Empty), "Tutorial steps: the file has no steps" },
        { File(Tap, "\"IsTeleportUnlocked\": true"), "Tutorial step '(file)': initialGates: unknown field 'IsTeleportUnlocked'" },
        { "{ \"format\": 2, \"steps\": [" + Tap + "] }", "Tutorial steps: format must be 1 (got 2)" },
        { "{ \"steps\": [", "Tutorial steps: the file is not JSON" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_step_file_is_refused_naming_the_step_and_makes_no_steps(string json, string problem)
    {
        var content = Load(json);
        Assert.False(content.IsValid);
        // A prefix match on one entry, so a row still passes when the message goes on or when the
        // same file gives further problems.
        Assert.Contains(content.Problems, p => p.StartsWith(problem, StringComparison.Ordinal));
        // Loading is all or nothing: the row with two Taps must leave no object for the first one
        // either.
        Assert.Empty(content.StepObjects);
    }

    /// <summary>
    /// Names match by exact case: 'BlockBuilded' is accepted and 'blockbuilded' refused. A refused
    /// name must be reported while loading, since a step waiting for it would otherwise fail only
    /// in play.
    /// </summary>
    [Theory]
    [InlineData("BlockBuilded", true)]
    [InlineData("MarketScreenOpened", true)]
    [InlineData("blockbuilded", false)]
    [InlineData("Transfer", false)]
    [InlineData("VideoFailed", false)]
    [InlineData("TutorialStepCompleted", false)]
    [InlineData("CashAmountChanged", false)]
    public void A_waited_for_event_is_checked_against_the_event_registry_at_load(string name, bool accepted)
    {
        host.Runtime.MakeCurrent();
        // A table with one kind, whose reader does nothing but call EventName. The verdict
        // therefore comes from that check alone and not from the rules of a default kind.
        var kinds = new StepKindTable([new StepKind("Wait", static () => new FakeStep(), static () => new FakeController(), static (m, f) => f.EventName("EventName"))]);
        StepsFileContent? content = null;
        host.LoadScene(() => content = StepsFile.Load(File("{ \"name\": \"Wait (" + name + ")\", \"kind\": \"Wait\", \"fields\": { \"EventName\": \"" + name + "\" } }"), new SceneObject("TutorialModel").Transform, kinds, _ => null), "Wait" + name);
        Assert.Equal(accepted, content!.IsValid);
        if (!accepted)
        {
            // This overload looks for an equal entry, not a prefix. For 'Transfer' the step is
            // called 'Wait (Transfer)', so the message must carry both the step's name and the
            // refused event.
            Assert.Contains($"Tutorial step 'Wait ({name})': fields: EventName '{name}' is not an event a step can wait for", content.Problems);
        }
    }

    [Fact]
    public void Every_field_of_a_step_is_read_into_its_model_and_add_ons()
    {
        // The first step sets the optional fields and add-ons, and the second covers an inactive
        // step and HasDelay. Values differ from one another where they can, so a field read into
        // the wrong place shows up.
        var content = Load(File(
            """
            { "name": "Full", "kind": "TapOnTarget", "active": true, "isGoalVisiable": true, "Goaltext": "G", "isProgressBarTextVisible": true,
              "hasShowUpAnimation": true, "hasCompleteAnimation": true, "Worldwide": true, "Features": ["MarketScreen", 12],
              "CityPointer": { "CityIndex": 2, "cityName": "Steelhelm" }, "StepReward": { "Cashes": [ { "Currency": "Wood", "Amount": 7 } ] },
              "FeatureMuteData": { "Features": ["CameraScroll"] },
              "StepActions": [ { "type": "LockEditing", "ActionType": "Both" }, { "type": "StepShowWindow", "_windowName": "Settings", "ActionType": 1 } ],
              "TargetFinder": { "type": "PathFinder", "Path": "hud/Y" },
              "fields": { "ArrowPos": [3, -4], "ArrowRot": 90, "isFlipped": true, "HasUnderlayTint": true, "scale": 1.5 } },
            { "name": "Off", "kind": "OnScreenMessage", "active": false, "fields": { "MessageText": "K", "HasDelay": true } }
            """,
            "\"IsGlobalMapUnlocked\": false, \"IsFirstFloorAllowed\": true"));
        Assert.True(content.IsValid, string.Join("; ", content.Problems));
        // A gate written as false must stay in the dictionary as false, which is different from a
        // gate the file does not mention.
        Assert.Equal(new Dictionary<string, bool> { ["IsGlobalMapUnlocked"] = false, ["IsFirstFloorAllowed"] = true }, content.InitialGates);

        var o = content.StepObjects[0];
        var m = o.GetComponent<TapOnTargetModel>()!;
        Assert.Equal(("Full", true, "G", true, true, true, true), (o.Name, m.isGoalVisiable, m.Goaltext, m.isProgressBarTextVisible, m.hasShowUpAnimation, m.hasCompleteAnimation, m.Worldwide));
        // A feature may be given by name or by number: the 12 in the file arrives as GlobalScreen.
        // The number 14 is refused in the rows above.
        Assert.Equal([FeatureType.MarketScreen, FeatureType.GlobalScreen], m.Features);
        Assert.Equal((2, "Steelhelm"), (o.GetComponent<CityPointer>()!.CityIndex, o.GetComponent<CityPointer>()!.CityName));
        Assert.Equal((7L, Currency.Wood), (o.GetComponent<StepReward>()!.Cashes[0].amount, o.GetComponent<StepReward>()!.Cashes[0].currency));
        Assert.Equal([FeatureType.CameraScroll], o.GetComponent<FeatureMuteData>()!.Features);
        // Actions keep the order of the file, and their ActionType also takes a name or a number:
        // 'Both' stays Both and 1 becomes UndoAtEnd.
        Assert.Equal(
            [(typeof(LockEditing), StepAction.ActionTypes.Both), (typeof(StepShowWindow), StepAction.ActionTypes.UndoAtEnd)],
            m.MiscActions.Select(a => (a.GetType(), a.ActionType)));
        // The cast checks the type too: the "type" value in the file decides which TargetFinder is
        // added to the step's object.
        Assert.Equal("hud/Y", ((PathFinder)o.GetComponent<TargetFinder>()!).Path);
        Assert.Equal((new System.Numerics.Vector2(3, -4), 90f, true, true, 1.5f), (m.ArrowPos, m.ArrowRot, m.isFlipped, m.HasUnderlayTint, m.scale));
        // An inactive step is still built and keeps its place in StepObjects; it is only switched
        // off.
        Assert.False(content.StepObjects[1].ActiveSelf);
        Assert.True(content.StepObjects[1].GetComponent<OnScreenMessageModel>()!.HasDelay);
    }

    [Fact]
    public void The_shipped_step_file_loads_and_keeps_the_rules_its_steps_rely_on()
    {
        var json = System.IO.File.ReadAllText(Path.Combine(ContentRoot, "Tutorial", "Steps.json"));
        var content = Load(json);
        Assert.True(content.IsValid, string.Join("; ", content.Problems));
        // Inactive steps are dropped first, so the rules below hold for the steps that remain, and
        // `steps[^1]` is the last active one, not simply the last in the file.
        var steps = content.StepObjects.Where(o => o.ActiveSelf).Select(o => o.GetComponent<StepModel>()!).ToList();

        // The last step is a sentinel: a game that stops while it is current never needs it again.
        Assert.Empty(steps[^1].Features);
        Assert.Empty(steps[^1].GetComponents<StepAction>());

        // Permanent unlocks are features, replayed at launch; an action that unlocks at the end would be lost.
        Assert.DoesNotContain(steps.SelectMany(s => s.GetComponents<StepAction>()), a => a is LockEditing && a.ActionType != StepAction.ActionTypes.Both);

        // Every text a step shows is in every language.
        var keys = steps.Select(s => s.Goaltext).Concat(steps.OfType<OnScreenMessageModel>().Select(s => s.MessageText)).Where(k => k.Length > 0).ToList();
        // The keys are the goal texts and the message texts, with empty ones left out because a
        // step may have no goal text.
        foreach (var language in new[] { "English", "Russian", "German" })
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(Path.Combine(ContentRoot, "Localization", language + ".json")));
            // The keys are read out into a set of strings here, while the document is still open;
            // it is disposed at the end of each round.
            var known = doc.RootElement.GetProperty("Objects").EnumerateArray().Select(e => e.GetProperty("Key").GetString()).ToHashSet();
            Assert.All(keys, k => Assert.True(known.Contains(k), $"{language} has no text for {k}"));
        }
    }

    private static string FindContent() =>
        HeadlessHost.FindContentRoot() ?? throw new DirectoryNotFoundException("StepsFileTests: no content folder above the test binaries");
}
