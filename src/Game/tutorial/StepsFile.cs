/*
 * Turns the JSON step file into scene objects, each carrying a step model and its add-ons, or into
 * a list of problems. StepsFile.Load parses the text, and Read walks it through StepFields
 * readers, which share one problem list but each remember the keys read from them. A reader is
 * finished with RefuseUnread, after its keys have been read, so that a leftover key is reported.
 * Problems are collected rather than thrown, and reading goes on where it can. Steps are built
 * under a switched-off staging object and moved to the real parent only if the list stayed empty.
 */
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.Tutorial;

/// <summary>
/// The fields of one object of the step file, read strictly: every key must be read by someone, numbers and enums
/// must be of their type, and each problem is reported with the step's name.
/// </summary>
public sealed class StepFields
{
    /// <summary>
    /// A view into the JsonDocument that Load disposes, so a reader must not be kept or used after
    /// Load returns; take plain values out of it instead.
    /// </summary>
    private readonly JsonElement _object;
    /// <summary>
    /// Belongs to this reader alone: a second reader over the same JSON object starts with an empty
    /// set and has to read the keys again.
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);
    private readonly List<string> _problems;

    internal StepFields(JsonElement obj, string step, string where, List<string> problems)
    {
        _object = obj;
        Step = step;
        Where = where;
        _problems = problems;
    }

    /// <summary>The step's name, for messages.</summary>
    public string Step { get; }

    /// <summary>Which object of the step this is ("step", "fields", "StepReward" …).</summary>
    public string Where { get; }

    internal JsonElement Raw => _object;

    /// <summary>
    /// Does not mark the key as read, so a key that is only tested here is still reported by
    /// RefuseUnread.
    /// </summary>
    public bool Has(string key) => _object.TryGetProperty(key, out _);

    /// <summary>
    /// Adding a problem is what refuses the file, since IsValid looks at nothing but this list. A
    /// misspelt kind in a step Intro gives "Tutorial step 'Intro': step: unknown kind 'Tapp'".
    /// </summary>
    public void Problem(string message) => _problems.Add($"Tutorial step '{Step}': {Where}: {message}");

    /// <summary>
    /// The parsers throw message fragments that begin with "must", because Read puts the key in
    /// front: "active must be true or false".
    /// </summary>
    public bool Bool(string key, bool fallback = false) => Read(key, fallback, static e => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException("must be true or false"),
    });

    /// <summary>
    /// 1.5 makes TryGetInt32 return false and gives the message here; a text such as "5" makes it
    /// throw InvalidOperationException, which Read catches and reports with the library's own
    /// message.
    /// </summary>
    public int Int(string key, int fallback = 0) => Read(key, fallback, static e => e.TryGetInt32(out var v) ? v : throw new FormatException("must be a whole number"));

    public long Long(string key, long fallback = 0) => Read(key, fallback, static e => e.TryGetInt64(out var v) ? v : throw new FormatException("must be a whole number"));

    /// <summary>
    /// The finite check refuses a number too large for a double, which can be parsed as infinity.
    /// </summary>
    public float Float(string key, float fallback = 0f) => Read(key, fallback, static e =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var v) && double.IsFinite(v) ? (float)v : throw new FormatException("must be a number"));

    public string String(string key, string fallback = "") => Read(key, fallback, static e =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException("must be a text"));

    /// <summary>A text the step cannot do without: an empty or missing one is reported.</summary>
    public string RequiredString(string key)
    {
        var text = String(key);
        // A value of the wrong type also ends up here as the empty fallback, so it is reported
        // twice: once for its type and once as missing.
        if (text.Length == 0)
        {
            Problem($"{key} is missing");
        }

        return text;
    }

    /// <summary>
    /// An entry that is not a number makes TryGetDouble throw, which Read reports like the length
    /// error; the result is then the zero vector.
    /// </summary>
    public Vector2 Vector(string key) => Read(key, Vector2.Zero, static e =>
        e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2 && e[0].TryGetDouble(out var x) && e[1].TryGetDouble(out var y)
            ? new Vector2((float)x, (float)y)
            : throw new FormatException("must be two numbers [x, y]"));

    /// <summary>
    /// The name of an event of the game's event registry that something publishes, for a step that waits for it; any
    /// other name (a misspelling, the transfer holder, an event nothing publishes) is refused.
    /// </summary>
    public string EventName(string key)
    {
        var name = String(key);
        if (!Events.Names.Contains(name) || UnpublishedEvents.Contains(name))
        {
            Problem($"{key} '{name}' is not an event a step can wait for");
        }

        return name;
    }

    /// <summary>Events a step must not wait for: never published, or not an event at all.</summary>
    public static readonly IReadOnlySet<string> UnpublishedEvents = new HashSet<string>(StringComparer.Ordinal)
    {
        "Transfer", "VideoFailed", "RequestFailed", "RequestTimeIsOut", "OnShipClaimed", "TutorialStepCompleted",
    };

    /// <summary>An enumeration value by name (exactly) or by number; numbers and names outside the enumeration are refused.</summary>
    public T Enum<T>(string key, T fallback = default)
        where T : struct, System.Enum => Read(key, fallback, ParseEnum<T>);

    /// <summary>
    /// ToList has to stay inside the parser: it forces every item to be parsed while Read's try
    /// block is active, where a lazy sequence would throw later in the caller. One bad item drops
    /// the whole list for a new empty one, and only the first bad item is reported.
    /// </summary>
    public List<T> EnumList<T>(string key)
        where T : struct, System.Enum => Read(key, new List<T>(), static e => Items(e).Select(ParseEnum<T>).ToList());

    public List<string> StringList(string key) => Read(key, new List<string>(), static e =>
        Items(e).Select(static i => i.ValueKind == JsonValueKind.String ? i.GetString()! : throw new FormatException("must hold texts")).ToList());

    /// <summary>A nested object read by the caller; null when absent or not an object.</summary>
    public StepFields? Object(string key) =>
        TryTake(key, JsonValueKind.Object, "an object", out var e) ? new StepFields(e, Step, key, _problems) : null;

    /// <summary>A list of nested objects.</summary>
    public List<StepFields> Objects(string key)
    {
        var list = new List<StepFields>();
        if (!TryTake(key, JsonValueKind.Array, "a list", out var e))
        {
            return list;
        }

        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Object)
            {
                list.Add(new StepFields(item, Step, string.Create(CultureInfo.InvariantCulture, $"{key}[{i}]"), _problems));
            }
            else
            {
                Problem(string.Create(CultureInfo.InvariantCulture, $"{key}[{i}] must be an object"));
            }

            // Counts the refused items too, so the index in a message is the position in the file:
            // in [{}, 5, {}] the problem names [1] and the last object is [2].
            i++;
        }

        return list;
    }

    /// <summary>
    /// The value under <paramref name="key"/> when there is one of that kind; a value there counts as read, and one of
    /// another kind is reported as not being <paramref name="mustBe"/>.
    /// </summary>
    private bool TryTake(string key, JsonValueKind kind, string mustBe, out JsonElement value)
    {
        // An absent key is no problem, only a false result; a key holding null is present and is
        // reported as the wrong kind.
        if (!_object.TryGetProperty(key, out value))
        {
            return false;
        }

        _read.Add(key);
        if (value.ValueKind != kind)
        {
            Problem($"{key} must be {mustBe}");
            return false;
        }

        return true;
    }

    /// <summary>Reports every key nobody read.</summary>
    public void RefuseUnread()
    {
        // Looks at this object's own keys only. A nested object counts as read once it is taken,
        // so whoever takes it must call this on its reader as well.
        foreach (var p in _object.EnumerateObject())
        {
            if (!_read.Contains(p.Name))
            {
                Problem($"unknown field '{p.Name}'");
            }
        }
    }

    /// <summary>
    /// The common path of the scalar, enum and list readers. A missing key silently gives the
    /// fallback, while a bad value gives the fallback and a problem, so callers need no error
    /// handling of their own. Other exception types pass through, so a new parser must signal bad
    /// input with one of the two caught here.
    /// </summary>
    private T Read<T>(string key, T fallback, Func<JsonElement, T> parse)
    {
        if (!_object.TryGetProperty(key, out var e))
        {
            return fallback;
        }

        // Marked before parsing, so a key with a bad value is reported for its value and not a
        // second time as unknown.
        _read.Add(key);
        try
        {
            return parse(e);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            Problem($"{key} {ex.Message}");
            return fallback;
        }
    }

    /// <summary>
    /// Not an iterator method, so the throw happens at the call itself and not at the first item.
    /// </summary>
    private static IEnumerable<JsonElement> Items(JsonElement e) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new FormatException("must be a list");

    private static T ParseEnum<T>(JsonElement e)
        where T : struct, System.Enum
    {
        // TryParse also accepts digits in a text, so the int check turns away "1" in quotes, while
        // the bare number 1 is handled below. IsDefined drops parsed values that the enumeration
        // does not declare.
        if (e.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(e.GetString(), ignoreCase: false, out var byName)
            && System.Enum.IsDefined(byName) && !int.TryParse(e.GetString(), out _))
        {
            return byName;
        }

        // IsDefined is given a boxed int, so T must have int as its underlying type; for another
        // one it throws ArgumentException, which Read does not catch.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && System.Enum.IsDefined(typeof(T), n))
        {
            return (T)System.Enum.ToObject(typeof(T), n);
        }

        throw new FormatException($"'{e}' is not a {typeof(T).Name}");
    }
}

/// <summary>What a step file held: the initial gates and the step list, or the problems that refused it.</summary>
public sealed class StepsFileContent
{
    /// <summary>
    /// Holds only the gates the file names, so a missing entry differs from false. Load does not
    /// clear it when the file is refused; check IsValid before using it.
    /// </summary>
    public Dictionary<string, bool> InitialGates { get; } = new(StringComparer.Ordinal);

    /// <summary>The step objects made, in file order; inactive ones are kept but are not steps.</summary>
    public List<SceneObject> StepObjects { get; } = new();

    public List<string> Problems { get; } = new();

    public bool IsValid => Problems.Count == 0;
}

/// <summary>
/// The tutorial's step file: one JSON file under content. It names each step's kind from the closed kind table, the
/// fields every step has, its add-ons (city, reward, mute list, step actions, target finder) and its kind's fields.
/// Unknown keys, kinds, enum values and duplicate names refuse the file, each problem naming its step; a refused file
/// makes no steps, so a game with a broken step file runs with every feature open rather than half a tutorial.
/// </summary>
public static class StepsFile
{
    public const string ResourcePath = "Tutorial/Steps";
    public const int Format = 1;

    /// <summary>Reads the step file and makes the step objects under <paramref name="parent"/>; a refused file makes none.</summary>
    public static StepsFileContent Load(string json, Transform parent, StepKindTable kinds, Func<string, SceneObject?>? findTarget = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(kinds);
        var content = new StepsFileContent();
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are allowed because the file is written by hand or by
            // tools alike; neither reaches the readers below.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            content.Problems.Add("Tutorial steps: the file is not JSON: " + e.Message);
            return content;
        }

        using (doc)
        {
            // Switched off before any step is made under it, so steps of a file that may yet be
            // refused do not sit under an active parent.
            var staging = new SceneObject("StepsBeingRead");
            staging.SetActive(false);
            try
            {
                Read(doc.RootElement, staging.Transform, kinds, findTarget ?? UiTargets.Find, content);
                // Decided only after the whole file is read, since the last step can still add a
                // problem.
                if (content.IsValid)
                {
                    foreach (var o in content.StepObjects)
                    {
                        o.Transform.SetParent(parent, keepWorld: false);
                    }
                }
                else
                {
                    // The objects stay under the staging object and go with it, so the caller must
                    // not be handed references to them.
                    content.StepObjects.Clear();
                }
            }
            finally
            {
                // Runs on success, refusal and exception alike. The accepted steps must have been
                // moved out before this point.
                SceneObject.Destroy(staging);
            }
        }

        return content;
    }

    /// <summary>Loads the shipped step file from the resources; a missing or refused file logs why and makes no steps.</summary>
    public static StepsFileContent LoadResource(ResourceStore resources, Transform parent, StepKindTable kinds, SceneObject? hud = null, SceneObject? ui = null)
    {
        ArgumentNullException.ThrowIfNull(resources);
        if (resources.LoadText(ResourcePath) is not { } asset)
        {
            var missing = new StepsFileContent();
            missing.Problems.Add($"Tutorial steps: there is no {ResourcePath} file");
            Log.Error(missing.Problems[0] + "; the game runs without the tutorial");
            return missing;
        }

        // With neither root given, null lets Load fall back to its default lookup; with at least
        // one, the search is bound to the given roots.
        var content = Load(asset.Text, parent, kinds, hud is null && ui is null ? null : path => UiTargets.Find(path, hud, ui));
        foreach (var p in content.Problems)
        {
            Log.Error(p);
        }

        if (!content.IsValid)
        {
            Log.Error($"Tutorial steps: {ResourcePath} was refused ({content.Problems.Count} problems); the game runs without the tutorial");
        }

        return content;
    }

    private static void Read(JsonElement root, Transform parent, StepKindTable kinds, Func<string, SceneObject?> findTarget, StepsFileContent content)
    {
        var problems = content.Problems;
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add("Tutorial steps: the file must hold an object");
            return;
        }

        var top = new StepFields(root, "(file)", "file", problems);
        // The fallback -1 can never equal Format, so a file without the key is refused with "got
        // -1". Reading continues, to list the other problems too.
        var format = top.Int("format", -1);
        if (format != Format)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"Tutorial steps: format must be {Format} (got {format})"));
        }

        if (top.Object("initialGates") is { } gates)
        {
            // Goes by the known gate setters and not by the file's keys, so a name without a
            // setter stays unread and is reported by RefuseUnread. The Has test keeps an absent
            // gate from being stored as false.
            foreach (var name in TutorialModel.GateSetters.Keys)
            {
                if (gates.Has(name))
                {
                    content.InitialGates[name] = gates.Bool(name);
                }
            }

            gates.RefuseUnread();
        }

        var steps = top.Objects("steps");
        top.RefuseUnread();
        if (steps.Count == 0)
        {
            problems.Add("Tutorial steps: the file has no steps");
            return;
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var raw in steps)
        {
            // This reader came from the top object, so its messages say "(file)". The name is
            // needed first to build a second reader whose messages name the step.
            var name = raw.String("name");
            var label = string.IsNullOrWhiteSpace(name) ? string.Create(CultureInfo.InvariantCulture, $"#{index}") : name;
            var step = new StepFields(raw.Raw, label, "step", problems);
            // The value is known already; this marks the key as read in the new reader, which
            // would otherwise report "name" as unknown.
            step.String("name");
            index++;
            if (string.IsNullOrWhiteSpace(name))
            {
                step.Problem("has no name");
                // The rest of the step is not looked at, so mistakes in its other fields show up
                // only once it has a name; an unknown kind below does the same.
                continue;
            }

            // No skip here: the file is refused anyway, and the later step is still read for
            // further problems.
            if (!names.Add(name))
            {
                step.Problem("the name is used by an earlier step");
            }

            var kindName = step.String("kind");
            if (!kinds.TryGet(kindName, out var kind))
            {
                step.Problem($"unknown kind '{kindName}'");
                continue;
            }

            var o = new SceneObject(name, parent);
            o.SetActive(step.Bool("active", true));
            var model = kind!.NewModel();
            // Must come before ReadAddOns, which finds the model through the object's components.
            o.AddComponent(model);
            ReadCommon(step, model);
            // For other kinds the key stays unread, so writing requiredValue there is reported
            // unless another reader takes it.
            if (model is ProgressStepModel progress)
            {
                progress.requiredValue = step.Long("requiredValue");
            }

            ReadAddOns(step, o, findTarget);
            StepAddOns.Read(step, o);
            var fields = step.Object("fields");
            if (kind.ReadFields is { } readFields)
            {
                // A step without "fields" is read as an empty object, so the kind's required
                // fields are still reported as missing.
                var f = fields ?? new StepFields(EmptyObject, label, "fields", problems);
                readFields(model, f);
                f.RefuseUnread();
            }
            else
            {
                // A kind without a reader, such as DoCondition, may leave "fields" out or empty; a
                // key inside it is unknown.
                fields?.RefuseUnread();
            }

            StepAddOns.Check(step, o);
            // Has to follow every read of the step's keys, the add-ons included, or valid keys
            // would be reported.
            step.RefuseUnread();
            content.StepObjects.Add(o);
        }

        // Uses the step's own switch, as set from "active", since the staging parent is off during
        // reading.
        var active = content.StepObjects.Where(s => s.ActiveSelf).ToList();
        if (active.Count == 0)
        {
            problems.Add("Tutorial steps: no step is active");
        }
    }

    /// <summary>
    /// Missing keys leave false, an empty text or an empty list, so a step need write only what
    /// differs from these.
    /// </summary>
    private static void ReadCommon(StepFields step, StepModel model)
    {
        // The name and kind were read already; these follow.
        model.isProgressBarTextVisible = step.Bool("isProgressBarTextVisible");
        model.isGoalVisiable = step.Bool("isGoalVisiable");
        model.Goaltext = step.String("Goaltext");
        model.hasShowUpAnimation = step.Bool("hasShowUpAnimation");
        model.hasCompleteAnimation = step.Bool("hasCompleteAnimation");
        model.Worldwide = step.Bool("Worldwide");
        model.Features = step.EnumList<FeatureType>("Features");
    }

    private static void ReadAddOns(StepFields step, SceneObject o, Func<string, SceneObject?> findTarget)
    {
        var model = o.GetComponent<StepModel>()!;
        foreach (var path in step.StringList("UIElementsGOs"))
        {
            if (findTarget(path) is { } target)
            {
                model.UIElementsGOs.Add(target);
            }
            else
            {
                step.Problem($"UIElementsGOs: there is no interface element '{path}'");
            }
        }

        foreach (var path in step.StringList("InteractableUIElements"))
        {
            // A path that finds nothing and an element without a Button end in the same problem.
            if (findTarget(path)?.GetComponent<Button>() is { } button)
            {
                model.InteractableUIElements.Add(button);
            }
            else
            {
                step.Problem($"InteractableUIElements: there is no button '{path}'");
            }
        }

        if (step.Object("CityPointer") is { } city)
        {
            var pointer = o.AddComponent<CityPointer>();
            pointer.CityIndex = city.Int("CityIndex");
            pointer.cityName = city.String("cityName");
            if (pointer.CityIndex < 0)
            {
                city.Problem("CityIndex must be 0 or more");
            }

            city.RefuseUnread();
        }

        if (step.Object("StepReward") is { } reward)
        {
            var r = o.AddComponent<StepReward>();
            foreach (var cash in reward.Objects("Cashes"))
            {
                var amount = cash.Long("Amount");
                // A missing Amount reads as 0 and is refused here, while a missing Currency takes
                // the enumeration's zero value without a problem.
                if (amount <= 0)
                {
                    cash.Problem("Amount must be above 0");
                }

                r.Cashes.Add(new Cash(amount, cash.Enum<Currency>("Currency")));
                cash.RefuseUnread();
            }

            reward.RefuseUnread();
        }

        if (step.Object("FeatureMuteData") is { } mute)
        {
            var m = o.AddComponent<FeatureMuteData>();
            m.Features = mute.EnumList<FeatureType>("Features");
            mute.RefuseUnread();
        }

        // File order becomes component order, which is the order in which MiscActions lists the
        // actions and RunStep starts them.
        foreach (var action in step.Objects("StepActions"))
        {
            if (ReadAction(action) is { } made)
            {
                // Read only for a known type, so an action with an unknown one also has its
                // remaining keys reported as unknown.
                made.ActionType = action.Enum<StepAction.ActionTypes>("ActionType");
                o.AddComponent(made);
            }

            action.RefuseUnread();
        }

        if (step.Object("TargetFinder") is { } finder)
        {
            var type = finder.String("type");
            TargetFinder? made = type switch
            {
                "PathFinder" => new PathFinder { Path = finder.String("Path") },
                _ => null,
            };
            StepAddOns.AddChosen(o, finder, type, made, "target finder");
        }
    }

    private static StepAction? ReadAction(StepFields action)
    {
        // The words in the file are the class names through nameof, so renaming one of these
        // classes changes what the file must say.
        var type = action.String("type");
        switch (type)
        {
            case nameof(LockEditing):
                return new LockEditing();
            case nameof(LockItemDrag):
                return new LockItemDrag();
            case nameof(LockItemTouch):
                return new LockItemTouch();
            case nameof(DoFirstTransferShort):
                return new DoFirstTransferShort();
            case nameof(StepShowRateUs):
                return new StepShowRateUs();
            case nameof(StepShipAppear):
                // Without "_shipCount" one ship is used; without "_cityID" the city is 0.
                return new StepShipAppear { _cityID = action.Int("_cityID"), _shipCount = action.Int("_shipCount", 1) };
            case nameof(StepShowWindow):
                var window = action.Enum<WindowName>("_windowName");
                if (!StepShowWindow.NoArgumentWindows.Contains(window))
                {
                    action.Problem($"the window {window} cannot be opened without its arguments");
                }

                // Returned even after the problem above, so that the caller still reads ActionType
                // and does not report it as unknown.
                return new StepShowWindow { _windowName = window };
            default:
                action.Problem($"unknown step action '{type}'");
                return null;
        }
    }

    /// <summary>
    /// Cloned so that it does not depend on the document it was parsed from. Steps can share it
    /// because each wraps it in a reader with its own set of read keys.
    /// </summary>
    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();
}
