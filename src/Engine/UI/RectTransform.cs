using Burgmark.Engine.Scene;

namespace Burgmark.Engine.UI;

/// <summary>Which values of a rectangle a layout currently sets (bookkeeping: who places this rectangle).</summary>
[Flags]
public enum DrivenProperties
{
    None = 0,
    AnchoredPositionX = 1 << 0,
    AnchoredPositionY = 1 << 1,
    AnchorMinX = 1 << 2,
    AnchorMinY = 1 << 3,
    AnchorMaxX = 1 << 4,
    AnchorMaxY = 1 << 5,
    SizeDeltaX = 1 << 6,
    SizeDeltaY = 1 << 7,
    PivotX = 1 << 8,
    PivotY = 1 << 9,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    Anchors = AnchorMinX | AnchorMinY | AnchorMaxX | AnchorMaxY,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
}

/// <summary>
/// The rectangle of a UI node inside its parent's rectangle. Rect space has y up, in canvas units.
/// The anchors are fractions of the parent's rectangle; the pivot is a fraction of this one. The anchored position is the
/// pivot's offset from the anchor reference point (the anchors' span interpolated by the pivot), and the size is the
/// anchors' span plus <see cref="SizeDelta"/>.
/// Scale and rotation live on the object's <see cref="Scene.Transform"/>; this component keeps the transform's local
/// position in step with the rectangle, and adopts a position that someone wrote straight to the transform
/// (for instance a re-parenting that kept the world placement).
/// </summary>
public sealed class RectTransform : EngineComponent
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f);
    private Vector2 _written;
    private bool _hasWritten;

    [ThreadStatic]
    private static List<(Transform Node, RectTransform? Rect)>? _spareChain;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            Adopt();
            _anchorMin = value;
            Push();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            Adopt();
            _anchorMax = value;
            Push();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            Adopt();
            _pivot = value;
            Push();
        }
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            Adopt();
            return _anchoredPosition;
        }

        set
        {
            _anchoredPosition = value;
            Push();
        }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            Adopt();
            _sizeDelta = value;
            Push();
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var change = value - (AnchoredPosition - (_sizeDelta * _pivot));
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
            Push();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var change = value - (AnchoredPosition + (_sizeDelta * (Vector2.One - _pivot)));
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
            Push();
        }
    }

    /// <summary>Rotation about the view axis, degrees.</summary>
    public float ZRotation
    {
        get => Transform.LocalEulerAngles.Z;
        set => Transform.LocalEulerAngles = new Vector3(0f, 0f, value);
    }

    public Vector2 Scale
    {
        get => new(Transform.LocalScale.X, Transform.LocalScale.Y);
        set => Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
    }

    /// <summary>This rectangle in its own space: the pivot is the origin.</summary>
    public UiRect Rect => ComputeRect(ParentRect);

    public Vector2 Size => Rect.Size;

    /// <summary>The layout that placed this rectangle last, if any, and what it set.</summary>
    public Component? DrivenBy { get; internal set; }

    public DrivenProperties Driven { get; internal set; }

    /// <summary>The parent's rectangle, or an empty one at the origin when the parent is not a UI node.</summary>
    public UiRect ParentRect => ParentRectTransform?.Rect ?? default;

    public RectTransform? ParentRectTransform => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The outermost canvas above this node (itself included).</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } c)
                {
                    found = c;
                }
            }

            return found;
        }
    }

    /// <summary>Sets the size along one axis, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Adopt();
        var parent = ParentRect.Size;
        var i = (int)axis;
        var span = i == 0 ? parent.X * (_anchorMax.X - _anchorMin.X) : parent.Y * (_anchorMax.Y - _anchorMin.Y);
        _sizeDelta = i == 0 ? _sizeDelta with { X = size - span } : _sizeDelta with { Y = size - span };
        Push();
    }

    /// <summary>Stretches the rectangle over its parent's (anchors 0 and 1, no offsets).</summary>
    public void Stretch(float inset = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f);
        _sizeDelta = new Vector2(-2f * inset);
        _anchoredPosition = Vector2.Zero;
        Push();
    }

    /// <summary>Places the node with every rect value at once (no intermediate adoption).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Push();
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/>. With <paramref name="keepWorld"/> it stays where it is on screen
    /// (position, rotation and scale); without it the rect values stay and it moves with the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld)
    {
        SyncChain(this);
        if (parent?.SceneObject.GetComponent<RectTransform>() is { } p)
        {
            SyncChain(p);
        }

        Transform.SetParent(parent, keepWorld);
        if (keepWorld)
        {
            AdoptFromTransform(ParentRect);
        }

        Push();
    }

    // ---- canvas and screen conversions ----

    /// <summary>From this node's rect space to its canvas's space (canvas units, y up, origin at the lower-left corner).</summary>
    public Matrix4x4 LocalToCanvasMatrix
    {
        get
        {
            var chain = Chain(this);
            try
            {
                // Rects are worked out from the canvas down; the matrices multiply from the node up, so each
                // level goes in front of the product of the levels above it.
                var m = Matrix4x4.Identity;
                var parentRect = default(UiRect);
                for (var i = chain.Count - 1; i >= 0; i--)
                {
                    var (node, rt) = chain[i];
                    if (rt is not null)
                    {
                        rt.SyncWith(parentRect);
                        parentRect = rt.ComputeRect(parentRect);
                    }
                    else
                    {
                        parentRect = default;
                    }

                    var local = i == chain.Count - 1 && node.SceneObject.GetComponent<Canvas>() is not null
                        ? Matrix4x4.Identity
                        : node.LocalMatrix;
                    m = local * m;
                }

                return m;
            }
            finally
            {
                GiveBack(chain);
            }
        }
    }

    /// <summary>From this node's rect space to screen pixels (y down).</summary>
    public Matrix4x4 LocalToScreenMatrix =>
        Canvas is { } canvas ? LocalToCanvasMatrix * canvas.CanvasToScreenMatrix : LocalToCanvasMatrix;

    /// <summary>The four corners in screen pixels: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] GetScreenCorners() => CornersThrough(LocalToScreenMatrix);

    /// <summary>The four corners in canvas units: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] GetCanvasCorners() => CornersThrough(LocalToCanvasMatrix);

    private Vector2[] CornersThrough(Matrix4x4 m)
    {
        var r = Rect;
        return
        [
            Transform2(new Vector2(r.X, r.Y), m),
            Transform2(new Vector2(r.X, r.YMax), m),
            Transform2(new Vector2(r.XMax, r.YMax), m),
            Transform2(new Vector2(r.XMax, r.Y), m),
        ];
    }

    /// <summary>Bounds on screen in pixels (X, Y is the upper-left corner).</summary>
    public UiRect ScreenRect => CornerBounds(LocalToScreenMatrix);

    /// <summary>Bounds in canvas units.</summary>
    public UiRect CanvasRect => CornerBounds(LocalToCanvasMatrix);

    /// <summary>Where the pivot is on screen, in pixels.</summary>
    public Vector2 ScreenPosition => Transform2(Vector2.Zero, LocalToScreenMatrix);

    /// <summary>Turns a screen point into this node's rect space; false when the node is squashed flat.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix4x4.Invert(LocalToScreenMatrix, out var inv))
        {
            local = default;
            return false;
        }

        local = Transform2(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>Moves the node so that its pivot lands on a screen point.</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        var parent = ParentRectTransform;
        Vector2 inParent;
        if (parent is null)
        {
            inParent = Canvas is { } c ? c.ScreenToCanvas(screen) : screen;
        }
        else if (!parent.ScreenPointToLocal(screen, out inParent))
        {
            return;
        }

        var anchorRef = AnchorReference(ParentRect);
        AnchoredPosition = inParent - anchorRef;
    }

    public override string ToString() => $"RectTransform '{SceneObject.Name}' {Rect}";

    // ---- internals ----

    /// <summary>The bounds of the four corners through <paramref name="m"/>, on the stack (asked for every frame).</summary>
    private UiRect CornerBounds(Matrix4x4 m)
    {
        var r = Rect;
        ReadOnlySpan<Vector2> corners =
        [
            Transform2(new Vector2(r.X, r.Y), m),
            Transform2(new Vector2(r.X, r.YMax), m),
            Transform2(new Vector2(r.XMax, r.YMax), m),
            Transform2(new Vector2(r.XMax, r.Y), m),
        ];
        return UiRect.Bounds(corners);
    }

    internal static Vector2 Transform2(Vector2 p, Matrix4x4 m) => new(
        (p.X * m.M11) + (p.Y * m.M21) + m.M41,
        (p.X * m.M12) + (p.Y * m.M22) + m.M42);

    internal UiRect ComputeRect(UiRect parentRect)
    {
        var size = (parentRect.Size * (_anchorMax - _anchorMin)) + _sizeDelta;
        return new UiRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    internal Vector2 AnchorReference(UiRect parentRect) =>
        parentRect.Min + (parentRect.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot));

    /// <summary>Brings the transform's local position in line with the rect values under a known parent rectangle.</summary>
    internal void SyncWith(UiRect parentRect)
    {
        var anchorRef = AnchorReference(parentRect);
        var lp = SceneObjectOrNullTransform();
        if (lp is null)
        {
            return;
        }

        var pos = lp.LocalPosition;
        if (_hasWritten && (pos.X != _written.X || pos.Y != _written.Y))
        {
            _anchoredPosition = new Vector2(pos.X, pos.Y) - anchorRef;
        }

        var want = anchorRef + _anchoredPosition;
        if (pos.X != want.X || pos.Y != want.Y)
        {
            lp.LocalPosition = new Vector3(want.X, want.Y, pos.Z);
        }

        _written = want;
        _hasWritten = true;
    }

    /// <summary>Brings every node from the canvas down to <paramref name="node"/> in line.</summary>
    internal static void SyncChain(RectTransform node)
    {
        var chain = Chain(node);
        var parentRect = default(UiRect);
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            if (chain[i].Rect is { } rt)
            {
                rt.SyncWith(parentRect);
                parentRect = rt.ComputeRect(parentRect);
            }
            else
            {
                parentRect = default;
            }
        }

        GiveBack(chain);
    }

    internal void MarkDriven(Component by, DrivenProperties what)
    {
        DrivenBy = by;
        Driven |= what;
    }

    internal void ReleaseDriven(Component by)
    {
        if (DrivenBy == by)
        {
            DrivenBy = null;
            Driven = DrivenProperties.None;
        }
    }

    /// <summary>Sets the rect values from a layout without re-reading the transform for each one.</summary>
    internal void SetAxis(int axis, float anchor, float pivotOffsetPosition, float? size)
    {
        Adopt();
        if (axis == 0)
        {
            _anchorMin = _anchorMin with { X = anchor };
            _anchorMax = _anchorMax with { X = anchor };
            if (size is { } s)
            {
                _sizeDelta = _sizeDelta with { X = s };
            }

            _anchoredPosition = _anchoredPosition with { X = pivotOffsetPosition };
        }
        else
        {
            _anchorMin = _anchorMin with { Y = anchor };
            _anchorMax = _anchorMax with { Y = anchor };
            if (size is { } s)
            {
                _sizeDelta = _sizeDelta with { Y = s };
            }

            _anchoredPosition = _anchoredPosition with { Y = pivotOffsetPosition };
        }

        Push();
    }

    private Transform? SceneObjectOrNullTransform() => SceneObjectOrNull?.Transform;

    private void AdoptFromTransform(UiRect parentRect)
    {
        var pos = Transform.LocalPosition;
        _anchoredPosition = new Vector2(pos.X, pos.Y) - AnchorReference(parentRect);
        _written = new Vector2(pos.X, pos.Y);
        _hasWritten = true;
    }

    /// <summary>Takes over a position written straight to the transform since we last wrote it.</summary>
    private void Adopt()
    {
        if (SceneObjectOrNull is null || !_hasWritten)
        {
            return;
        }

        var pos = Transform.LocalPosition;
        if (pos.X != _written.X || pos.Y != _written.Y)
        {
            AdoptFromTransform(ParentRect);
        }
    }

    /// <summary>Writes the rect values through to the transform's local position.</summary>
    private void Push()
    {
        if (SceneObjectOrNull is null)
        {
            return;
        }

        var anchorRef = AnchorReference(ParentRect);
        var pos = Transform.LocalPosition;
        var want = anchorRef + _anchoredPosition;
        if (pos.X != want.X || pos.Y != want.Y)
        {
            Transform.LocalPosition = new Vector3(want.X, want.Y, pos.Z);
        }

        _written = want;
        _hasWritten = true;
    }

    private static List<(Transform Node, RectTransform? Rect)> Chain(RectTransform node)
    {
        // From the node up to its outermost canvas (or the root when there is none). One list is kept for the next
        // walk; a walk inside a walk takes a fresh one.
        var list = _spareChain ?? new List<(Transform, RectTransform?)>();
        _spareChain = null;
        var top = -1;
        var i = 0;
        for (var t = node.Transform; t is not null; t = t.Parent, i++)
        {
            list.Add((t, t.SceneObject.GetComponent<RectTransform>()));
            if (t.SceneObject.GetComponent<Canvas>() is not null)
            {
                top = i;
            }
        }

        if (top >= 0 && top < list.Count - 1)
        {
            list.RemoveRange(top + 1, list.Count - top - 1);
        }

        return list;
    }

    private static void GiveBack(List<(Transform Node, RectTransform? Rect)> chain)
    {
        chain.Clear();
        _spareChain = chain;
    }
}
