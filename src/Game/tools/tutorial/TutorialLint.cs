/*
 * Launches the game headless, loads a step file into step components and gathers the rules they
 * break as findings. CheckContent reads the text and starts the scene; Check then parses the text,
 * numbers the active steps and hands the same step list and findings list to CheckOrder,
 * CheckTexts and CheckReplay. The first walks the steps against simulated sets, the second looks
 * up their text keys in the language files, and the third runs their actions against the live
 * feature gates. Numbering has to come first, because the town rules read the CityID it assigns.
 * CheckReplay changes gate state shared by the whole game and so saves it before and restores it
 * after.
 */
using Burgmark.Engine.Hosting;
using Burgmark.Game.City.Construction;
using Burgmark.Game.City.Markets;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.Persistence.Migration;
using Burgmark.Game.Scenes;
using Burgmark.Game.Tutorial;
using Burgmark.Game.UI;

namespace Burgmark.Game.Tools.Tutorial;

/// <summary>One thing wrong with a step file: the step it concerns ("file" for the file as a whole) and what is wrong.</summary>
public sealed record TutorialLintFinding(string Step, string Problem)
{
    /// <summary>
    /// LintTutorialCommand prints this string unchanged, so its form is the tool's output format.
    /// </summary>
    public override string ToString() => $"{Step}: {Problem}";
}

/// <summary>
/// The checks a tutorial step file must pass beyond being readable: each step finds what it relies on opened, built or
/// owned by the steps before it, every text it shows is in every language, and a player who restarts at any step finds
/// the same features open as one who played up to it. The checks run against a launched game scene, whose world, head-up
/// display and feature gates the steps are read against; the step file itself is read anew, so any file can be checked.
/// </summary>
public static class TutorialLint
{
    /// <summary>The languages every text must be in.</summary>
    public static readonly IReadOnlyList<string> Languages = ["English", "Russian", "German"];

    /// <summary>The features a mute list can close for a step and open again after it.</summary>
    public static readonly IReadOnlySet<FeatureType> MutableFeatures = new HashSet<FeatureType>
    {
        FeatureType.MarketScreen, FeatureType.BuildingScreen, FeatureType.Editing, FeatureType.CameraScroll, FeatureType.Area,
        FeatureType.FirstFloor, FeatureType.Build, FeatureType.Hints, FeatureType.ItemSelect, FeatureType.MarketBlock,
        FeatureType.GlobalScreen, FeatureType.ResourceCollecton,
    };

    /// <summary>The market card groups each feature shows.</summary>
    private static readonly IReadOnlyDictionary<FeatureType, Currency> ShownGroups = new Dictionary<FeatureType, Currency>
    {
        [FeatureType.EnableWoodSpec] = Currency.Wood,
        [FeatureType.EnableStoneSpec] = Currency.Stone,
        [FeatureType.EnableBreadSpec] = Currency.Bread,
        [FeatureType.EnableSoftSpec] = Currency.Soft,
    };

    /// <summary>
    /// Starts the game headless on a content folder (past the tutorial, so its gates are the lint's to set) and checks a
    /// step file: the given one, or the content's own when none is given.
    /// </summary>
    public static IReadOnlyList<TutorialLintFinding> CheckContent(string contentRoot, string? stepsFile = null)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        string json;
        if (stepsFile is not null)
        {
            json = File.ReadAllText(stepsFile);
        }
        else
        {
            // The resource path uses '/' and has no extension: it is split and rejoined with the
            // platform's separator, then ".json" is added.
            var shipped = Path.Combine(contentRoot, Path.Combine(StepsFile.ResourcePath.Split('/'))) + ".json";
            json = File.ReadAllText(shipped);
        }

        // The step text has been read by now, so a file that cannot be read throws before a game
        // is launched.
        using var host = new HeadlessHost(new HostOptions { ContentRoot = contentRoot });
        host.Runtime.MakeCurrent();
        IngameScene.Register(host.Runtime, new IngameOptions { RunTutorial = false });
        host.Runtime.Scenes.Load(IngameScene.Name);
        // The scene gets a few frames to come up before Current is asked for it. A scene that is
        // still absent is an exception and not a finding, since it says nothing about the step
        // file.
        host.RunFrames(5);
        var scene = IngameScene.Current(host.Runtime) ?? throw new InvalidOperationException("TutorialLint.CheckContent: the game scene did not load");
        // Findings hold only strings, so the caller can use them after the host is disposed on
        // return.
        return Check(scene, json);
    }

    /// <summary>Checks the text of a step file in a launched game scene; the scene's gates are put back afterwards.</summary>
    public static IReadOnlyList<TutorialLintFinding> Check(IngameScene scene, string stepsJson)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(stepsJson);
        var findings = new List<TutorialLintFinding>();
        var holder = new SceneObject("TutorialLint");
        // The holder stays inactive so that the steps loaded under it do not come alive in the
        // scene being checked. This is also why Number tests ActiveSelf, a step's own flag, which
        // an inactive parent leaves as it is.
        holder.SetActive(false);
        try
        {
            var content = StepsFile.Load(stepsJson, holder.Transform, StepKindTable.Default, path => UiTargets.Find(path, scene.Ui.Hud.SceneObject, scene.Ui.Canvas.SceneObject));
            findings.AddRange(content.Problems.Select(p => new TutorialLintFinding("file", p)));
            // Problems are reported even when the content counts as valid. When it does not, the
            // other checks are skipped, as they need a complete step list; the finally block still
            // destroys the holder.
            if (!content.IsValid)
            {
                return findings;
            }

            var steps = Number(content);
            CheckOrder(scene, steps, findings);
            CheckTexts(scene, steps, findings);
            // Runs last because it executes step actions and so changes the live scene, while the
            // two checks before it only read from it.
            CheckReplay(scene, steps, content.InitialGates, findings);
        }
        finally
        {
            SceneObject.Destroy(holder);
        }

        return findings;
    }

    /// <summary>The active steps in file order, numbered and given their towns as the engine does.</summary>
    private static List<StepModel> Number(StepsFileContent content)
    {
        var steps = content.StepObjects.Where(o => o.ActiveSelf).SelectMany(o => o.GetComponents<StepModel>()).ToList();
        for (var i = 0; i < steps.Count; i++)
        {
            // Numbers run from 0 without gaps over the active steps, so switching one off shifts
            // those after it. A step without a CityPointer gets town 0; CheckOrder looks for the
            // pointer again to tell this from a step that names town 0 itself.
            steps[i].ID = i;
            steps[i].CityID = steps[i].GetComponent<CityPointer>()?.CityIndex ?? 0;
        }

        return steps;
    }

    /// <summary>What each step relies on is there when it starts, going through the list as a player would.</summary>
    private static void CheckOrder(IngameScene scene, List<StepModel> steps, List<TutorialLintFinding> findings)
    {
        // A broken rule is recorded and the walk goes on, so one step can give several findings,
        // and later steps are judged as if this one had worked.
        void Check(bool ok, StepModel s, string rule)
        {
            if (!ok)
            {
                findings.Add(new TutorialLintFinding(s.ToString(), rule));
            }
        }

        var opened = new HashSet<FeatureType>();
        // Each town's trades are copied into a new set, so the purchases simulated below never
        // reach the scene's world.
        var trades = scene.World.AllCities.ToDictionary(c => c.ID, c => c.Specializations.ToHashSet());
        var built = new HashSet<(int City, StructureTypes Type, Currency Currency)>();
        // Null means that no HideAllSpecs has been met and every card group counts as shown. After
        // one, the set holds only the groups enabled since: HideAllSpecs followed by
        // EnableWoodSpec leaves Wood, and a later purchase of Bread is reported.
        HashSet<Currency>? shownGroups = null;
        var openCity = 0;
        var nextMultiplier = 0;
        StepModel? previous = null;
        bool Known(int city) => trades.ContainsKey(city);
        bool Owns(int city, Currency c) => trades.TryGetValue(city, out var owned) && owned.Contains(c);
        // Only the step directly before counts, and it must be in the same town: any step put
        // between the market tap and the purchase breaks the rule.
        bool MarketTapBefore(StepModel s) =>
            previous is TapOn3DTargetModel { ObjectType: TapOn3DTargetModel.ObjectTypes.Market } tap && tap.CityID == s.CityID;

        foreach (var s in steps)
        {
            var city = s.CityID;
            Check(Known(city), s, string.Create(CultureInfo.InvariantCulture, $"there is no town {city}"));
            // Worldwide steps may be played in any town. For the others, after a move to town 1, a
            // step without a pointer has CityID 0 and is told to name its town, while one that
            // points to town 2 is told that a GoToCity step is missing.
            if (!s.Worldwide && city != openCity)
            {
                Check(false, s, s.GetComponent<CityPointer>() is null
                    ? string.Create(CultureInfo.InvariantCulture, $"it is played in town {openCity} but names no town: give it a CityPointer or make it worldwide")
                    : string.Create(CultureInfo.InvariantCulture, $"it belongs to town {city} while town {openCity} is open: a GoToCity step to its town comes first"));
            }

            // A step kind or tapped object without a case has no rule of its own, but still goes
            // through the action, mute and feature handling below the switch.
            switch (s)
            {
                case TapOn3DTargetModel { ObjectType: TapOn3DTargetModel.ObjectTypes.Market }:
                    Check(opened.Contains(FeatureType.MarketScreen), s, "a tap on the market comes after the market window is open (MarketScreen)");
                    break;
                case TapOn3DTargetModel { ObjectType: TapOn3DTargetModel.ObjectTypes.Singleton }:
                    // Only trades that IsSwitchable accepts are counted: a town with three trades
                    // of which one is switchable fails. An unknown town gives null, and null >= 2
                    // is false, so it is reported here as well.
                    Check(trades.GetValueOrDefault(city)?.Count(MarketShop.IsSwitchable) >= 2, s, "a tap on a house needs a town of two trades or more, or its window is empty");
                    break;
                case TapOn3DTargetModel { ObjectType: TapOn3DTargetModel.ObjectTypes.Area }:
                    Check(opened.Contains(FeatureType.Area), s, "a tap on the area sign comes after the sign is shown (Area)");
                    break;
                case DragNDropModel drag:
                    // Market blocks are filed under Soft whatever ItemCurrency says, so two market
                    // drags in one town match each other.
                    var what = (city, drag.ObjectType, drag.ObjectType == StructureTypes.Market ? Currency.Soft : drag.ItemCurrency);
                    if (drag.GetComponent<PathModifier>() is not null)
                    {
                        // Tested before built.Add below, so a step cannot pass its own block off
                        // as the earlier one.
                        Check(built.Contains(what), s, $"a hand over the last block needs a {drag.ObjectType} of {what.Item3} built in the town by an earlier step");
                    }

                    Check(drag.ObjectType != StructureTypes.Building || Owns(city, drag.ItemCurrency), s, $"the town does not own {drag.ItemCurrency} yet");
                    built.Add(what);
                    break;
                case BuildBlockModel block:
                    Check(Owns(city, block.specialization), s, $"the town does not own {block.specialization} yet");
                    break;
                case BuySpecializationModel buy:
                    Check(opened.Contains(FeatureType.MarketScreen), s, "a purchase in the market comes after the market window is open (MarketScreen)");
                    Check(buy.marketScreenOpener.Length > 0 || MarketTapBefore(s), s, "a purchase in the market comes right after a tap that opens the market, or names an opener");
                    Check(shownGroups is null || shownGroups.Contains(buy.Specialization), s, $"the market's {buy.Specialization} cards are hidden: a step before shows them (Enable{buy.Specialization}Spec)");
                    // An unknown town has no set to add to and was reported above. The trade is
                    // added even when a rule failed, so one faulty purchase does not bring
                    // findings on each later step that needs the trade.
                    if (Known(city))
                    {
                        trades[city].Add(buy.Specialization);
                    }

                    break;
                case UpgradeSpecializationModel upgrade:
                    Check(opened.Contains(FeatureType.MarketScreen), s, "a purchase in the market comes after the market window is open (MarketScreen)");
                    Check(upgrade.marketScreenOpener.Length > 0 || MarketTapBefore(s), s, "a purchase in the market comes right after a tap that opens the market, or names an opener");
                    Check(shownGroups is null || shownGroups.Contains(upgrade.Specialization), s, $"the market's {upgrade.Specialization} cards are hidden: a step before shows them (Enable{upgrade.Specialization}Spec)");
                    Check(Owns(city, upgrade.Specialization), s, $"the town does not own {upgrade.Specialization} yet");
                    break;
                case UpgradeBuildingCapacityModel capacity:
                    Check(opened.Contains(FeatureType.MarketScreen), s, "a purchase in the market comes after the market window is open (MarketScreen)");
                    Check(capacity.marketScreenOpener.Length > 0 || MarketTapBefore(s), s, "a purchase in the market comes right after a tap that opens the market, or names an opener");
                    break;
                case SetSpecializationModel set:
                    Check(previous is TapOn3DTargetModel { ObjectType: TapOn3DTargetModel.ObjectTypes.Singleton } house && house.CityID == city, s, "a trade is set right after a tap that opens a house's window");
                    Check(Owns(city, set.Specialization), s, $"the town does not own {set.Specialization} yet");
                    break;
                case GoToCityModel go:
                    Check(Known(go.To), s, string.Create(CultureInfo.InvariantCulture, $"there is no town {go.To}"));
                    // Changed only now, after the town test at the top of the loop, so a GoToCity
                    // step is itself judged against the town it leaves.
                    openCity = go.To;
                    break;
                case BuyCityModel buyCity:
                    // Buying a town does not change openCity; only a GoToCity step does.
                    Check(Known(buyCity.To), s, string.Create(CultureInfo.InvariantCulture, $"there is no town {buyCity.To}"));
                    break;
                case CollectCurrencyModel:
                    if (s.GetComponent<CollectMultiplier>() is { } m)
                    {
                        Check(m.ID == nextMultiplier, s, string.Create(CultureInfo.InvariantCulture, $"collect multipliers are numbered 0, 1, 2 … in step order: this one should be {nextMultiplier}, not {m.ID}"));
                        // Counting goes on from the larger number, so one slip is not repeated
                        // down the list. With 1 expected, a 3 is reported and makes 4 the next; a
                        // 0 is reported and makes 2 the next. Collect steps without a multiplier
                        // do not count.
                        nextMultiplier = Math.Max(nextMultiplier, m.ID) + 1;
                    }

                    break;
            }

            foreach (var a in s.GetComponents<StepAction>())
            {
                // With Both, an action acts at the start of the step and again at its end. That
                // releases a lock but shows a window a second time, so the rules for the two
                // groups are opposite.
                Check(a is not (LockEditing or LockItemDrag or LockItemTouch) || a.ActionType == StepAction.ActionTypes.Both, s, $"{a.GetType().Name} locks for the step only (Both): a lasting change goes in Features");
                Check(a is not (StepShowRateUs or StepShowWindow) || a.ActionType != StepAction.ActionTypes.Both, s, $"{a.GetType().Name} with Both opens its window twice");
            }

            foreach (var f in s.GetComponent<FeatureMuteData>()?.Features ?? [])
            {
                Check(MutableFeatures.Contains(f), s, $"the mute list names {f}, which cannot be closed and opened again");
            }

            // Features are added after the step's own rules have run, so a step cannot rely on
            // what it unlocks itself. Order within the list matters too: HideAllSpecs starts an
            // empty set and drops the groups enabled before it. While shownGroups is null,
            // enabling a group changes nothing, as all are shown already.
            foreach (var f in s.Features)
            {
                opened.Add(f);
                if (f == FeatureType.HideAllSpecs)
                {
                    shownGroups = new HashSet<Currency>();
                }
                else if (ShownGroups.TryGetValue(f, out var group))
                {
                    shownGroups?.Add(group);
                }
            }

            previous = s;
        }

        var last = steps[^1];
        // A restart replays the unlocks of the steps before the current one, and no step follows
        // the last, so whatever it unlocked would be lost on the next launch.
        Check(last.Features.Count == 0 && last.GetComponents<StepAction>().Count() == 0 && last.GetComponent<FeatureMuteData>() is null && last.Worldwide, last, "the last step is a worldwide sentinel without features, mutes or actions: its unlocks would never be replayed");
        // A missing target has no step to be reported on, so the last step stands in. Because the
        // list holds active steps only, switching off or renaming a step that StepMaps leads to is
        // enough to cause this finding.
        foreach (var name in VersionResolver.StepMaps().Select(m => m.To))
        {
            Check(steps.Any(s => s.Name == name), last, $"older saves move to the step '{name}', which is missing");
        }
    }

    /// <summary>Every goal, message and spoken line is in every language; a progress goal shows its amount first.</summary>
    private static void CheckTexts(IngameScene scene, List<StepModel> steps, List<TutorialLintFinding> findings)
    {
        // Keys without a step are needed whatever the steps contain, and are reported under
        // "file".
        var needed = new List<(StepModel? Step, string Key)>
        {
            (null, CollectCurrencyModel.CollectToBuyCityKey), (null, CollectCurrencyModel.CollectWorldwideKey), (null, HintController.HintKey),
        };
        foreach (var s in steps)
        {
            // A Goaltext has to be translated even when the goal panel is hidden; the reverse
            // case, a visible panel without a text, is a finding of its own.
            if (s.Goaltext.Length > 0)
            {
                needed.Add((s, s.Goaltext));
            }
            else if (s.isGoalVisiable)
            {
                findings.Add(new TutorialLintFinding(s.ToString(), "the goal panel is shown but the step has no Goaltext"));
            }

            switch (s)
            {
                case MessageModel m:
                    needed.Add((s, m.Text));
                    break;
                case OnScreenMessageModel o:
                    needed.Add((s, o.MessageText));
                    break;
            }
        }

        foreach (var language in Languages)
        {
            var texts = LanguageTexts(scene, language);
            // Null stands for a missing file, which gives one finding for the language instead of
            // one per key.
            if (texts is null)
            {
                findings.Add(new TutorialLintFinding("file", $"there is no {LocalizationModel.Folder}/{language} file"));
                continue;
            }

            foreach (var (step, key) in needed)
            {
                // An empty text counts as missing. The placeholder rule applies only to the
                // Goaltext of a progress step, so other texts may use '<' freely.
                if (!texts.TryGetValue(key, out var text) || text.Length == 0)
                {
                    findings.Add(new TutorialLintFinding(step?.ToString() ?? "file", $"{language} has no text for {key}"));
                }
                else if (step is ProgressStepModel && key == step.Goaltext && !AmountComesFirst(text))
                {
                    findings.Add(new TutorialLintFinding(step.ToString(), $"the {language} text of {key} must begin its placeholders with <Amount>, which the amount replaces: \"{text}\""));
                }
            }
        }
    }

    /// <summary>The first "&lt;…&gt;" of a progress goal becomes the amount, so it must be the amount's.</summary>
    private static bool AmountComesFirst(string text)
    {
        // "Collect <Amount> of <Currency>" passes. "Collect <Currency>: <Amount>" fails, because
        // its first '<' opens another placeholder, and so does a text without any '<', where
        // IndexOf gives -1. Case counts: "<amount>" is not accepted.
        var open = text.IndexOf('<', StringComparison.Ordinal);
        return open >= 0 && text.AsSpan(open).StartsWith("<Amount>", StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns null only when the resource does not exist; a file that exists always gives a map,
    /// if perhaps an empty one.
    /// </summary>
    private static Dictionary<string, string>? LanguageTexts(IngameScene scene, string language)
    {
        var resources = scene.Runtime.Resources;
        var path = LocalizationModel.Folder + "/" + language;
        if (resources.TryLoadText(path) is not { } asset)
        {
            return null;
        }

        LocalizationContainer? container;
        try
        {
            container = scene.Runtime.Services.Json.FromJson<LocalizationContainer>(asset.Text);
        }
        catch (JsonFormatException)
        {
            // A file that does not read has no texts: every key is reported missing from it.
            container = null;
        }
        finally
        {
            // Pairs with TryLoadText above and also runs when parsing fails; from here on only the
            // parsed container is used.
            resources.Release(path);
        }

        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var o in container?.Objects ?? [])
        {
            if (o?.Key is { } key)
            {
                // The first entry of a repeated key wins. A null value is stored as an empty
                // string, which CheckTexts then reports as missing; entries without a key are
                // skipped.
                texts.TryAdd(key, o.Value ?? string.Empty);
            }
        }

        return texts;
    }

    /// <summary>
    /// At every step, the features a launch replays (the unlocks of the steps before it) are those a player who played
    /// those steps has: their mutes, actions at start and end, and unlocks run as the engine runs them.
    /// </summary>
    private static void CheckReplay(IngameScene scene, List<StepModel> steps, IReadOnlyDictionary<string, bool> initialGates, List<TutorialLintFinding> findings)
    {
        var model = scene.Tutorial;
        // The gates, the hints switch and the market mask are all saved before the first Reset
        // overwrites them, for the finally block to put back.
        var before = TutorialModel.GateSetters.Keys.ToDictionary(k => k, k => GateValue(model, k));
        var hintsBefore = FeatureGates.HintsEnabled;
        var realMask = FeatureGates.MarketMask;
        var mask = new RecordingMask();
        // From here to the finally block, whatever the steps do to the market cards goes to the
        // recorder and not to the real window.
        FeatureGates.MarketMask = mask;
        var firstItem = UiTargets.Find("hud/ScrollBarRoot/ObjectItem", scene.Ui.Hud.SceneObject, scene.Ui.Canvas.SceneObject);
        // Both runs of a round start from here, so that nothing left over from one shows up as a
        // difference in the other. A value added to State that steps can change has to be set back
        // here as well.
        void Reset()
        {
            model.ApplyGates(initialGates);
            FeatureGates.HintsEnabled = false;
            mask.Shown = null;
            FeatureGates.ShowWorldMapButton(model.IsGlobalMapUnlocked);
            if (IngameController.Instance is { } hud && firstItem is not null)
            {
                hud.EnableFirstItem(true);
            }
        }

        // The comparison below splits this text at ", " and "=", so no value may contain either.
        // That is why the card groups are joined by blanks; they are sorted so that the order in
        // which they were shown makes no difference.
        string State() => string.Join(", ", TutorialModel.GateSetters.Keys.Select(k => k + "=" + GateValue(model, k)))
            + ", Hints=" + FeatureGates.HintsEnabled
            + ", MarketCards=" + (mask.Shown is { } shown ? "[" + string.Join(" ", shown.Order()) + "]" : "all")
            + ", WorldMapButton=" + (FeatureGates.WorldMapButton()?.ActiveSelf.ToString() ?? "none")
            + ", AreaSign=" + (FeatureGates.FirstAreaSign()?.ActiveSelf.ToString() ?? "none")
            + ", BuildButtonTap=" + (firstItem?.GetComponent<Button>()?.Enabled.ToString() ?? "none")
            + ", BuildButtonDrag=" + (firstItem?.GetComponent<EventTrigger>()?.Enabled.ToString() ?? "none");

        var lastDiffer = string.Empty;
        try
        {
            // Round k compares the state on arriving at step k, with steps 0 to k - 1 done: round
            // 3 covers steps 0, 1 and 2. Each round starts over from Reset, and the last step is
            // never run.
            for (var k = 0; k < steps.Count; k++)
            {
                Reset();
                for (var i = 0; i < k; i++)
                {
                    // The restart side: a launch applies only the unlocks of earlier steps,
                    // without their mutes or actions.
                    StepController.Run(steps[i].UnlockingActions(true));
                }

                var replayed = State();

                Reset();
                for (var i = 0; i < k; i++)
                {
                    var s = steps[i];
                    // The playing side follows the order of play: mutes close, actions start,
                    // features unlock, mutes open again, actions end. Changing the order could
                    // change the final state and so hide or invent differences.
                    StepController.Run(s.MutableActions(false));
                    // Actions that open a window are left out, since State does not look at
                    // windows. The end loop below uses the same filter, so each action that was
                    // started is also ended.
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

                // A difference is reported once, at the step whose play made it; later steps carry it on.
                var played = State();
                // Both texts list the same names in the same order, so Zip pairs each value with
                // its counterpart. "Area=True" against "Area=False" reads "Area=True after a
                // restart but False by play".
                var differ = string.Join("; ", replayed.Split(", ").Zip(played.Split(", ")).Where(p => p.First != p.Second).Select(p => $"{p.First} after a restart but {p.Second.Split('=')[1]} by play"));
                // In round 0 neither side has run a step, so nothing differs and steps[k - 1] is
                // not reached. A difference that changes is reported again in full, as is one that
                // disappears and later returns.
                if (differ.Length > 0 && differ != lastDiffer)
                {
                    findings.Add(new TutorialLintFinding(steps[k - 1].ToString(), $"a restart at {steps[k]} opens other features than playing up to it: {differ}"));
                }

                lastDiffer = differ;
            }
        }
        finally
        {
            // Runs even when a step's action throws. The real mask goes back first, so anything
            // that touches the market cards while the gates are applied reaches the real one.
            FeatureGates.MarketMask = realMask;
            FeatureGates.HintsEnabled = hintsBefore;
            model.ApplyGates(before);
        }
    }

    /// <summary>
    /// Each name in GateSetters must also be a public bool property of TutorialModel, because the
    /// value is read by name through reflection; a name without such a property throws here.
    /// </summary>
    private static bool GateValue(TutorialModel model, string gate) => (bool)typeof(TutorialModel).GetProperty(gate)!.GetValue(model)!;

    /// <summary>Stands in for the market window's card groups while the steps run, so the lint sees what they show.</summary>
    private sealed class RecordingMask : IMarketSpecializationMask
    {
        /// <summary>The groups shown; none means every group (the market's own start).</summary>
        public HashSet<Currency>? Shown { get; set; }

        /// <summary>
        /// The full mask covers every group, so the result is an empty set, with nothing shown, and
        /// not null, which means the opposite.
        /// </summary>
        public void SetFullMask() => Shown = new HashSet<Currency>();

        public void EnableSpecialization(bool value, Currency[] specializations)
        {
            // While all groups are shown, showing some changes nothing. Hiding needs the full list
            // written out first: from null, hiding Bread leaves every Currency value except Bread.
            if (Shown is null)
            {
                if (value)
                {
                    return;
                }

                Shown = Enum.GetValues<Currency>().ToHashSet();
            }

            foreach (var c in specializations)
            {
                if (value)
                {
                    Shown.Add(c);
                }
                else
                {
                    Shown.Remove(c);
                }
            }
        }

        /// <summary>
        /// There is no view to refresh: State reads Shown directly.
        /// </summary>
        public void UpdateView()
        {
        }
    }
}
