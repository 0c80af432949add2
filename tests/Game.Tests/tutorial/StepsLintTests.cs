using System.Text.Json;
using System.Text.RegularExpressions;
using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Tests.Tools.Maps;
using Burgmark.Game.Kernel;
using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.Tutorial;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.Tutorial;

/// <summary>
/// The authoring rules of the shipped tutorial, checked on the step list as the launched game loads it: what each step
/// relies on is opened or built by a step before it, the texts are in every language, and a player who restarts at any
/// step finds the same features open as one who played there.
/// </summary>
public sealed partial class StepsLintTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static readonly string[] Languages = ["English", "Russian", "German"];

    /// <summary>The step names older saves are moved to; the list must keep them.</summary>
    private static readonly string[] MigratedNames =
        ["BuyDorurIdaro", "GoToDorurIdaro", "MakeTransfer (Send)", "MakeTransfer (Deliver)", "MakeTransfer (Claim)", "Message (MakeBuildingHigher) PV", "BuySteelhelm", "GoToSteelhelm"];

    [Fact]
    public void The_shipped_tutorial_keeps_every_authoring_rule()
    {
        using var game = new GameLaunch(folder.Path);
        Assert.True(game.Scene.TutorialParts.Steps.IsValid, string.Join("; ", game.Scene.TutorialParts.Steps.Problems));
        game.Scene.Tutorial.Initialize();
        var steps = game.Scene.Tutorial.Steps;
        var problems = new List<string>();
        void Check(bool ok, StepModel s, string rule)
        {
            if (!ok)
            {
                problems.Add($"{s}: {rule}");
            }
        }

        var opened = new HashSet<FeatureType>();
        var specializations = game.World.AllCities.ToDictionary(c => c.ID, c => c.Specializations.ToHashSet());
        var built = new HashSet<(int City, StructureTypes Type, Currency Currency)>();
        var openCity = 0;
        var nextMultiplier = 0;
        foreach (var s in steps)
        {
            var city = s.CityID;
            Check(city == 0 || s.Worldwide || s.GetComponent<CityPointer>() is not null, s, "a step of another town names its town or is worldwide");
            Check(s.Worldwide || city == openCity, s, $"a town step of town {city} follows the visit to it (town {openCity} is open)");
            switch (s)
            {
                case TapOn3DTargetModel { ObjectType: TapOn3DTargetModel.ObjectTypes.Market }:
                    Check(opened.Contains(FeatureType.MarketScreen), s, "a tap on the market comes after the market window is open");
                    break;
                case TapOn3DTargetModel { ObjectType: TapOn3DTargetModel.ObjectTypes.Singleton }:
                    Check(specializations[city].Count >= 2, s, "a marked house needs a town with two trades, or its window is empty");
                    break;
                case TapOn3DTargetModel { ObjectType: TapOn3DTargetModel.ObjectTypes.Area }:
                    Check(opened.Contains(FeatureType.Area), s, "a tap on the area sign comes after the sign is shown");
                    break;
                case DragNDropModel drag:
                    if (drag.GetComponent<PathModifier>() is not null)
                    {
                        Check(built.Contains((city, drag.ObjectType, drag.ObjectType == StructureTypes.Market ? Currency.Soft : drag.ItemCurrency)), s, "a hand over the last block needs such a building in the town");
                    }

                    Check(drag.ObjectType != StructureTypes.Building || specializations[city].Contains(drag.ItemCurrency), s, $"the town owns {drag.ItemCurrency}");
                    built.Add((city, drag.ObjectType, drag.ObjectType == StructureTypes.Market ? Currency.Soft : drag.ItemCurrency));
                    break;
                case BuySpecializationModel buy:
                    specializations[city].Add(buy.Specialization);
                    break;
                case GoToCityModel go:
                    openCity = go.To;
                    break;
                case CollectCurrencyModel:
                    if (s.GetComponent<CollectMultiplier>() is { } m)
                    {
                        Check(m.ID == nextMultiplier++, s, "collect multipliers are numbered 0, 1, 2 … in step order");
                    }

                    break;
            }

            Check(!s.GetComponents<StepAction>().Any(a => a is LockEditing && a.ActionType != StepAction.ActionTypes.Both), s, "editing opens through a feature, not an action");
            foreach (var f in s.Features)
            {
                opened.Add(f);
            }
        }

        var last = steps[^1];
        Check(last.Features.Count == 0 && last.GetComponents<StepAction>().Count() == 0 && last.Worldwide, last, "the last step is a worldwide sentinel without features or actions");
        foreach (var name in MigratedNames)
        {
            Assert.Contains(steps, s => s.Name == name);
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void Every_text_of_the_tutorial_is_in_every_language_and_the_amount_comes_first_in_progress_goals()
    {
        using var game = new GameLaunch(folder.Path, launch: false);
        var json = File.ReadAllText(Path.Combine(MapFilesTests.RepositoryRoot, "content", "Tutorial", "Steps.json"));
        using var doc = JsonDocument.Parse(json);
        var keys = new List<string> { CollectCurrencyModel.CollectToBuyCityKey, CollectCurrencyModel.CollectWorldwideKey, HintController.HintKey };
        var progressKeys = new HashSet<string>();
        foreach (var step in doc.RootElement.GetProperty("steps").EnumerateArray())
        {
            if (step.TryGetProperty("Goaltext", out var goal))
            {
                keys.Add(goal.GetString()!);
                if (step.TryGetProperty("isProgressBarTextVisible", out var p) && p.GetBoolean())
                {
                    progressKeys.Add(goal.GetString()!);
                }
            }

            if (step.TryGetProperty("fields", out var fields))
            {
                foreach (var field in new[] { "MessageText", "Text" })
                {
                    if (fields.TryGetProperty(field, out var text))
                    {
                        keys.Add(text.GetString()!);
                    }
                }
            }
        }

        foreach (var language in Languages)
        {
            using var l = JsonDocument.Parse(File.ReadAllText(Path.Combine(MapFilesTests.RepositoryRoot, "content", "Localization", language + ".json")));
            var texts = l.RootElement.GetProperty("Objects").EnumerateArray().ToDictionary(e => e.GetProperty("Key").GetString()!, e => e.GetProperty("Value").GetString()!);
            var missing = keys.Where(k => !texts.ContainsKey(k) || texts[k].Length == 0).ToList();
            Assert.True(missing.Count == 0, $"{language} lacks {string.Join(", ", missing)}");

            // The first "<…>" of a progress goal becomes the amount: nothing else may come before it.
            foreach (var k in progressKeys)
            {
                Assert.Matches(AmountFirst(), texts[k]);
            }
        }
    }

    [Fact]
    public void A_restart_at_any_step_opens_the_same_features_as_playing_up_to_it()
    {
        using var game = new GameLaunch(folder.Path);
        game.Host.RunFrames(5);
        var model = game.Scene.Tutorial;
        model.Initialize();
        var steps = model.Steps;
        var initial = game.Scene.TutorialParts.Steps.InitialGates;
        string Gates() => string.Join(",", TutorialModel.GateSetters.Keys.Select(k => k + "=" + typeof(TutorialModel).GetProperty(k)!.GetValue(model))) + ",Hints=" + FeatureGates.HintsEnabled;
        void Reset()
        {
            model.ApplyGates(initial);
            FeatureGates.HintsEnabled = false;
        }

        for (var k = 0; k < steps.Length; k++)
        {
            Reset();
            for (var i = 0; i < k; i++)
            {
                StepController.Run(steps[i].UnlockingActions(true));
            }

            var replayed = Gates();

            Reset();
            for (var i = 0; i < k; i++)
            {
                var s = steps[i];
                StepController.Run(s.MutableActions(false));
                foreach (var a in s.GetComponents<StepAction>().Where(a => a is not StepShowRateUs and not StepShowWindow))
                {
                    a.onStartBase();
                }

                StepController.Run(s.UnlockingActions(true));
                StepController.Run(s.MutableActions(true));
                foreach (var a in s.GetComponents<StepAction>().Where(a => a is not StepShowRateUs and not StepShowWindow))
                {
                    a.onEndBase();
                }
            }

            Assert.True(replayed == Gates(), $"at step {steps[k]}: replayed {replayed} but played {Gates()}");
        }
    }

    [GeneratedRegex(@"^[^<]*<Amount>")]
    private static partial Regex AmountFirst();
}
