using Burgmark.Game.City;
using Burgmark.Game.City.Cameras;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.UI;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tutorial;

/// <summary>
/// A step in which the player drags one kind of block out of the construction button and places it. The button
/// carries that block and its menu stays shut; other kinds are refused by the placement. A free step places its
/// block without charge.
/// </summary>
public sealed class DragNDropModel : StepModel
{
    /// <summary>Market blocks cost this many times the Hard base price, so the step first makes sure the city has it.</summary>
    public const int MarketPriceFactor = 32;

    public string ItemSprite = string.Empty;
    public Currency ItemCurrency = Currency.Soft;
    public StructureTypes ObjectType = StructureTypes.Building;
    public bool isFree;

    /// <summary>The hand's path in canvas units from the screen centre; no start means from the construction button.</summary>
    public Vector2? PathStart;
    public Vector2 PathEnd;

    public ConditionContainer? ConditionContainer => GetComponent<ConditionContainer>();

    public static void Read(StepModel model, StepFields f)
    {
        var m = (DragNDropModel)model;
        m.ItemSprite = f.String("ItemSprite");
        m.ItemCurrency = f.Enum("ItemCurrency", Currency.Soft);
        m.ObjectType = f.Enum("ObjectType", StructureTypes.Building);
        m.isFree = f.Bool("isFree");
        if (f.Object("Path") is { } path)
        {
            if (path.Has("Start"))
            {
                m.PathStart = path.Vector("Start");
            }

            m.PathEnd = path.Vector("End");
            path.RefuseUnread();
        }
    }

    /// <summary>A market step needs the soft money its market costs in the step's city; the rest of the way is given.</summary>
    public override List<TutorialDemand> GetDemands()
    {
        var list = base.GetDemands();
        if (ObjectType == StructureTypes.Market && CityRecord.GetByID(CityID) is { } city
            && Specialization.SpecByCurrency.TryGetValue(Currency.Hard, out var hard))
        {
            var need = (long)MarketPriceFactor * hard.BaseSettingPrice;
            var have = city.Bank.TryGetWallet(Currency.Soft, out var w) ? w.Amount : 0;
            if (have < need)
            {
                list.Add(new TutorialDemand { DemandType = TutorialDemandType.NotEnoughCurrency, CityID = CityID, Cash = new Cash(need - have, Currency.Soft) });
            }
        }

        return list;
    }
}

public sealed class DragNDropController : StepController
{
#pragma warning disable IDE1006 // the game's field names
    public DragNDropModel? _model;
#pragma warning restore IDE1006

    private readonly List<IDisposable> _subscriptions = new();
    private DragHandView? _hand;

    public static DragNDropController? Instance { get; private set; }

    public override void StartStep(StepModel stepModel)
    {
        Instance = this;
        _model = ModelAs<DragNDropModel>(stepModel, "a drag step");
        var tutorial = _tutorialModel ?? TutorialModel.Instance
            ?? throw new InvalidOperationException("DragNDropController: there is no tutorial model");
        _ = _model.ConditionContainer ?? throw new InvalidOperationException($"DragNDropController: step {stepModel} has no condition container");

        tutorial.HasLockedGridObjectTypes = true;
        tutorial.AvailableStructureType = _model.ObjectType;
        tutorial.HasLockedSpecializations = _model.ObjectType == StructureTypes.Building;
        tutorial.AvailableSpecialization = _model.ItemCurrency;
        tutorial.FreePlacement = _model.isFree ? _model.ItemCurrency : null;
        ForcePickItem();

        _subscriptions.Add(Events.BlockBuilded.Subscribe(OnBlockBuilded));
        _subscriptions.Add(Events.CityChanged.Subscribe(OnCityChanged));
        _hand = TutorialView.Instance?.GetComponentInChildren<DragHandView>(includeInactive: true);
        MoveHand();
    }

    /// <summary>The construction button carries the step's block and its menu does not open.</summary>
    public void ForcePickItem()
    {
        if (IngameController.Instance is not { objectItems: [{ } item, ..] })
        {
            return;
        }

        if (_model!.ObjectType == StructureTypes.Building)
        {
            item.SetCurrentItemByCurrency(_model.ItemCurrency);
        }
        else
        {
            item.SetCurrentItemByType(_model.ObjectType);
        }

        item.LockTouch(true);
    }

    /// <summary>Shows the hand going from the path's start to its end, over the last block for a floor or market step.</summary>
    public void MoveHand()
    {
        if (_hand is null || _model is null)
        {
            return;
        }

        var start = _model.PathStart is { } s ? FromCentre(s) : ButtonCentre();
        var end = FromCentre(_model.PathEnd);
        if (_model.GetComponent<PathModifier>() is not null && LastBlockOnScreen() is { } above)
        {
            end = above;
        }
        else if (NearestFreeGround(end) is { } free)
        {
            // The drawn end may lie on built ground, or where the town is not, under this camera: the hand slides to
            // the free ground nearest to it, where a block let go is taken.
            end = free;
        }

        _hand.Play(start, end);
    }

    public override void Dispose()
    {
        foreach (var s in _subscriptions)
        {
            s.Dispose();
        }

        _subscriptions.Clear();
        if ((_tutorialModel ?? TutorialModel.Instance) is { } tutorial)
        {
            tutorial.HasLockedGridObjectTypes = false;
            tutorial.HasLockedSpecializations = false;
            tutorial.FreePlacement = null;
        }

        if (IngameController.Instance is { objectItems: [{ } item, ..] })
        {
            item.LockTouch(false);
        }

        _hand?.Stop();
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void OnBlockBuilded()
    {
        if (IsFinished || _model is null)
        {
            return;
        }

        var built = TutorialSite.Site?.LastBuildedCell;
        if (built?.Structure is { } s && s.Type == _model.ObjectType
            && (_model.ObjectType != StructureTypes.Building || (s as Building)?.Currency == _model.ItemCurrency)
            && _model.ConditionContainer!.IsConfirmed(built))
        {
            EndStep();
        }
    }

    private void OnCityChanged(CityRecord city)
    {
        if (_model is not null && city is not null && city.ID != _model.CityID)
        {
            FailStep();
        }
    }

    private static Vector2 ButtonCentre() =>
        IngameController.Instance is { objectItems: [{ } item, ..] } && item.GetComponent<RectTransform>() is { } rt
            ? rt.ScreenRect.Center
            : Vector2.Zero;

    private static Vector2 FromCentre(Vector2 canvasUnits)
    {
        var ui = UiModel.Instance;
        var ratio = ui is { Ratio: > 0f } ? ui.Ratio : 1f;
        var centre = ui is null ? Vector2.Zero : new Vector2(ui.ScreenCenterPoint.X, ui.ScreenCenterPoint.Y);

        // Canvas units grow upwards, screen pixels downwards.
        return centre + new Vector2(canvasUnits.X / ratio, -canvasUnits.Y / ratio);
    }

    /// <summary>
    /// Where a finger lets go of a block onto the open town's free ground nearest to a screen point: a cell with
    /// nothing on it or around it, its point on screen moved down by the finger's offset (the block goes above the
    /// finger). None when the town has no such cell on screen.
    /// </summary>
    public static Vector2? NearestFreeGround(Vector2 near)
    {
        if (TutorialSite.Site is not { } site || World.CurrentCity is not { } city || CameraController.Instance?.MainCamera is not { } camera
            || UiModel.Instance is not { } ui)
        {
            return null;
        }

        var screen = new Vector2(ui.ScreenCenterPoint.X, ui.ScreenCenterPoint.Y) * 2f;
        var offset = new Vector2(0f, Burgmark.Game.City.Placement.BuildController.FingerOffset);
        Vector2? best = null;
        var bestDistance = float.MaxValue;
        foreach (var c in city.AvailableCells)
        {
            var cell = new Vector3Int(c.x, 1, c.y);
            if (!IsClear(site, cell) || !site.GetMovementLicence(cell, false).IsAllowed)
            {
                continue;
            }

            var p = camera.WorldToScreenPoint(new Vector3(cell.x, cell.y - 0.5f, cell.z));
            var finger = new Vector2(p.X, p.Y) + offset;
            var distance = Vector2.Distance(finger, near);
            if (p.Z > 0f && finger.X >= 0f && finger.Y >= 0f && finger.X <= screen.X && finger.Y <= screen.Y && distance < bestDistance)
            {
                best = finger;
                bestDistance = distance;
            }
        }

        return best;
    }

    private static bool IsClear(ConstructionSite site, Vector3Int cell)
    {
        for (var dx = -1; dx <= 1; dx++)
        {
            for (var dz = -1; dz <= 1; dz++)
            {
                if (site.Grid.IsStored(new Vector3Int(cell.x + dx, cell.y, cell.z + dz)))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private Vector2? LastBlockOnScreen()
    {
        if (TutorialSite.Site is not { } site || CameraController.Instance?.MainCamera is not { } camera)
        {
            return null;
        }

        var building = _model!.ObjectType == StructureTypes.Market
            ? site.marketBuildingList.LastOrDefault()
            : site.houseBuildingList.LastOrDefault(b => b.Currency == _model.ItemCurrency);
        if (building?.Cells is not { Count: > 0 } cells)
        {
            return null;
        }

        // The finger ends below the cell over the top block by its offset, so the block it holds goes onto the top.
        var top = cells.MaxBy(c => c.Pos.y)!.Pos;
        var p = camera.WorldToScreenPoint(new Vector3(top.x, top.y + 0.5f, top.z));
        return new Vector2(p.X, p.Y) + new Vector2(0f, Burgmark.Game.City.Placement.BuildController.FingerOffset);
    }
}

/// <summary>The drag hand: it shows up at the path's start, slides to its end, rests, and goes round again.</summary>
public sealed class DragHandView : Component
{
    public const float ShowUpSeconds = 0.35f;
    public const float DragSeconds = 1.1f;
    public const float RestSeconds = 0.5f;

    public SceneObject? HandContainerGO;

    private float _time;

    public Vector2 Start { get; private set; }

    public Vector2 End { get; private set; }

    public bool IsPlaying => HandContainerGO is { ActiveSelf: true };

    /// <summary>Where the hand is on the screen now.</summary>
    public Vector2 Position => HandContainerGO?.GetComponent<RectTransform>()?.ScreenRect.Center ?? Vector2.Zero;

    public void Play(Vector2 start, Vector2 end)
    {
        Start = start;
        End = end;
        _time = 0f;
        HandContainerGO?.SetActive(true);
        Place();
    }

    public void Stop() => HandContainerGO?.SetActive(false);

    protected override void OnUpdate()
    {
        if (!IsPlaying)
        {
            return;
        }

        _time += Runtime.Time.UnscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        if (HandContainerGO?.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        var cycle = _time % (ShowUpSeconds + DragSeconds + RestSeconds);
        var t = cycle < ShowUpSeconds ? 0f : Math.Clamp((cycle - ShowUpSeconds) / DragSeconds, 0f, 1f);
        var eased = t * t * (3f - (2f * t));
        rt.SetScreenPosition(Vector2.Lerp(Start, End, eased));
    }
}
