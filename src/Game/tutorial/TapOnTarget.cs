using Burgmark.Game.UI;

namespace Burgmark.Game.Tutorial;

/// <summary>
/// Interface elements named by path, as the step file writes them: "hud/GlobalMapBtn" is the head-up display's
/// element of that name, "ui/…" anything on the interface canvas. Each segment is a child's name; a segment not
/// found among the children is searched for below them (inactive ones included).
/// </summary>
public static class UiTargets
{
    /// <summary>The element at a path, below the running game's head-up display and interface canvas.</summary>
    public static SceneObject? Find(string path) => Find(path, IngameController.Instance?.SceneObject, UiController.Instance?.SceneObject);

    /// <summary>The element at a path below the given roots of "hud/" and "ui/".</summary>
    public static SceneObject? Find(string path, SceneObject? hud, SceneObject? ui)
    {
        ArgumentNullException.ThrowIfNull(path);
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0)
        {
            return null;
        }

        SceneObject? root = path[..slash] switch
        {
            "hud" => hud,
            "ui" => ui,
            _ => null,
        };
        foreach (var segment in path[(slash + 1)..].Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (root is null)
            {
                return null;
            }

            root = root.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(c => c.Name == segment)
                ?? root.Walk(includeInactive: true).FirstOrDefault(o => o != root && o.Name == segment);
        }

        return root;
    }
}

/// <summary>Finds a step's target when the step starts, for targets that exist only at run time.</summary>
public abstract class TargetFinder : Component
{
    public abstract SceneObject Find();
}

/// <summary>A target named by its interface path; a path that names nothing fails the step's start.</summary>
public sealed class PathFinder : TargetFinder
{
    public string Path { get; set; } = string.Empty;

    public override SceneObject Find() => UiTargets.Find(Path)
        ?? throw new InvalidOperationException($"PathFinder on '{Name}': there is no interface element '{Path}'");
}

/// <summary>A step that points at an interface element and ends when the player taps it.</summary>
public sealed class TapOnTargetModel : StepModel
{
    public Vector2 ArrowPos;
    public float ArrowRot;
    public bool isFlipped;

    /// <summary>Solo: the input lock is on and only the target can be tapped.</summary>
    public bool HasUnderlayTint;
    public SceneObject? TargetGO;
    public string TargetPath = string.Empty;
    public float scale = 1f;

    /// <summary>Reads the kind's fields of the step file.</summary>
    public static void Read(StepModel model, StepFields f)
    {
        var m = (TapOnTargetModel)model;
        m.ArrowPos = f.Vector("ArrowPos");
        m.ArrowRot = f.Float("ArrowRot");
        m.isFlipped = f.Bool("isFlipped");
        m.HasUnderlayTint = f.Bool("HasUnderlayTint");
        m.TargetPath = f.String("TargetGO");
        m.scale = f.Float("scale", 1f);
        if (!(m.scale > 0f))
        {
            f.Problem("scale must be above 0");
        }

        if (m.TargetPath.Length == 0 && !f.Has("TargetGO") && model.GetComponent<TargetFinder>() is null)
        {
            f.Problem("TargetGO is missing and the step has no target finder");
        }
    }
}

/// <summary>Points the shared pointer at the target and ends the step on a tap on it.</summary>
public sealed class TapOnTargetController : StepController
{
#pragma warning disable IDE1006 // the game's field names
    public TapOnTargetModel? _model;
    public TapOnTargetView? _view;
#pragma warning restore IDE1006

    public static TapOnTargetController? Instance { get; private set; }

    public void Initialize()
    {
        Instance = this;
        _view = TutorialView.Instance?.GetComponentInChildren<TapOnTargetView>(includeInactive: true)
            ?? throw new InvalidOperationException("TapOnTargetController: there is no pointer view under the tutorial view");
    }

    public override void StartStep(StepModel stepModel)
    {
        Initialize();
        _model = ModelAs<TapOnTargetModel>(stepModel, "a tap step");
        if (_model.GetComponent<TargetFinder>() is { } finder)
        {
            _model.TargetGO = finder.Find();
        }
        else if (_model.TargetPath.Length > 0)
        {
            _model.TargetGO = UiTargets.Find(_model.TargetPath);
        }

        var target = _model.TargetGO is { IsAlive: true } t ? t
            : throw new InvalidOperationException($"TapOnTargetController: step {stepModel} has no target ('{_model.TargetPath}')");
        _view!.Initialize(OnTargetClick, target, _model.HasUnderlayTint)
            .Setup(new Vector3(_model.ArrowPos, 0f), _model.ArrowRot, _model.isFlipped, _model.scale)
            .Display(true);
    }

    public void OnTargetClick() => EndStep();

    public override void Dispose()
    {
        _view?.Dispose();
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}

/// <summary>
/// The tutorial's shared pointer: a hand that follows the element it points at, and, for a solo step, the input lock
/// that lets only taps on that element through. Non-solo, it listens on the element's own event trigger with an entry
/// of its own, which it removes again (the element's other entries stay).
/// </summary>
public sealed class TapOnTargetView : Component
{
    public InputLockOverlay? inputLockOverlay;
    public SceneObject? target;
    public SceneObject? pointerGO;

    private EventTrigger? _trigger;
    private EventTriggerEntry? _entry;
    private Vector2 _offset;

    /// <summary>What a tap on the target does.</summary>
    public Action? OnClick { get; set; }

    /// <summary>The pointer (the hand).</summary>
    public SceneObject PointerGO => pointerGO ?? throw new InvalidOperationException("TapOnTargetView: there is no pointer");

    public TapOnTargetView Initialize(Action? onClick, SceneObject target, bool soloInteraction)
    {
        ArgumentNullException.ThrowIfNull(target);
        RemoveEntry();
        this.target = target;
        OnClick = onClick;
        if (soloInteraction)
        {
            LockOverlay();
        }
        else
        {
            inputLockOverlay?.Display(false);
            _trigger = target.GetComponent<EventTrigger>() ?? target.AddComponent<EventTrigger>();
            _entry = _trigger.Add(PointerEventKind.PointerClick, _ => OnTriggerClick());
        }

        return this;
    }

    /// <summary>The pointer's place next to the target, its turn, its side and its size.</summary>
    public TapOnTargetView Setup(Vector3 pos, float zRotation, bool isFlipped, float scaleMultiplayer)
    {
        _offset = new Vector2(pos.X, pos.Y);
        var rt = PointerGO.GetComponent<RectTransform>();
        if (rt is not null)
        {
            rt.ZRotation = zRotation;
        }

        var scale = new Vector3(isFlipped ? 1f : -1f, 1f, 1f) * scaleMultiplayer;
        PointerGO.Transform.LocalScale = scale;
        if (PointerGO.GetComponent<HandView>() is { } hand)
        {
            hand.BaseScale = scale;
        }

        Follow();
        return this;
    }

    public void Display(bool value)
    {
        PointerGO.SetActive(value);
        if (value)
        {
            Follow();
        }
    }

    /// <summary>The pointer hides, the lock (if any) goes with it and the tap no longer does anything.</summary>
    public void Dispose()
    {
        Display(false);
        inputLockOverlay?.Display(false);
        RemoveEntry();
        OnClick = null;
    }

    /// <summary>The lock on the current target: a tap inside clicks the target as a tap would, then ends the lock.</summary>
    public void LockOverlay()
    {
        var overlay = inputLockOverlay ?? throw new InvalidOperationException("TapOnTargetView: there is no input lock");
        var locked = target ?? throw new InvalidOperationException("TapOnTargetView.LockOverlay: there is no target");
        overlay.Initialize(locked, () =>
        {
            locked.GetComponent<Button>()?.Click();
            overlay.Display(false);
            OnClick?.Invoke();
        });
        overlay.Display(true);
    }

    public void OnTargetClick() => OnClick?.Invoke();

    protected override void OnLateUpdate() => Follow();

    private void OnTriggerClick()
    {
        var click = OnClick;
        RemoveEntry();
        click?.Invoke();
    }

    private void RemoveEntry()
    {
        if (_trigger is { IsAlive: true } trigger && _entry is not null)
        {
            trigger.Triggers.Remove(_entry);
        }

        _trigger = null;
        _entry = null;
    }

    private void Follow()
    {
        if (pointerGO is not { ActiveSelf: true } || target is not { IsAlive: true } t
            || t.GetComponent<RectTransform>() is not { } targetRect || pointerGO.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        rt.SetScreenPosition(targetRect.ScreenRect.Center);
        rt.AnchoredPosition += _offset;
    }
}

/// <summary>
/// The input lock: a full-screen catcher over everything that passes a tap on only to its target. The tint darkens
/// the screen around the target and leaves the target itself clear.
/// </summary>
public sealed class InputLockOverlay : Component, IPointerClickHandler, IPointerDownHandler
{
#pragma warning disable IDE1006 // scene data
    public SceneObject? target;
    public Image[] _tint = [];
#pragma warning restore IDE1006

    public Action? OnClick { get; set; }

    public bool IsShown => SceneObject.ActiveSelf;

    public void Initialize(SceneObject target, Action onClick)
    {
        this.target = target;
        OnClick = onClick;
    }

    /// <summary>Shows or hides the lock; the shared lock flag follows.</summary>
    public void Display(bool value)
    {
        if (UiModel.Instance is { } ui)
        {
            ui.IsInputLocked = value;
        }

        SceneObject.SetActive(value);
        if (value)
        {
            PlaceTint();
        }
    }

    /// <summary>Whether a point lies within a rectangle of the size around a centre, edges included.</summary>
    public static bool IsInsideArea(Vector2 pos1, Vector2 pos2, float width, float hight) =>
        MathF.Abs(pos1.X - pos2.X) <= width / 2f && MathF.Abs(pos1.Y - pos2.Y) <= hight / 2f;

    public void OnPointerDown(PointerEventData eventData)
    {
        // Taken so that nothing below the lock sees the press.
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (target?.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        var rect = rt.ScreenRect;
        if (IsInsideArea(rect.Center, eventData.Position, rect.Width, rect.Height))
        {
            OnClick?.Invoke();
        }
    }

    protected override void OnDisabled()
    {
        if (UiModel.HasInstance && UiModel.Instance is { } ui)
        {
            ui.IsInputLocked = false;
        }
    }

    protected override void OnLateUpdate() => PlaceTint();

    /// <summary>Four tint panels around the target's rectangle (left, right, above, below).</summary>
    private void PlaceTint()
    {
        if (_tint.Length < 4 || target?.GetComponent<RectTransform>() is not { } targetRect || GetComponent<RectTransform>() is not { } own)
        {
            return;
        }

        var screen = targetRect.ScreenRect;
        if (!own.ScreenPointToLocal(screen.Min, out var a) || !own.ScreenPointToLocal(screen.Max, out var b))
        {
            return;
        }

        var full = own.Rect;
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        Place(_tint[0], new UiRect(full.X, full.Y, min.X - full.X, full.Height));
        Place(_tint[1], new UiRect(max.X, full.Y, full.XMax - max.X, full.Height));
        Place(_tint[2], new UiRect(min.X, max.Y, max.X - min.X, full.YMax - max.Y));
        Place(_tint[3], new UiRect(min.X, full.Y, max.X - min.X, min.Y - full.Y));

        void Place(Image image, UiRect r)
        {
            var t = image.RectTransform;
            t.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(r.X - full.X, r.Y - full.Y), new Vector2(MathF.Max(0f, r.Width), MathF.Max(0f, r.Height)));
        }
    }
}

/// <summary>The anchor of the tutorial's views: the pointer view is found below it.</summary>
public sealed class TutorialView : Component
{
    private static readonly Kernel.LiveInstance<TutorialView> Live = new();

    public static TutorialView? Instance => Live.Current;

    protected override void OnCreate() => Live.Set(this);
}
