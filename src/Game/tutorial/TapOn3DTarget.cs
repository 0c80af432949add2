using Burgmark.Engine.Rendering;
using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;
using Burgmark.Game.City.Areas;
using Burgmark.Game.City.Cameras;
using Burgmark.Game.City.Placement;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tutorial;

/// <summary>A step that marks something in the town and ends when the player opens it.</summary>
public sealed class TapOn3DTargetModel : StepModel
{
    public enum ObjectTypes
    {
        Market = 0,
        Singleton = 1,
        Area = 2,
    }

    /// <summary>For a one-block house: always place a new one.</summary>
    public bool ForceSpawn;
    public ObjectTypes ObjectType;

    public static void Read(StepModel model, StepFields f)
    {
        var m = (TapOn3DTargetModel)model;
        m.ForceSpawn = f.Bool("ForceSpawn");
        m.ObjectType = f.Enum<ObjectTypes>("ObjectType");
    }
}

/// <summary>
/// Marks the market's last block (placing one when the town has none), a one-block house (or a new one) or the first
/// area's sign, moves the camera there and ends when the building opens or the sign is tapped. Leaving the step's city
/// fails the step, which starts it again.
/// </summary>
public sealed class TapOn3DTargetController : StepController
{
#pragma warning disable IDE1006 // the game's field names
    public Vector3 _target;
    public Building? _building;
    public TapOn3DTargetModel? _model;
    public Target3DAggregator? _aggregator;
    public TapOn3DTargetView? _view;
#pragma warning restore IDE1006

    private IDisposable? _cityChanged;
    private Action? _opened;
    private SignButton? _signButton;
    private Action? _signTapped;

    public static TapOn3DTargetController? Instance { get; private set; }

    public override void StartStep(StepModel stepModel)
    {
        Instance = this;
        _view = TapOn3DTargetView.Instance;
        _model = ModelAs<TapOn3DTargetModel>(stepModel, "a 3D tap step");
        Initialize(_model.ObjectType);
        _view?.Show(_target);
        CameraController.Instance?.MoveCameraToTarget(_target);
        _cityChanged = Events.CityChanged.Subscribe(OnCityChanged);
    }

    public void Initialize(TapOn3DTargetModel.ObjectTypes type)
    {
        Block? block = null;
        switch (type)
        {
            case TapOn3DTargetModel.ObjectTypes.Area:
                var sign = FeatureGates.FirstAreaSign() ?? throw new InvalidOperationException("TapOn3DTargetController: there is no area sign to mark");
                if (sign.GetComponentInChildren<SignButton>(includeInactive: true) is { } signButton)
                {
                    // The sign's buy button in the town: a tap on it (the sign's own click handling) ends the step.
                    _signButton = signButton;
                    _signTapped = OnSignTapped;
                    signButton.AddListener(_signTapped);
                    _target = signButton.Transform.Position;
                    return;
                }

                var button = sign.GetComponentInChildren<Button>(includeInactive: true)
                    ?? throw new InvalidOperationException($"TapOn3DTargetController: the area sign '{sign.Name}' has no button");
                _aggregator = button.SceneObject.AddComponent<Target3DAggregator>();
                _aggregator.OnReleased = () =>
                {
                    _aggregator?.Dispose();
                    _aggregator = null;
                    EndStep();
                };
                _target = sign.Transform.Position;
                return;
            case TapOn3DTargetModel.ObjectTypes.Singleton:
                block = (_model!.ForceSpawn ? null : GetSingleton()) ?? BuildController.Instance?.SpawnSingletone(StructureTypes.Building) as Block;
                break;
            case TapOn3DTargetModel.ObjectTypes.Market:
                var markets = BuildController.marketBuildingList;
                block = markets.Count > 0 && markets[^1].Cells.Count > 0
                    ? markets[^1].Cells[^1] as Block
                    : BuildController.Instance?.SpawnSingletone(StructureTypes.Market) as Block;
                break;
        }

        _building = block?.Building ?? throw new InvalidOperationException($"TapOn3DTargetController: there is no {type} building to mark");
        _building.isLocked = true;
        _opened = OnBuildingOpen;
        _building.Opened.Subscribe(_opened);
        _target = TopOf(block.Pos);
    }

    /// <summary>The first house of one block, when it is a placed block.</summary>
    public static Block? GetSingleton() =>
        BuildController.houseBuildingList.FirstOrDefault(b => b.Cells.Count == 1)?.Cells[0] as Block;

    public void OnBuildingOpen() => StartRoutine(EndNextFrame());

    public void OnCityChanged(CityRecord city)
    {
        if (city is not null && city.ID != baseModel?.CityID)
        {
            FailStep();
        }
    }

    public void OnColliderPress() => EndStep();

    private void OnSignTapped() => EndStep();

    public override void Dispose()
    {
        _view?.Display(false);
        _aggregator?.Dispose();
        _aggregator = null;
        if (_signButton is { } signButton && _signTapped is not null)
        {
            signButton.RemoveListener(_signTapped);
        }

        _signButton = null;
        if (_building is { } building)
        {
            building.isLocked = false;
            if (_opened is not null)
            {
                building.Opened.Unsubscribe(_opened);
            }
        }

        _cityChanged?.Dispose();
        _cityChanged = null;
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>The top of a block's cell in the world: grid cells stand on the ground one unit below their index.</summary>
    private static Vector3 TopOf(Vector3Int p) => new(p.x, p.y, p.z);

    private IEnumerator EndNextFrame()
    {
        yield return null;
        EndStep();
    }
}

/// <summary>A tap catcher on an interface element in the town: a finger lifted over it calls back once.</summary>
public sealed class Target3DAggregator : Component, IPointerUpHandler, IPointerDownHandler
{
    public Action? OnReleased { get; set; }

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerCurrentRaycast is { } over && over.Transform.IsChildOf(Transform))
        {
            var released = OnReleased;
            OnReleased = null;
            released?.Invoke();
        }
    }

    /// <summary>The catcher removes itself.</summary>
    public void Dispose()
    {
        OnReleased = null;
        if (IsAlive)
        {
            SceneObject.RemoveComponent(this);
        }
    }
}

/// <summary>
/// The mark of a 3D tap step: an arrow above the target while it is on screen, and an arrow at the screen's edge
/// pointing towards it while it is off screen (where the line from the target to the screen centre crosses the edge).
/// </summary>
public sealed class TapOn3DTargetView : Component
{
    /// <summary>How far inside the screen's edge the edge arrow sits (pixels).</summary>
    public const float EdgeMargin = 48f;

    /// <summary>How far above the target's point the arrow floats (pixels).</summary>
    public const float Lift = 30f;

    private static readonly LiveInstance<TapOn3DTargetView> Live = new();

    public RectTransform? Arrow3DRectTransform;
    public RectTransform? Arrow2DRectTransform;
    public bool _isArrow2DVisible = true;

    private Vector3? _target;

    public static TapOn3DTargetView? Instance => Live.Current;

    public bool IsShown => _target is not null;

    public void Show(Vector3 target)
    {
        _target = target;
        DisplayArrows();
    }

    public void Display(bool value)
    {
        if (!value)
        {
            _target = null;
            Arrow2DRectTransform?.SceneObject.SetActive(false);
            Arrow3DRectTransform?.SceneObject.SetActive(false);
        }
        else
        {
            DisplayArrows();
        }
    }

    /// <summary>
    /// Where the edge arrow goes for a target seen at <paramref name="target"/> (screen pixels, y down), or null when the
    /// target lies inside the frame: the point where the segment from the target to the screen centre crosses the frame
    /// inset by <paramref name="margin"/>. A point behind the camera is mirrored through the centre first.
    /// </summary>
    public static Vector2? EdgePoint(Vector2 screen, float margin, Vector2 target, bool behind)
    {
        var centre = screen / 2f;
        var half = (screen / 2f) - new Vector2(margin);
        var d = target - centre;
        if (behind)
        {
            d = -d;
        }

        if (!behind && MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y)
        {
            return null;
        }

        if (d == Vector2.Zero)
        {
            d = new Vector2(0f, half.Y);
        }

        var sx = d.X == 0f ? float.PositiveInfinity : half.X / MathF.Abs(d.X);
        var sy = d.Y == 0f ? float.PositiveInfinity : half.Y / MathF.Abs(d.Y);
        return centre + (d * MathF.Min(sx, sy));
    }

    /// <summary>The counter-clockwise turn, in degrees, of a downward arrow to point along a screen direction (y down).</summary>
    public static float EdgeArrowAngle(Vector2 towards) => MathF.Atan2(towards.X, towards.Y) * 180f / MathF.PI;

    /// <summary>The signed angle in degrees between the right direction and the line from a to b; 0 for points closer than 3.</summary>
    public static float AngleBetweenVector2(Vector2 vec1, Vector2 vec2)
    {
        var d = vec2 - vec1;
        if (d.Length() <= 3f)
        {
            return 0f;
        }

        var angle = MathF.Acos(Math.Clamp(d.X / d.Length(), -1f, 1f)) * 180f / MathF.PI;
        return vec2.Y < vec1.Y ? -angle : angle;
    }

    protected override void OnCreate() => Live.Set(this);

    protected override void OnLateUpdate() => DisplayArrows();

    private void DisplayArrows()
    {
        if (_target is not { } target || Camera.MainOf(Runtime) is not { } camera)
        {
            return;
        }

        var screen = UiSystem.Get(Runtime)?.ScreenSize ?? new Vector2(1280f, 720f);
        var p = camera.WorldToScreenPoint(target);
        var seen = new Vector2(p.X, p.Y);
        var edge = EdgePoint(screen, EdgeMargin, seen, p.Z < 0f);
        _isArrow2DVisible = edge is not null;
        Arrow2DRectTransform?.SceneObject.SetActive(_isArrow2DVisible);
        Arrow3DRectTransform?.SceneObject.SetActive(!_isArrow2DVisible);
        if (edge is { } e && Arrow2DRectTransform is { } edgeArrow)
        {
            edgeArrow.SetScreenPosition(e);

            // The arrow's picture points down the screen; turned counter-clockwise by this angle it points towards the
            // target (the direction is in screen pixels, y running down).
            var towards = p.Z < 0f ? (screen / 2f) - seen : seen - (screen / 2f);
            edgeArrow.ZRotation = EdgeArrowAngle(towards);
        }
        else if (Arrow3DRectTransform is { } over)
        {
            over.SetScreenPosition(seen - new Vector2(0f, Lift));
            over.ZRotation = 0f;
        }
    }
}
