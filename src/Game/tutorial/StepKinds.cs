namespace Burgmark.Game.Tutorial;

/// <summary>
/// One kind of step: the name the step file writes, its model and its controller, and how the kind's own fields are
/// read from the file. Model and controller are paired here, once, instead of by their class names.
/// </summary>
public sealed class StepKind
{
    public StepKind(string name, Func<StepModel> newModel, Func<StepController> newController, Action<StepModel, StepFields>? readFields = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        NewModel = newModel ?? throw new ArgumentNullException(nameof(newModel));
        NewController = newController ?? throw new ArgumentNullException(nameof(newController));
        ReadFields = readFields;
        ModelType = newModel().GetType();
    }

    public string Name { get; }

    public Type ModelType { get; }

    public Func<StepModel> NewModel { get; }

    public Func<StepController> NewController { get; }

    /// <summary>Reads the kind's "fields" object into a new model; none for a kind without fields.</summary>
    public Action<StepModel, StepFields>? ReadFields { get; }
}

/// <summary>
/// The closed table of step kinds the engine knows. A step file naming any other kind is refused at load, and a model
/// whose type is in no row has no controller.
/// </summary>
public sealed class StepKindTable
{
    private readonly Dictionary<string, StepKind> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, StepKind> _byModel = new();

    public StepKindTable(IEnumerable<StepKind> kinds, Func<TutorialDemand, StepModel?>? dynamicCollect = null)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        foreach (var k in kinds)
        {
            if (!_byName.TryAdd(k.Name, k) || !_byModel.TryAdd(k.ModelType, k))
            {
                throw new ArgumentException($"StepKindTable: the kind {k.Name} is listed twice", nameof(kinds));
            }
        }

        DynamicCollect = dynamicCollect;
    }

    /// <summary>The kinds the game ships.</summary>
    public static StepKindTable Default { get; } = new(
    [
        new StepKind("TapOnTarget", static () => new TapOnTargetModel(), static () => new TapOnTargetController(), TapOnTargetModel.Read),
        new StepKind("OnScreenMessage", static () => new OnScreenMessageModel(), static () => new OnScreenMessageController(), OnScreenMessageModel.Read),
        new StepKind("TapOn3DTarget", static () => new TapOn3DTargetModel(), static () => new TapOn3DTargetController(), TapOn3DTargetModel.Read),
        new StepKind("DoCondition", static () => new DoConditionModel(), static () => new DoConditionController()),
        new StepKind("CollectCurrency", static () => new CollectCurrencyModel(), static () => new CollectCurrencyController(), CollectCurrencyModel.Read),
        new StepKind("DragNDrop", static () => new DragNDropModel(), static () => new DragNDropController(), DragNDropModel.Read),
        new StepKind("GoToCity", static () => new GoToCityModel(), static () => new GoToCityController(), CityStepModel.Read),
        new StepKind("BuyCity", static () => new BuyCityModel(), static () => new BuyCityController(), CityStepModel.Read),
        new StepKind("MakeTransfer", static () => new MakeTransferModel(), static () => new MakeTransferController(), MakeTransferModel.Read),
        new StepKind("BuySpecialization", static () => new BuySpecializationModel(), static () => new BuySpecializationController(), BuySpecializationModel.Read),
        new StepKind("SetSpecialization", static () => new SetSpecializationModel(), static () => new SetSpecializationController(), SetSpecializationModel.Read),
        new StepKind("UpgradeBuildingCapacity", static () => new UpgradeBuildingCapacityModel(), static () => new UpgradeBuildingCapacityController(), UpgradeBuildingCapacityModel.Read),
        new StepKind("UpgradeSpecialization", static () => new UpgradeSpecializationModel(), static () => new UpgradeSpecializationController(), UpgradeSpecializationModel.Read),
        new StepKind("BuildAFloor", static () => new BuildAFloorModel(), static () => new BuildingStepController(), BuildAFloorModel.Read),
        new StepKind("BuildBlock", static () => new BuildBlockModel(), static () => new BuildingStepController(), BuildBlockModel.Read),
        new StepKind("Message", static () => new MessageModel(), static () => new MessageController(), MessageModel.Read),
        new StepKind("WaitForEvent", static () => new WaitForEventModel(), static () => new WaitForEventController(), WaitForEventModel.Read),
    ], DynamicCollectStep);

    /// <summary>The stand-in for a city the player cannot yet afford: collect its whole price over all cities.</summary>
    public static StepModel DynamicCollectStep(TutorialDemand demand)
    {
        ArgumentNullException.ThrowIfNull(demand);
        return new CollectCurrencyModel { Currency = demand.Cash.currency, requiredValue = demand.Cash.amount };
    }

    public IReadOnlyCollection<StepKind> Kinds => _byName.Values;

    /// <summary>
    /// Makes the collect step that stands in while the player lacks the money a city costs; none when no kind for it
    /// is known (the demand then stays until the resolve limit).
    /// </summary>
    public Func<TutorialDemand, StepModel?>? DynamicCollect { get; }

    public bool TryGet(string name, out StepKind? kind) => _byName.TryGetValue(name, out kind);

    /// <summary>The kind of a model, or none.</summary>
    public StepKind? KindOf(StepModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        return _byModel.GetValueOrDefault(model.GetType());
    }
}
