/*
 * Keeps the registered canvases, world anchors and world texts of a runtime, and turns them into a
 * flat list of graphics that serves both drawing and hit testing. A refresh places the anchors and
 * runs layout, then walks the widget trees and fills that list back to front; drawing reads it
 * forwards, raycasts read it backwards. The early tick refreshes and then dispatches the pointer
 * against the fresh list, while the late tick only settles layout. Press and hover state is kept
 * between ticks, so a drag or a click is built up over several frames. Install creates the system
 * and hooks up both ticks.
 */
using Burgmark.Engine.Input;
using Burgmark.Engine.Scene;

namespace Burgmark.Engine.UI;

/// <summary>
/// The UI of a runtime: its canvases, the per-frame layout pass, world anchors, pointer dispatch and the draw list.
/// It ticks at the start of each frame, right after the input is sampled, so the UI takes the pointer before any game
/// behaviour runs; game code asks <see cref="IsPointerOverInteractive"/> or <see cref="PointerCapturedByUi"/> before
/// acting on a press. It ticks again at the end of the frame so that what the renderer draws is settled.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    /// <summary>
    /// Used until a host assigns a size whose width and height are both above zero.
    /// </summary>
    public static readonly Vector2 DefaultScreenSize = new(1280f, 720f);

    /// <summary>The kinds that do something (hovering alone does not make a widget interactive).</summary>
    private static readonly PointerEventKind[] ActingKinds =
    [
        PointerEventKind.PointerDown, PointerEventKind.PointerUp, PointerEventKind.PointerClick, PointerEventKind.InitializePotentialDrag,
        PointerEventKind.BeginDrag, PointerEventKind.Drag, PointerEventKind.EndDrag, PointerEventKind.Scroll,
    ];

    private readonly GameRuntime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<WorldText> _worldTexts = new();
    private readonly List<WorldAnchor> _anchors = new();
    /// <summary>
    /// Rebuilt by each Collect, back to front. Between collections it is a snapshot: widgets
    /// changed since then keep their old place in it.
    /// </summary>
    private readonly List<GraphicEntry> _entries = new();
    private readonly List<Component> _layoutScratch = new();
    /// <summary>
    /// The hit object and its parents as of the last dispatch, the hit first. UpdateHover compares
    /// it with the new chain to decide who gets exit and enter events.
    /// </summary>
    private readonly List<SceneObject> _hovered = new();
    private readonly List<SceneObject> _chainScratch = new();
    private readonly UiDrawList _drawList = new();
    /// <summary>
    /// Registration numbers that break ties between canvases of equal SortOrder, needed because
    /// List.Sort does not keep equal items in order.
    /// </summary>
    private readonly Dictionary<Canvas, long> _canvasSequence = new();

    // Reused every frame: the copies that settling walks (hooks may register and unregister meanwhile), the world
    // texts in depth order, and the child lists reordered for world anchors, one per depth of the widget tree.
    private readonly List<WorldAnchor> _anchorScratch = new();
    private readonly List<Canvas> _canvasScratch = new();
    private readonly List<(WorldText Text, Vector2 Screen, float Depth)> _textScratch = new();
    /// <summary>
    /// A stack, because Visit recurses: while one level still walks its borrowed list, a deeper
    /// level must get a different one.
    /// </summary>
    private readonly Stack<List<Transform>> _childScratch = new();
    private readonly Comparison<Canvas> _canvasOrder;
    private readonly Comparison<(WorldText Text, Vector2 Screen, float Depth)> _farFirst;
    /// <summary>
    /// True while a Settle is running. A Settle that finds it set must leave the shared scratch
    /// lists alone, since the outer call is still iterating them.
    /// </summary>
    private bool _settling;
    private Vector2 _screenSize = DefaultScreenSize;
    /// <summary>
    /// Null when no press that began on a widget is in progress. The same object goes to the
    /// handlers from Press through Release, so what they write to it carries over between frames.
    /// </summary>
    private PointerEventData? _press;
    private long _sequence;
    /// <summary>
    /// Keeps PointerCapturedByUi true after Release has already cleared the press; the next
    /// Dispatch resets it.
    /// </summary>
    private bool _releasedThisFrame;

    private UiSystem(GameRuntime runtime)
    {
        _runtime = runtime;
        Late = new EndOfFrame(this);
        // Ascending, so a higher SortOrder comes later and lands on top. Canvases registered first
        // to third with orders 0, 5, 0 end up as first, third, second.
        _canvasOrder = (a, b) =>
        {
            var c = a.SortOrder.CompareTo(b.SortOrder);
            return c != 0 ? c : _canvasSequence.GetValueOrDefault(a).CompareTo(_canvasSequence.GetValueOrDefault(b));
        };
        _farFirst = static (a, b) => b.Depth.CompareTo(a.Depth);
    }

    public FrameStage Stage => FrameStage.BeginFrame;

    /// <summary>The screen in pixels; the window host sets it every frame (and on resize).</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            // Written as a negated comparison so that NaN is refused too: NaN > 0 is false. A
            // refused size, such as 0 by 600, leaves the previous one in force.
            if (!(value.X > 0f) || !(value.Y > 0f))
            {
                return;
            }

            // Lets a host assign the size every frame without refreshing the canvases each time.
            if (value == _screenSize)
            {
                return;
            }

            _screenSize = value;
            foreach (var c in _canvases)
            {
                c.Refresh();
            }
        }
    }

    /// <summary>The 3D camera's projection, for world-anchored widgets and world text; null hides them.</summary>
    public IWorldToScreen? WorldToScreen { get; set; }

    /// <summary>Pixels the pointer must travel from the press before a drag starts (and a click is off).</summary>
    public int DragThreshold { get; set; } = 10;

    public SpriteAtlas Sprites => UiSprites.For(_runtime);

    public FontLibrary Fonts => FontLibrary.For(_runtime);

    /// <summary>The registered canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The topmost widget under the pointer at this frame's dispatch.</summary>
    public SceneObject? PointerTarget { get; private set; }

    /// <summary>True when a pointer-catching widget lies under the pointer.</summary>
    public bool IsPointerOverWidget => PointerTarget is not null;

    /// <summary>True when the widget under the pointer, or one of its parents, responds to the pointer.</summary>
    public bool IsPointerOverInteractive { get; private set; }

    /// <summary>True from a press that landed on a widget until (and including) the frame of its release.</summary>
    public bool PointerCapturedByUi => _press is not null || _releasedThisFrame;

    /// <summary>True when a widget used this frame's wheel turn.</summary>
    public bool WheelUsedByUi { get; private set; }

    /// <summary>The press in progress, if it began on a widget.</summary>
    public PointerEventData? CurrentPress => _press;

    /// <summary>
    /// A separate object, because a frame system reports a single Stage and this one has to tick at
    /// both ends of the frame.
    /// </summary>
    internal IFrameSystem Late { get; }

    /// <summary>The runtime's UI system, made and hooked into the frame on first use.</summary>
    public static UiSystem Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Makes repeated calls harmless: the second caller gets the first instance, and the ticks
        // are not added twice.
        if (runtime.GetService<UiSystem>() is { } existing)
        {
            return existing;
        }

        var system = new UiSystem(runtime);
        runtime.AddSystem(system);
        // Without the late tick, rectangles changed by game code during the frame would stay
        // unsettled until something called Refresh.
        runtime.AddSystem(system.Late);
        runtime.SetService(system);
        return system;
    }

    /// <summary>
    /// Only looks the system up and creates nothing, so callers must expect null until Install has
    /// run.
    /// </summary>
    public static UiSystem? Get(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService<UiSystem>();
    }

    public void Tick(GameRuntime runtime)
    {
        // Has to precede Dispatch, which tests the pointer against the collected entries and does
        // not refresh them itself.
        Refresh();
        Dispatch();
    }

    /// <summary>Lays out every canvas, places the world anchors and works out the drawing order, now.</summary>
    public void Refresh()
    {
        // Collect reads the anchors' culling and depth as well as the rectangles, so settling has
        // to come first.
        Settle();
        Collect();
    }

    /// <summary>World anchors and layout: what game code reading rectangles after a frame expects to be done.</summary>
    private void Settle()
    {
        // Settling again from inside itself (game code asking for rectangles in a layout hook) walks copies of its own.
        var nested = _settling;
        _settling = true;
        try
        {
            // The outermost call refills the reusable list; a nested one allocates. Refilling the
            // shared list from inside the loop below would invalidate the outer enumeration and
            // make it throw.
            var anchors = nested ? new List<WorldAnchor>(_anchors) : Refill(_anchorScratch, _anchors);
            foreach (var a in anchors)
            {
                if (a.IsActiveAndEnabled)
                {
                    a.Place(WorldToScreen);
                }
            }

            var canvases = nested ? new List<Canvas>(_canvases) : Refill(_canvasScratch, _canvases);
            foreach (var c in canvases)
            {
                // Canvases are not tested for being active here; leaving out the inactive ones is
                // up to Collect.
                c.Refresh();
                LayoutPass.Run(c.Transform, nested ? new List<Component>() : _layoutScratch);
            }
        }
        finally
        {
            // Puts back the earlier value instead of false, so a nested call that ends leaves the
            // outer one marked as running. Being in the finally block, it also holds when a layout
            // hook throws. Only the outermost call clears the scratch lists, which drops their
            // references to anchors and canvases.
            _settling = nested;
            if (!nested)
            {
                _anchorScratch.Clear();
                _canvasScratch.Clear();
            }
        }
    }

    /// <summary>
    /// Returns the scratch list itself, so the result is good only until the next refill of the
    /// same list.
    /// </summary>
    private static List<T> Refill<T>(List<T> scratch, List<T> from)
    {
        scratch.Clear();
        scratch.AddRange(from);
        return scratch;
    }

    /// <summary>The topmost pointer-catching widget at a screen point (pixels, y down), or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        // A full layout and collection per call, which makes the answer current but not cheap.
        // Dispatch avoids the cost by using RaycastCollected right after the tick's own refresh.
        Refresh();
        return RaycastCollected(screen);
    }

    /// <summary>Every pointer-catching widget at a screen point, topmost first.</summary>
    public IReadOnlyList<SceneObject> RaycastAll(Vector2 screen)
    {
        Refresh();
        var list = new List<SceneObject>();
        // Entries run back to front, so walking from the end gives topmost first. An object
        // appears once per graphic that is hit, so one with two graphics can be listed twice.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (Hits(_entries[i], screen))
            {
                list.Add(_entries[i].Graphic.SceneObject);
            }
        }

        return list;
    }

    /// <summary>The frame's drawing, settled first. The returned list is reused by the next call.</summary>
    public UiDrawList BuildDrawList()
    {
        Refresh();
        var list = _drawList;
        list.Clear();
        var fonts = Fonts;
        var atlas = Sprites;
        if (WorldToScreen is { } projector && _worldTexts.Count > 0)
        {
            var texts = _textScratch;
            texts.Clear();
            foreach (var t in _worldTexts)
            {
                // Culled until proven visible: an inactive text, a null projection or a NaN or
                // infinite coordinate all leave the flag set, and only a finite screen point
                // clears it.
                t.IsCulled = true;
                if (!t.IsActiveAndEnabled)
                {
                    continue;
                }

                if (projector.WorldToScreen(t.Transform.Position + t.Offset) is { } p && float.IsFinite(p.X) && float.IsFinite(p.Y))
                {
                    t.IsCulled = false;
                    t.Depth = p.Z;
                    texts.Add((t, new Vector2(p.X, p.Y), p.Z));
                }
            }

            // Far first, so nearer labels cover farther ones; equal depths keep registration order.
            StableSort(texts, _farFirst);
            // World texts are added before the widgets' graphics, so the UI is drawn over them.
            foreach (var (text, screen, depth) in texts)
            {
                list.Source = null;
                list.Clip = null;
                text.Populate(list, screen, projector.PixelsPerUnitAt(depth), fonts, atlas);
            }

            texts.Clear();
        }

        foreach (var e in _entries)
        {
            // Such an entry belongs to a mask that hides its own graphic. It stays in the list
            // because it can still catch the pointer.
            if (!e.Draw)
            {
                continue;
            }

            // Clip and Source are state on the list, so they must be set before Populate. They go
            // back to null after the loop because the list is reused.
            list.Clip = e.Clip;
            list.Source = e.Graphic;
            e.Graphic.Populate(list, new DrawState(e.ToScreen, e.Rect, e.Alpha, e.Tint, e.CanvasScale, atlas, e.SpriteOverride));
        }

        list.Clip = null;
        list.Source = null;
        return list;
    }

    /// <summary>The graphics in drawing order, as last collected (tests and tools).</summary>
    public IReadOnlyList<Graphic> DrawOrder => _entries.Select(e => e.Graphic).ToArray();

    internal void Register(Canvas canvas)
    {
        // Ignoring a repeat keeps the canvas's first sequence number, and with it its place among
        // canvases of equal SortOrder.
        if (_canvases.Contains(canvas))
        {
            return;
        }

        _canvasSequence[canvas] = ++_sequence;
        _canvases.Add(canvas);
        SortCanvases();
    }

    internal void Unregister(Canvas canvas)
    {
        // Removal leaves the others in order, so no sort is needed. The sequence entry goes too,
        // or the dictionary would keep the canvas referenced.
        _canvases.Remove(canvas);
        _canvasSequence.Remove(canvas);
    }

    internal void Register(WorldText text)
    {
        _worldTexts.AddOnce(text);
    }

    internal void Unregister(WorldText text) => _worldTexts.Remove(text);

    internal void Register(WorldAnchor anchor)
    {
        _anchors.AddOnce(anchor);
    }

    internal void Unregister(WorldAnchor anchor) => _anchors.Remove(anchor);

    // ---- drawing order ----

    private void SortCanvases()
    {
        _canvases.Sort(_canvasOrder);
    }

    private void Collect()
    {
        // Sorted again on each collection because a SortOrder may have changed since the canvas
        // was registered.
        SortCanvases();
        _entries.Clear();
        foreach (var canvas in _canvases)
        {
            // A nested canvas is reached by Visit through its outer canvas; starting from it as
            // well would collect its graphics twice. There it is treated as an ordinary widget, so
            // its place comes from the tree and its scale from the outer canvas.
            if (!canvas.IsActiveAndEnabled || NestedInCanvas(canvas))
            {
                continue;
            }

            var scale = canvas.ScaleFactor;
            var rt = canvas.RectTransform;
            rt.SyncWith(default);
            var state = new VisitState(null, 1f, true, scale);
            Visit(canvas.Transform, rt.ComputeRect(default), canvas.CanvasToScreenMatrix, state, isCanvas: true);
        }
    }

    /// <summary>
    /// Any canvas further up counts, enabled or not, so a canvas below a disabled one is not
    /// collected on its own.
    /// </summary>
    private static bool NestedInCanvas(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// What a widget passes down to its children. It is a value, so a group or mask changes it for
    /// its own subtree without touching siblings. A null Clip means unclipped.
    /// </summary>
    private readonly record struct VisitState(UiRect? Clip, float Alpha, bool Blocks, float Scale);

    /// <summary>
    /// Adds the object's own graphics before visiting its children, which is why children draw over
    /// their parent. For the canvas itself, the rectangle and matrix arguments are already its own;
    /// for other objects they are the parent's, and the object's own are derived from them.
    /// </summary>
    private void Visit(Transform t, UiRect rectOrParentRect, Matrix4x4 toScreenOrParent, VisitState state, bool isCanvas)
    {
        var o = t.SceneObject;
        // ActiveSelf is enough here, since the walk starts at an active canvas and does not
        // descend into inactive objects.
        if (!o.ActiveSelf || !o.IsAlive)
        {
            return;
        }

        UiRect rect;
        Matrix4x4 toScreen;
        var rt = o.GetComponent<RectTransform>();
        if (isCanvas)
        {
            rect = rectOrParentRect;
            toScreen = toScreenOrParent;
        }
        else
        {
            if (rt is not null)
            {
                rt.SyncWith(rectOrParentRect);
                rect = rt.ComputeRect(rectOrParentRect);
            }
            else
            {
                // An object without a RectTransform gives its children a default parent rectangle,
                // while its local matrix still applies to them.
                rect = default;
            }

            // Matrix4x4 composes left to right: the object's local transform acts first, then the
            // parent's path to the screen.
            toScreen = t.LocalMatrix * toScreenOrParent;
        }

        CanvasGroup? group = null;
        RectMask? mask = null;
        WorldAnchor? anchor = null;
        Selectable? pressable = null;
        // When several enabled components of one kind sit on the object, the last one wins. A
        // Selectable matters here only if it has a pressed offset.
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case CanvasGroup g when g.Enabled && g.IsAlive:
                    group = g;
                    break;
                case RectMask m when m.Enabled && m.IsAlive:
                    mask = m;
                    break;
                case WorldAnchor a when a.Enabled && a.IsAlive:
                    anchor = a;
                    break;
                case Selectable s when s.Enabled && s.IsAlive && s.PressedOffset != Vector2.Zero:
                    pressable = s;
                    break;
            }
        }

        // Leaves out the whole subtree, both from drawing and from hit testing.
        if (anchor is { IsCulled: true })
        {
            return;
        }

        if (pressable is { State: SelectionState.Pressed })
        {
            // Multiplied on the left, so the offset is in the widget's own units: an offset of 2
            // under a scale of 1.5 moves it 3 pixels. Children inherit the shift, and the hit area
            // moves along with the picture.
            toScreen = Matrix4x4.CreateTranslation(pressable.PressedOffset.X, pressable.PressedOffset.Y, 0f) * toScreen;
        }

        if (group is not null)
        {
            // Done before the graphics are added, so the group affects its own object too. Alphas
            // multiply, 0.5 inside 0.5 giving 0.25, and once an outer group has stopped blocking
            // raycasts an inner one cannot turn that on again.
            state = state with { Alpha = state.Alpha * group.Alpha, Blocks = state.Blocks && group.BlocksRaycasts };
        }

        foreach (var c in o.Components)
        {
            if (c is not Graphic g || !g.Enabled || !g.IsAlive)
            {
                continue;
            }

            var tint = UiColor.White;
            Sprite? swap = null;
            // The link must hold both ways. If the source now targets another graphic, or is
            // disabled or dead, this one is drawn untinted with its own sprite.
            if (g.TintSource is { } src && src.IsAlive && src.Enabled && src.TargetGraphic == g)
            {
                tint = src.StateTint;
                swap = src.StateSprite;
            }

            // Takes the clip from before this object's own mask is applied, so a mask clips its
            // children and not its own graphic.
            _entries.Add(new GraphicEntry(g, toScreen, rect, state.Clip, state.Alpha, state.Blocks, tint, swap, state.Scale, mask is null || mask.ShowMaskGraphic));
        }

        if (t.ChildCount == 0)
        {
            return;
        }

        if (mask is not null)
        {
            // The clip is an upright rectangle in screen pixels, so a rotated mask clips to the
            // box around it: a 100 pixel square turned by 45 degrees lets through a box about 141
            // pixels wide. Intersecting with the outer clip means a nested mask can only narrow
            // the visible area.
            var corners = new[]
            {
                RectTransform.Transform2(new Vector2(rect.X, rect.Y), toScreen),
                RectTransform.Transform2(new Vector2(rect.X, rect.YMax), toScreen),
                RectTransform.Transform2(new Vector2(rect.XMax, rect.YMax), toScreen),
                RectTransform.Transform2(new Vector2(rect.XMax, rect.Y), toScreen),
            };
            var bounds = UiRect.Bounds(corners);
            state = state with { Clip = state.Clip is { } outer ? outer.Intersect(bounds) : bounds };
        }

        if (DepthOrdered(t) is { } ordered)
        {
            try
            {
                foreach (var child in ordered)
                {
                    Visit(child, rect, toScreen, state, isCanvas: false);
                }
            }
            finally
            {
                // Runs even if a child's visit throws. The list is cleared before it goes back,
                // because DepthOrdered appends to it without clearing.
                ordered.Clear();
                _childScratch.Push(ordered);
            }

            return;
        }

        foreach (var child in t.Children)
        {
            Visit(child, rect, toScreen, state, isCanvas: false);
        }
    }

    /// <summary>
    /// Children in sibling order, except that world-anchored ones are drawn far to near among their own slots; null when
    /// no two children are anchored, so the children draw as they stand. The list is borrowed: give it back when done.
    /// </summary>
    private List<Transform>? DepthOrdered(Transform t)
    {
        var children = t.Children;
        var anchored = 0;
        foreach (var child in children)
        {
            // Two visible anchors are enough to need sorting, so counting stops there; with fewer,
            // the caller walks the children directly and no list is filled.
            if (child.SceneObject.GetComponent<WorldAnchor>() is { Enabled: true, IsCulled: false } && ++anchored == 2)
            {
                break;
            }
        }

        if (anchored < 2)
        {
            return null;
        }

        var result = _childScratch.TryPop(out var list) ? list : new List<Transform>();
        foreach (var child in children)
        {
            result.Add(child);
        }

        // Insertion sort of the anchored slots only, far first; equal depths keep sibling order.
        for (var i = 1; i < result.Count; i++)
        {
            // Children without a visible anchor keep their slots, and the anchored ones move only
            // between anchored slots. With A at depth 3, a plain P, B at 9 and C at 5, placing B
            // gives B P A C, and placing C then gives B P C A.
            if (AnchorDepth(result[i]) is not { } depth)
            {
                continue;
            }

            var moving = result[i];
            var hole = i;
            for (var j = i - 1; j >= 0; j--)
            {
                if (AnchorDepth(result[j]) is not { } other)
                {
                    continue;
                }

                if (other >= depth)
                {
                    break;
                }

                result[hole] = result[j];
                hole = j;
            }

            result[hole] = moving;
        }

        return result;
    }

    /// <summary>
    /// Null marks a slot the sort must not move: no anchor, a disabled one or a culled one.
    /// </summary>
    private static float? AnchorDepth(Transform t) =>
        t.SceneObject.GetComponent<WorldAnchor>() is { Enabled: true, IsCulled: false } a ? a.Depth : null;

    /// <summary>An insertion sort: stable, allocation-free, and quick for the few items it gets.</summary>
    private static void StableSort<T>(List<T> items, Comparison<T> order)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var moving = items[i];
            var j = i - 1;
            // Strictly greater, so an equal item stops the search and stays ahead of the moving
            // one. Accepting equality would reverse ties.
            while (j >= 0 && order(items[j], moving) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = moving;
        }
    }

    /// <summary>
    /// One graphic as it stood when collected. Rect is in the widget's local space and Clip in
    /// screen pixels; ToScreen leads from the first to the second.
    /// </summary>
    private readonly record struct GraphicEntry(
        Graphic Graphic,
        Matrix4x4 ToScreen,
        UiRect Rect,
        UiRect? Clip,
        float Alpha,
        bool Blocks,
        UiColor Tint,
        Sprite? SpriteOverride,
        float CanvasScale,
        bool Draw);

    // ---- hit testing ----

    private SceneObject? RaycastCollected(Vector2 screen)
    {
        // Uses the entries as last collected, so the caller must have refreshed first.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (Hits(_entries[i], screen))
            {
                return _entries[i].Graphic.SceneObject;
            }
        }

        return null;
    }

    private static bool Hits(in GraphicEntry e, Vector2 screen)
    {
        if (!e.Graphic.RaycastTarget || !e.Blocks)
        {
            return false;
        }

        // The clip is tested with the screen point, before the point is taken into local space for
        // the graphic's own test.
        if (e.Clip is { } clip && !clip.Contains(screen))
        {
            return false;
        }

        // A matrix that cannot be inverted, such as that of a widget scaled to zero, has no local
        // point to test, so it counts as a miss.
        if (!Matrix4x4.Invert(e.ToScreen, out var inv))
        {
            return false;
        }

        return e.Graphic.HitTest(RectTransform.Transform2(screen, inv), e.Rect);
    }

    // ---- pointer dispatch ----

    private void Dispatch()
    {
        // Reset ahead of the early return, so last frame's release and wheel use are forgotten
        // even without an input service.
        _releasedThisFrame = false;
        WheelUsedByUi = false;
        var input = _runtime.GetService<InputState>();
        if (input is null)
        {
            PointerTarget = null;
            IsPointerOverInteractive = false;
            return;
        }

        var pos = input.PointerPosition;
        var hit = RaycastCollected(pos);
        PointerTarget = hit;
        IsPointerOverInteractive = hit is not null && IsInteractive(hit);
        // Comes before the press handling, so a widget that the pointer reaches and presses in the
        // same frame gets its enter event before its down event.
        UpdateHover(hit, pos);

        // One branch runs per tick. If a press is already over when it is sampled, this tick
        // handles the press and the next one, finding the pointer not held, the release.
        if (input.PointerPressedThisFrame)
        {
            if (_press is not null)
            {
                // A release we never saw (focus lost mid-press): finish the old press first.
                Release(hit, pos);
            }

            Press(hit, pos);
        }
        else if (_press is not null && input.PointerHeld)
        {
            Move(hit, pos);
        }
        else if (_press is not null && !input.PointerHeld)
        {
            Release(hit, pos);
        }

        if (input.Wheel != 0f && hit is not null)
        {
            var data = new PointerEventData { Position = pos, PointerCurrentRaycast = hit, ScrollDelta = input.Wheel };
            // The nearest handler up the tree takes the wheel. If there is none, WheelUsedByUi
            // stays false even over a widget, and game code may use the turn.
            var target = FindHandler<IScrollHandler>(hit, PointerEventKind.Scroll);
            if (target is not null)
            {
                Execute<IScrollHandler>(target, PointerEventKind.Scroll, data, static (h, d) => h.OnScroll(d));
                WheelUsedByUi = true;
            }
        }
    }

    private void Press(SceneObject? hit, Vector2 pos)
    {
        // A press on empty space leaves no press in progress, so dragging from there onto a widget
        // sends it no drag or click.
        if (hit is null)
        {
            return;
        }

        var data = new PointerEventData
        {
            Position = pos,
            PressPosition = pos,
            PointerCurrentRaycast = hit,
            PointerPressRaycast = hit,
            EligibleForClick = true,
        };
        var down = FindHandler<IPointerDownHandler>(hit, PointerEventKind.PointerDown);
        Execute<IPointerDownHandler>(down, PointerEventKind.PointerDown, data, static (h, d) => h.OnPointerDown(d));
        // The object that took the press is the one that later gets the up and click events.
        // Without a down handler, the nearest click handler fills the role, so a widget with only
        // a click still works.
        data.PointerPress = down ?? FindHandler<IPointerClickHandler>(hit, PointerEventKind.PointerClick);
        // Looked up separately because it may be a different object, such as a scrolling area
        // around the pressed button.
        data.PointerDrag = FindDragHandler(hit);
        Execute<IInitializePotentialDragHandler>(data.PointerDrag, PointerEventKind.InitializePotentialDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
        // Set even when no handler was found, so a plain panel captures the pointer too. As it
        // comes last, CurrentPress is still null while the down handlers run.
        _press = data;
    }

    private void Move(SceneObject? hit, Vector2 pos)
    {
        var d = _press!;
        // Must be computed before Position is overwritten on the next line, as it is the travel
        // since the previous update.
        d.Delta = pos - d.Position;
        d.Position = pos;
        d.PointerCurrentRaycast = hit;
        var moved = PastThreshold(d);
        if (moved)
        {
            // Nothing turns this back on during the press, so returning to the starting point does
            // not bring the click back.
            d.EligibleForClick = false;
        }

        // A drag needs a drag handler and either enough travel or, with UseDragThreshold off, any
        // movement at all. The frame that starts it sends BeginDrag and, if the pointer moved, the
        // first Drag as well.
        if (!d.Dragging && d.PointerDrag is not null && (moved || (!d.UseDragThreshold && d.Delta != Vector2.Zero)))
        {
            if (d.PointerPress is not null && d.PointerPress != d.PointerDrag)
            {
                // The drag takes over: the pressed button lets go and will not click.
                Execute<IPointerUpHandler>(d.PointerPress, PointerEventKind.PointerUp, d, static (h, e) => h.OnPointerUp(e));
                // Release will then find no pressed object, so it sends neither a second up event
                // nor a click.
                d.PointerPress = null;
            }

            Execute<IBeginDragHandler>(d.PointerDrag, PointerEventKind.BeginDrag, d, static (h, e) => h.OnBeginDrag(e));
            d.Dragging = true;
        }

        if (d.Dragging && d.Delta != Vector2.Zero)
        {
            Execute<IDragHandler>(d.PointerDrag, PointerEventKind.Drag, d, static (h, e) => h.OnDrag(e));
        }
    }

    private void Release(SceneObject? hit, Vector2 pos)
    {
        var d = _press!;
        d.Delta = pos - d.Position;
        d.Position = pos;
        d.PointerCurrentRaycast = hit;
        // The release frame does not go through Move, so its last stretch of travel is checked
        // here and, during a drag, sent as a final Drag below.
        if (PastThreshold(d))
        {
            d.EligibleForClick = false;
        }

        if (d.Dragging && d.Delta != Vector2.Zero)
        {
            Execute<IDragHandler>(d.PointerDrag, PointerEventKind.Drag, d, static (h, e) => h.OnDrag(e));
        }

        Execute<IPointerUpHandler>(d.PointerPress, PointerEventKind.PointerUp, d, static (h, e) => h.OnPointerUp(e));
        // A click needs the release to climb to the same object as the press. Pressing a button's
        // icon and letting go over its label still clicks, since both lead up to the button.
        var clickTarget = hit is null ? null : FindHandler<IPointerClickHandler>(hit, PointerEventKind.PointerClick);
        if (d.EligibleForClick && d.PointerPress is not null && d.PointerPress == clickTarget)
        {
            Execute<IPointerClickHandler>(d.PointerPress, PointerEventKind.PointerClick, d, static (h, e) => h.OnPointerClick(e));
        }

        if (d.Dragging)
        {
            Execute<IEndDragHandler>(d.PointerDrag, PointerEventKind.EndDrag, d, static (h, e) => h.OnEndDrag(e));
        }

        // Cleared only after the handlers have run, so they can still read CurrentPress during up,
        // click and end of drag.
        _press = null;
        _releasedThisFrame = true;
    }

    /// <summary>
    /// Compares squares to avoid a root. With a threshold of 10, a move of (6, 8) gives 100 and
    /// counts, while (6, 7) gives 85 and does not. The cast makes the product a float, so a large
    /// threshold cannot overflow an int.
    /// </summary>
    private bool PastThreshold(PointerEventData d) =>
        (d.Position - d.PressPosition).LengthSquared() >= (float)DragThreshold * DragThreshold;

    /// <summary>
    /// Hovering covers the hit and all its parents. Moving between two children of one panel
    /// therefore sends an exit to the first and an enter to the second, and nothing to the panel.
    /// </summary>
    private void UpdateHover(SceneObject? hit, Vector2 pos)
    {
        _chainScratch.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            _chainScratch.Add(t.SceneObject);
        }

        // The event's data is made only when the hover changes, not on every frame the pointer rests.
        PointerEventData? data = null;
        for (var i = 0; i < _hovered.Count; i++)
        {
            var o = _hovered[i];
            if (!_chainScratch.Contains(o))
            {
                data ??= new PointerEventData { Position = pos, PointerCurrentRaycast = hit };
                // Sent even to objects hidden or disabled while hovered, so they can drop their
                // hover state; only dead ones are passed over.
                Execute<IPointerExitHandler>(o, PointerEventKind.PointerExit, data, static (h, e) => h.OnPointerExit(e), requireActive: false);
            }
        }

        // The chain starts at the hit, so walking it backwards lets parents enter before their
        // children.
        for (var i = _chainScratch.Count - 1; i >= 0; i--)
        {
            var o = _chainScratch[i];
            if (!_hovered.Contains(o))
            {
                data ??= new PointerEventData { Position = pos, PointerCurrentRaycast = hit };
                Execute<IPointerEnterHandler>(o, PointerEventKind.PointerEnter, data, static (h, e) => h.OnPointerEnter(e));
            }
        }

        _hovered.Clear();
        _hovered.AddRange(_chainScratch);
    }

    private static bool IsInteractive(SceneObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is not IPointerHandler || !c.Enabled || !c.IsAlive)
                {
                    continue;
                }

                switch (c)
                {
                    // Passes over this component only. Another one on the same object, or a
                    // parent, can still make the hit interactive.
                    case Selectable s when !s.IsInteractable():
                        continue;
                    // Such a component implements the handlers but declines every acting kind, so
                    // it does not count.
                    case IPointerEventFilter f when !Array.Exists(ActingKinds, f.WantsEvent):
                        continue;
                    // Drops components that only follow hovering: they take enter or exit but none
                    // of down, click, drag or scroll.
                    case IPointerEnterHandler or IPointerExitHandler when c is not (IPointerDownHandler or IPointerClickHandler or IDragHandler or IScrollHandler):
                        continue;
                    default:
                        return true;
                }
            }
        }

        return false;
    }

    /// <summary>The first object up from the hit that takes any part of a drag.</summary>
    private static SceneObject? FindDragHandler(SceneObject? from)
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (HasHandler<IDragHandler>(o, PointerEventKind.Drag) || HasHandler<IBeginDragHandler>(o, PointerEventKind.BeginDrag)
                || HasHandler<IEndDragHandler>(o, PointerEventKind.EndDrag))
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>
    /// Climbs from the start object to the root and returns the nearest match, or null for a null
    /// start. It does not ask whether a Selectable is interactable, unlike IsInteractive.
    /// </summary>
    private static SceneObject? FindHandler<T>(SceneObject? from, PointerEventKind kind)
        where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.SceneObject, kind))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    private static bool HasHandler<T>(SceneObject o, PointerEventKind kind)
        where T : class
    {
        foreach (var c in o.Components)
        {
            // A filter that declines this kind is treated as no handler, which lets the event
            // climb on to a parent.
            if (c is T && c.Enabled && c.IsAlive && (c is not IPointerEventFilter f || f.WantsEvent(kind)))
            {
                return true;
            }
        }

        return false;
    }

    private void Execute<T>(SceneObject? target, PointerEventKind kind, PointerEventData data, Action<T, PointerEventData> call, bool requireActive = true)
        where T : class
    {
        // Accepts null so that callers can pass on the result of a handler search unchecked.
        if (target is null || !target.IsAlive || (requireActive && !target.ActiveInHierarchy))
        {
            return;
        }

        // Walks a copy, since a handler may add or remove components. Each one's state is tested
        // on its turn, so a component killed by an earlier handler is skipped.
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !c.IsAlive || (requireActive && !c.Enabled) || (c is IPointerEventFilter f && !f.WantsEvent(kind)))
            {
                continue;
            }

            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                // A failing handler is logged and the rest still run, so the dispatcher goes on to
                // update its press and hover state.
                _runtime.Logger.Exception(e, $"{c.GetType().Name}.{kind} on '{target.Name}'");
            }
        }
    }

    /// <summary>The end-of-frame tick: settles layout and anchors for the renderer.</summary>
    private sealed class EndOfFrame(UiSystem owner) : IFrameSystem
    {
        public FrameStage Stage => FrameStage.EndFrame;

        /// <summary>
        /// Does not collect, so the entries stay as last gathered; BuildDrawList refreshes them
        /// itself.
        /// </summary>
        public void Tick(GameRuntime runtime) => owner.Settle();
    }
}
