/*
 * Sizes and places UI rectangles in one pass over a widget tree. LayoutPass lists the enabled
 * controllers of active nodes, parents first, then sweeps that list four times: width inputs from
 * the back, horizontal placement from the front, and the same again for heights. In the input
 * sweeps a LayoutGroup stores its totals, which its parent's group then reads through
 * LayoutUtility; in the placement sweeps it divides its own rectangle among its children. Heights
 * come second because they may depend on a width that has just been set, as in a grid with a free
 * column count.
 */
using Burgmark.Engine.Scene;

namespace Burgmark.Engine.UI;

/// <summary>Sizes a node asks its layout group for; -1 leaves a value to the node's content.</summary>
public sealed class LayoutElement : EngineComponent
{
    /// <summary>When true, the layout group above leaves this node where it is.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>
    /// Zero is a real request, while a negative value falls through to the group, text or image on
    /// the node; each of the six values falls through on its own.
    /// </summary>
    public float MinWidth { get; set; } = -1f;

    public float MinHeight { get; set; } = -1f;

    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    /// <summary>
    /// A weight, not pixels: in a group that controls widths, siblings with 1 and 3 split the spare
    /// room one to three.
    /// </summary>
    public float FlexibleWidth { get; set; } = -1f;

    public float FlexibleHeight { get; set; } = -1f;
}

/// <summary>Something the layout pass asks to place rectangles, horizontally first and then vertically.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    /// <summary>
    /// Runs after the horizontal steps of the whole tree, so widths can be relied on here.
    /// </summary>
    void SetLayoutVertical();
}

/// <summary>Reads the minimum, preferred and flexible sizes of a node.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The axis is 0 for width and 1 for height, here and in the other layout code.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, 0);

    /// <summary>
    /// Raised to the minimum, so a preferred width of 50 with a minimum of 80 gives 80. The groups
    /// rely on preferred never being below minimum.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => MathF.Max(GetMinSize(rect, axis), Get(rect, axis, 1));

    /// <summary>
    /// Negative totals, such as the -1 a grid reports, become 0 here, so they cannot reduce a
    /// parent's sum.
    /// </summary>
    public static float GetFlexibleSize(RectTransform rect, int axis) => MathF.Max(0f, Get(rect, axis, 2));

    /// <summary>
    /// Takes the first source that answers: an enabled LayoutElement, then an enabled LayoutGroup,
    /// then text or image for the preferred size only. The selector is 0 for minimum, 1 for
    /// preferred and anything else for flexible.
    /// </summary>
    private static float Get(RectTransform rect, int axis, int which)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var o = rect.SceneObject;
        if (o.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } le)
        {
            var v = (axis, which) switch
            {
                (0, 0) => le.MinWidth,
                (1, 0) => le.MinHeight,
                (0, 1) => le.PreferredWidth,
                (1, 1) => le.PreferredHeight,
                (0, _) => le.FlexibleWidth,
                _ => le.FlexibleHeight,
            };
            if (v >= 0f)
            {
                return v;
            }
        }

        // These are the totals the group last stored, so the group must have run its input step
        // first. The bottom-up sweep in LayoutPass sees to that.
        if (o.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
        {
            return which switch
            {
                0 => group.GetTotalMin(axis),
                1 => group.GetTotalPreferred(axis),
                _ => group.GetTotalFlexible(axis),
            };
        }

        // Text and images have only a preferred size; their minimum and flexible sizes end up as
        // 0, so a controlling group may squeeze them down to nothing.
        if (which == 1)
        {
            if (o.GetComponent<Text>() is { IsActiveAndEnabled: true } text)
            {
                return axis == 0 ? text.PreferredWidth : text.PreferredHeight;
            }

            if (o.GetComponent<Image>() is { IsActiveAndEnabled: true, Sprite: { } sprite } image)
            {
                // A sliced sprite can stretch in the middle, so it only asks for room for its two
                // borders: borders of 8 on the left and right give 16, whatever the sprite's
                // width.
                if (image.Type == ImageType.Sliced && sprite.HasBorder)
                {
                    return axis == 0 ? sprite.Border.X + sprite.Border.Z : sprite.Border.Y + sprite.Border.W;
                }

                return axis == 0 ? sprite.Width : sprite.Height;
            }
        }

        return 0f;
    }
}

/// <summary>
/// Places the active children of its node. Subclasses compute their sizes bottom-up in the two input steps and place
/// the children top-down in the two set steps, horizontally first. A custom layout overrides these four.
/// </summary>
public abstract class LayoutGroup : EngineComponent, ILayoutController
{
    /// <summary>
    /// Index 0 holds the minimum, 1 the preferred and 2 the flexible total; X is the width and Y
    /// the height. Padding is included in the first two.
    /// </summary>
    private Vector2[] _totals = new Vector2[3];
    /// <summary>
    /// Children marked as driven since the last release; ReleaseDriven walks this list to undo the
    /// marks.
    /// </summary>
    private List<RectTransform> _driven = new();
    /// <summary>
    /// Shared by the calls to CollectChildren, so a second call changes the list that an earlier
    /// caller still holds.
    /// </summary>
    private List<RectTransform> _rectChildren = new();

    public RectOffset Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Reading this adds a RectTransform to the node when it has none.
    /// </summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>
    /// The children this layout places: active, with a rectangle, not ignoring layout, in order. Layout runs every
    /// frame, so the list is the group's own and is refilled by the next read: copy it to keep it.
    /// </summary>
    public IReadOnlyList<RectTransform> RectChildren => CollectChildren();

    public float GetTotalMin(int axis) => axis == 0 ? _totals[0].X : _totals[0].Y;

    public float GetTotalPreferred(int axis) => axis == 0 ? _totals[1].X : _totals[1].Y;

    public float GetTotalFlexible(int axis) => axis == 0 ? _totals[2].X : _totals[2].Y;

    /// <summary>
    /// A group that does not override the input steps keeps zero totals, so its parent sees it as
    /// needing no room.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    /// <summary>
    /// Called once the horizontal placement is done, so an override may derive its height from the
    /// node's current width.
    /// </summary>
    public virtual void CalculateLayoutInputVertical()
    {
    }

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Lets go of every rectangle this layout placed.</summary>
    protected void ReleaseDriven()
    {
        // The group passes itself as the owner, matching the owner given in Drive.
        foreach (var r in _driven)
        {
            r.ReleaseDriven(this);
        }

        _driven.Clear();
    }

    /// <summary>Records that this layout sets these values of a child.</summary>
    protected void Drive(RectTransform child, DrivenProperties what)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.MarkDriven(this, what);
        _driven.AddOnce(child);
    }

    /// <summary>
    /// Writes one axis only and leaves the other as it was, since widths and heights are worked out
    /// in separate sweeps.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            _totals[0].X = min;
            _totals[1].X = preferred;
            _totals[2].X = flexible;
        }
        else
        {
            _totals[0].Y = min;
            _totals[1].Y = preferred;
            _totals[2].Y = flexible;
        }
    }

    /// <summary>0 at the start of the axis (left or top), 1 at its end.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.FromTop();

    /// <summary>Where children that need <paramref name="requiredSpaceWithoutPadding"/> start, from the left or the top.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // With 200 available, padding of 10 on both sides and 100 required, the surplus is 80;
        // centred children start at 10 + 40 = 50. When the content is too large the surplus is
        // negative, so centred content sticks out equally at both ends of the padded area and
        // start-aligned content only at the far end.
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + (surplus * GetAlignmentOnAxis(axis));
    }

    /// <summary>Places a child at <paramref name="pos"/> from the parent's left or top edge, optionally with a size.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        ArgumentNullException.ThrowIfNull(child);
        // Without a given size the child's current one is used to find the pivot, and its size is
        // left out of the driven values so that it stays free to change.
        var s = size ?? (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);
        var pivot = child.Pivot;
        Drive(child, axis == 0
            ? DrivenProperties.AnchoredPositionX | DrivenProperties.AnchorMinX | DrivenProperties.AnchorMaxX | (size is null ? 0 : DrivenProperties.SizeDeltaX)
            : DrivenProperties.AnchoredPositionY | DrivenProperties.AnchorMinY | DrivenProperties.AnchorMaxY | (size is null ? 0 : DrivenProperties.SizeDeltaY));
        if (axis == 0)
        {
            // The anchored position is that of the pivot, so the pivot's share of the size is
            // added to the left edge.
            child.SetAxis(0, 0f, pos + (s * pivot.X), size);
        }
        else
        {
            // Anchored to the top edge with y pointing up, so a distance downwards becomes
            // negative. A child 40 high at 10 from the top with a pivot of 0.5 gets -10 - 20 =
            // -30.
            child.SetAxis(1, 1f, -pos - (s * (1f - pivot.Y)), size);
        }
    }

    protected internal override void OnDisabled() => ReleaseDriven();

    protected internal override Component CloneFor(CloneMap map)
    {
        var clone = (LayoutGroup)base.CloneFor(map);
        // The clone needs lists and an array of its own: sharing them would let it release this
        // group's children or overwrite its totals. It drives nothing yet, but keeps the totals.
        clone._driven = new List<RectTransform>();
        clone._rectChildren = new List<RectTransform>();
        clone._totals = (Vector2[])_totals.Clone();
        return clone;
    }

    /// <summary>The children this layout places, into the group's own list (refilled by each call).</summary>
    protected List<RectTransform> CollectChildren()
    {
        var list = _rectChildren;
        list.Clear();
        foreach (var child in Transform.Children)
        {
            var o = child.SceneObject;
            // Looks at the child's own active flag. A child without a RectTransform is skipped,
            // not given one.
            if (!o.ActiveSelf || o.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            // A disabled LayoutElement does not count, so its IgnoreLayout has no effect.
            if (o.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true })
            {
                continue;
            }

            list.Add(rt);
        }

        return list;
    }
}

/// <summary>Children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>When true, the group sets the children's sizes (from their min, preferred and flexible sizes).</summary>
    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    /// <summary>Hands spare room to the children as if each were flexible.</summary>
    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    /// <summary>Lays the children out last to first.</summary>
    public bool ReverseArrangement { get; set; }

    /// <summary>
    /// Stores the totals for one axis, which SetChildrenAlongAxis and the parent group read later
    /// in the pass.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        // Starting from the padding means that an empty group asks for its padding alone.
        var totalMin = padding;
        var totalPreferred = padding;
        var totalFlexible = 0f;
        // True when the axis runs across the line of children: width in a column, height in a row.
        // There the largest child decides; along the line the sizes add up.
        var alongOther = isVertical ^ (axis == 1);
        var children = CollectChildren();
        foreach (var child in children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis, control, expand);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }

        // The loop adds a gap after each child, one too many. Three children of 50 with a spacing
        // of 10 come to 180, less 10 is 170. With no children no gap was added, so none is taken
        // off.
        if (!alongOther && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }

        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Along the line this needs the totals that CalcAlongAxis stored for the same axis; across it
    /// each child is measured afresh.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rect = RectTransform.Rect;
        var size = axis == 0 ? rect.Width : rect.Height;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOther = isVertical ^ (axis == 1);
        var children = CollectChildren();
        if (ReverseArrangement)
        {
            // Reverses the shared list in place, which is harmless because the next
            // CollectChildren refills it in the original order.
            children.Reverse();
        }

        if (alongOther)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                var (min, preferred, flexible) = ChildSizes(child, axis, control, expand);
                // A child that is not flexible gets the room inside the padding, held between its
                // minimum and preferred size: 80 of room and a preferred 50 gives 50. A flexible
                // child may go beyond its preferred size and take the full 80.
                var required = Math.Clamp(inner, min, flexible > 0f ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // An uncontrolled child keeps its size and is only shifted within its slot by
                    // the alignment.
                    SetChildAlongAxis(child, axis, start + ((required - own) * alignment));
                }
            }

            return;
        }

        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexMultiplier = 0f;
        var surplus = size - GetTotalPreferred(axis);
        if (surplus > 0f)
        {
            // No child takes the surplus, so the block moves as a whole by the alignment.
            // Otherwise the surplus is shared out by weight and the block starts at the padding.
            if (GetTotalFlexible(axis) == 0f)
            {
                // GetStartOffset adds the padding itself, so it is taken out of the total here to
                // avoid counting it twice.
                pos = GetStartOffset(axis, GetTotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else
            {
                // Pixels per unit of flexibility: a size of 300 with a preferred total of 200 and
                // a flexible total of 2 gives 50.
                flexMultiplier = surplus / GetTotalFlexible(axis);
            }
        }

        var lerp = 0f;
        // Equal totals would divide by zero. Zero is then the right factor, because each child's
        // minimum and preferred size are equal too.
        if (GetTotalMin(axis) != GetTotalPreferred(axis))
        {
            // How far the group has grown from its minimum to its preferred total: 150 between 100
            // and 200 gives 0.5. Below the minimum it stays 0, so children keep their minimum and
            // overflow.
            lerp = Math.Clamp((size - GetTotalMin(axis)) / (GetTotalPreferred(axis) - GetTotalMin(axis)), 0f, 1f);
        }

        foreach (var child in children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis, control, expand);
            // At a factor of 0.5 a child with minimum 40 and preferred 80 gets 60. Flexible room
            // only appears once the factor is 1, so it comes on top of the preferred size.
            var childSize = min + ((preferred - min) * lerp) + (flexible * flexMultiplier);
            if (control)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                // In a slot of 150 a centred child of 100 is moved in by 25.
                SetChildAlongAxis(child, axis, pos + ((childSize - own) * alignment));
            }

            // Moves on by the slot, not by the child's own size, so an uncontrolled child still
            // leaves its expanded room empty.
            pos += childSize + Spacing;
        }
    }

    /// <summary>
    /// An uncontrolled child reports its present size as both minimum and preferred, so it can
    /// neither shrink nor grow.
    /// </summary>
    private static (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis, bool control, bool expand)
    {
        float min, preferred, flexible;
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (expand)
        {
            // Applies to uncontrolled children as well: their slots widen while their sizes stay.
            // Larger weights are kept.
            flexible = MathF.Max(flexible, 1f);
        }

        return (min, preferred, flexible);
    }
}

/// <summary>
/// A row: widths add up on axis 0, and heights follow the tallest child on axis 1.
/// </summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() => CalcAlongAxis(0, isVertical: false);

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: false);
}

/// <summary>
/// A column: heights add up on axis 1, and widths follow the widest child on axis 0.
/// </summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() => CalcAlongAxis(0, isVertical: true);

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: true);
}

/// <summary>
/// SetCells reads the numbers: the remainder by 2 tells right from left and the quotient tells
/// lower from upper, so they must not be renumbered.
/// </summary>
public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

/// <summary>
/// The direction filled first: Horizontal completes a row before starting the next, Vertical
/// completes a column.
/// </summary>
public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}

public enum GridConstraint
{
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>Children in cells of one size, filled row by row (or column by column) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    public GridCorner StartCorner { get; set; }

    public GridAxis StartAxis { get; set; }

    public GridConstraint Constraint { get; set; }

    /// <summary>
    /// Values below 1 count as 1; not used when the constraint is Flexible.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        var n = CollectChildren().Count;
        int minColumns, preferredColumns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = Math.Max(1, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
                // Rounds up, so 7 children in 3 rows need 3 columns. The small subtraction stops a
                // float error just above a whole number from adding a column.
                minColumns = preferredColumns = (int)MathF.Ceiling((n / (float)Math.Max(1, ConstraintCount)) - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children have a root of about 3.16, so 4
                // columns. It can shrink to a single column.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }

        // Each cell is counted with a gap and the last gap taken off: 3 columns of 100 with a
        // spacing of 10 need 330 - 10 = 320, plus padding. The -1 marks the grid as not flexible.
        SetLayoutInputForAxis(
            Padding.Horizontal + ((CellSize.X + Spacing.X) * minColumns) - Spacing.X,
            Padding.Horizontal + ((CellSize.X + Spacing.X) * preferredColumns) - Spacing.X,
            -1f,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = CollectChildren().Count;
        int minRows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling((n / (float)Math.Max(1, ConstraintCount)) - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                minRows = Math.Max(1, ConstraintCount);
                break;
            default:
                var width = RectTransform.Rect.Width;
                // One spacing is added because the last column has no gap after it: a width of 320
                // gives 330 / 110 = 3 columns of 100 with a spacing of 10. The 0.001 keeps such an
                // exact fit from being rounded down to 2.
                var columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                minRows = (int)MathF.Ceiling(n / (float)columns);
                break;
        }

        var h = Padding.Vertical + ((CellSize.Y + Spacing.Y) * minRows) - Spacing.Y;
        SetLayoutInputForAxis(h, h, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        var children = CollectChildren();
        var n = children.Count;
        if (axis == 0)
        {
            // Sizes first; positions follow in the vertical step, once widths are known everywhere.
            foreach (var child in children)
            {
                // Cell sizes do not depend on content, so both are set at once, ready for the
                // children's own layout. The zero positions are replaced in the vertical step,
                // which places both axes.
                SetChildAlongAxis(child, 0, 0f, CellSize.X);
                SetChildAlongAxis(child, 1, 0f, CellSize.Y);
            }

            return;
        }

        var rect = RectTransform.Rect;
        int cellsX = 1, cellsY = 1;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = Math.Max(1, ConstraintCount);
            if (n > cellsX)
            {
                // Whole-number division rounded up: 7 children in 3 columns give 2 + 1 = 3 rows.
                cellsY = (n / cellsX) + (n % cellsX > 0 ? 1 : 0);
            }
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            cellsY = Math.Max(1, ConstraintCount);
            if (n > cellsY)
            {
                cellsX = (n / cellsY) + (n % cellsY > 0 ? 1 : 0);
            }
        }
        else
        {
            // A cell step of zero or less cannot be divided by, so the count becomes unlimited;
            // the clamps below bring it down to what the children need.
            cellsX = CellSize.X + Spacing.X <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((rect.Width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellsY = CellSize.Y + Spacing.Y <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((rect.Height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }

        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int perMain, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            perMain = cellsX;
            // Counts only the columns in use, so that alignment works on the occupied block: 2
            // children where 5 would fit are centred as 2.
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }

        var required = new Vector2(
            (actualX * CellSize.X) + ((actualX - 1) * Spacing.X),
            (actualY * CellSize.Y) + ((actualY - 1) * Spacing.Y));
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int px, py;
            if (StartAxis == GridAxis.Horizontal)
            {
                // With 3 to a row, child 4 lands in column 1 of row 1, both counted from 0.
                px = i % perMain;
                py = i / perMain;
            }
            else
            {
                px = i / perMain;
                py = i % perMain;
            }

            if (cornerX == 1)
            {
                // Mirrors the column within the block in use: with 3 columns, column 0 becomes 2.
                // The row is mirrored likewise for the lower corners.
                px = actualX - 1 - px;
            }

            if (cornerY == 1)
            {
                py = actualY - 1 - py;
            }

            SetChildAlongAxis(children[i], 0, start.X + ((CellSize.X + Spacing.X) * px), CellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + ((CellSize.Y + Spacing.Y) * py), CellSize.Y);
        }
    }
}

public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sizes its own node to its content (the layout group or text on it).</summary>
public sealed class ContentSizeFitter : EngineComponent, ILayoutController
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    public void SetLayoutVertical() => Fit(1, VerticalFit);

    /// <summary>
    /// Uses the sizes of its own node, including those of a group on it, whose input step has run
    /// earlier in the pass. Without a RectTransform, or when unconstrained, nothing is changed.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on RectAxis numbering width as 0 and height as 1, like the axis used
        // here.
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
        rt.MarkDriven(this, axis == 0 ? DrivenProperties.SizeDeltaX : DrivenProperties.SizeDeltaY);
    }
}

/// <summary>The per-frame layout pass over one widget tree: inputs bottom-up, placements top-down, width before height.</summary>
internal static class LayoutPass
{
    /// <summary>
    /// The caller supplies the scratch list, which is cleared at the start and still holds the
    /// controllers afterwards.
    /// </summary>
    public static void Run(Transform root, List<Component> scratch)
    {
        scratch.Clear();
        Collect(root, scratch);
        if (scratch.Count == 0)
        {
            return;
        }

        // The list has parents before children, so walking it backwards has child totals ready
        // when a parent adds them up. Fitters and other controllers have no input step and are
        // skipped.
        for (var i = scratch.Count - 1; i >= 0; i--)
        {
            (scratch[i] as LayoutGroup)?.CalculateLayoutInputHorizontal();
        }

        // Forwards, so a parent has set a child's width before that child divides it among its own
        // children.
        foreach (var c in scratch)
        {
            ((ILayoutController)c).SetLayoutHorizontal();
        }

        for (var i = scratch.Count - 1; i >= 0; i--)
        {
            (scratch[i] as LayoutGroup)?.CalculateLayoutInputVertical();
        }

        foreach (var c in scratch)
        {
            ((ILayoutController)c).SetLayoutVertical();
        }
    }

    /// <summary>
    /// Adds a node before its descendants, the order the sweeps depend on. An inactive node cuts
    /// off its whole subtree.
    /// </summary>
    private static void Collect(Transform t, List<Component> into)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf)
        {
            return;
        }

        // A node's own size comes first, then the placement of its children.
        foreach (var c in o.Components)
        {
            if (c is ContentSizeFitter { IsActiveAndEnabled: true })
            {
                into.Add(c);
            }
        }

        // A second loop, so that the fitter comes first whatever the order of the components: a
        // group placed earlier would lay its children out in the old size.
        foreach (var c in o.Components)
        {
            if (c is ILayoutController and not ContentSizeFitter && c.IsActiveAndEnabled)
            {
                into.Add(c);
            }
        }

        foreach (var child in t.Children)
        {
            Collect(child, into);
        }
    }
}
