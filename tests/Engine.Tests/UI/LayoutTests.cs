/*
 * Checks where layout groups put their children and how large fitted containers become. Each test
 * builds a container with a group, adds children, runs the layout through Refresh or a whole
 * frame, and compares rectangles in canvas space, where Y runs up from the lower left. DrivenBy
 * tells which group currently controls a child, and is null for children the layout leaves alone.
 * A small custom group, ArcLayout, shows that a class outside the built-in ones takes part in the
 * same passes.
 */
namespace Burgmark.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The children take 300 units and two gaps of 10 add 20. Centred, the row starts at (600 -
    /// 320) / 2 = 140; right-aligned with a padding of 30 it starts at 600 - 30 - 320 = 250.
    /// </summary>
    public static TheoryData<TextAnchor, float, RectOffset, float[]> RowCases => new()
    {
        // alignment, spacing, padding -> x of each child's left edge in a 600-wide row of children 100, 150, 50 wide
        { TextAnchor.UpperLeft, 0f, default, [0, 100, 250] },
        { TextAnchor.UpperLeft, 10f, new RectOffset(20, 0, 0, 0), [20, 130, 290] },
        { TextAnchor.MiddleCenter, 10f, default, [140, 250, 410] },
        { TextAnchor.LowerRight, 10f, new RectOffset(0, 30, 0, 0), [250, 360, 520] },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void AHorizontalGroupLinesChildrenUp(TextAnchor alignment, float spacing, RectOffset padding, float[] lefts)
    {
        using var ui = new UiFixture();
        var row = ui.Node("Row", 0, 0, 600, 200);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildAlignment = alignment;
        group.Spacing = spacing;
        group.Padding = padding;
        // The group is not told to control sizes, so these widths and the height of 40 stay as
        // given and just the positions change.
        var children = new[] { 100f, 150f, 50f }.Select((w, i) => UiKit.CreateNode(row.Transform, "C" + i, new Vector2(0.5f), new Vector2(w, 40))).ToArray();

        ui.Ui.Refresh();

        for (var i = 0; i < children.Length; i++)
        {
            Assert.Equal(lefts[i], children[i].CanvasRect.X, 3);
        }

        // In a row 200 high, a child of 40 sits at 200 - 40 = 160 when aligned to the top, 80 in
        // the middle and 0 at the bottom.
        var expectedY = alignment.FromTop() switch { 0f => 160f, 0.5f => 80f, _ => 0f };
        Assert.Equal(expectedY, children[0].CanvasRect.Y, 3);
        Assert.All(children, c => Assert.Same(group, c.DrivenBy));
    }

    [Fact]
    public void AVerticalGroupControllingSizesSharesSpareRoomByFlexibility()
    {
        using var ui = new UiFixture();
        var column = ui.Node("Column", 0, 0, 300, 500);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildControlHeight = true;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        group.Spacing = 20;
        group.Padding = RectOffset.All(10);
        var header = UiKit.CreateNode(column.Transform, "Header", new Vector2(0.5f), new Vector2(10, 10));
        var le = header.SceneObject.AddComponent<LayoutElement>();
        le.PreferredHeight = 80;
        var body = UiKit.CreateNode(column.Transform, "Body", new Vector2(0.5f), new Vector2(10, 10));
        var bodyLe = body.SceneObject.AddComponent<LayoutElement>();
        bodyLe.PreferredHeight = 100;
        // The body alone is flexible, so it receives all the spare height. Of 500, padding takes
        // 20 and spacing 20, leaving 460; the preferred heights use 80 + 100, and the other 280
        // bring the body to 380.
        bodyLe.FlexibleHeight = 1;
        var ignored = UiKit.CreateNode(column.Transform, "Badge", Vector2.One, new Vector2(30, 30), new Vector2(-5, -5));
        // Leaves the badge out of the column: it takes no height or gap and keeps its own anchor
        // in the upper right corner.
        ignored.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;

        ui.Ui.Refresh();

        RectTransformTests.AssertRect(new UiRect(10, 410, 280, 80), header.CanvasRect);
        RectTransformTests.AssertRect(new UiRect(10, 10, 280, 380), body.CanvasRect);
        // The corner is at (300, 500); moving in by 5 and back by the size of 30 gives (265, 465).
        RectTransformTests.AssertRect(new UiRect(265, 465, 30, 30), ignored.CanvasRect);
        Assert.Null(ignored.DrivenBy);
    }

    [Fact]
    public void InactiveChildrenTakeNoPlaceInARow()
    {
        using var ui = new UiFixture();
        var row = ui.Node("Row", 0, 0, 600, 100);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        var a = UiKit.CreateNode(row.Transform, "A", new Vector2(0.5f), new Vector2(100, 40));
        var b = UiKit.CreateNode(row.Transform, "B", new Vector2(0.5f), new Vector2(100, 40));
        var c = UiKit.CreateNode(row.Transform, "C", new Vector2(0.5f), new Vector2(100, 40));
        b.SceneObject.SetActive(false);

        ui.Ui.Refresh();

        Assert.Equal(0f, a.CanvasRect.X, 3);
        // One child and one gap before it: 100 + 10. Had the inactive one kept its place, this
        // would be 220.
        Assert.Equal(110f, c.CanvasRect.X, 3);
    }

    /// <summary>
    /// Columns repeat every 110 units and rows every 60, with the first row at 300 - 50 = 250. The
    /// flexible grid gets three columns, since three need 320 of the 400 and four would need 430.
    /// In the last case the two columns still stand at the left, but filling begins with the right
    /// one, at 110.
    /// </summary>
    public static TheoryData<GridConstraint, int, GridCorner, GridAxis, int, Vector2[]> GridCases => new()
    {
        // 5 cells of 100 x 50 with spacing 10 in a 400 x 300 grid, upper-left aligned; lower-left corners in canvas space
        { GridConstraint.Flexible, 0, GridCorner.UpperLeft, GridAxis.Horizontal, 5, [new(0, 250), new(110, 250), new(220, 250), new(0, 190), new(110, 190)] },
        { GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, GridAxis.Horizontal, 5, [new(0, 250), new(110, 250), new(0, 190), new(110, 190), new(0, 130)] },
        { GridConstraint.FixedRowCount, 2, GridCorner.UpperLeft, GridAxis.Vertical, 5, [new(0, 250), new(0, 190), new(110, 250), new(110, 190), new(220, 250)] },
        { GridConstraint.FixedColumnCount, 2, GridCorner.UpperRight, GridAxis.Horizontal, 3, [new(110, 250), new(0, 250), new(110, 190)] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void AGridFillsCellsFromItsCorner(GridConstraint constraint, int count, GridCorner corner, GridAxis axis, int children, Vector2[] expected)
    {
        using var ui = new UiFixture();
        var node = ui.Node("Grid", 0, 0, 400, 300);
        var grid = node.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        // The odd size of 7 x 7 shows that the grid replaces it with the cell size.
        var cells = Enumerable.Range(0, children).Select(i => UiKit.CreateNode(node.Transform, "Cell" + i, new Vector2(0.5f), new Vector2(7, 7))).ToArray();

        ui.Ui.Refresh();

        for (var i = 0; i < children; i++)
        {
            RectTransformTests.AssertRect(new UiRect(expected[i].X, expected[i].Y, 100, 50), cells[i].CanvasRect);
        }
    }

    [Fact]
    public void ChangingTheCellSizeReflowsTheGridAndItsFittedHeight()
    {
        using var ui = new UiFixture();
        var node = ui.Node("Wallets", 0, 0, 500, 10);
        // With the pivot at the top left, the upper edge stays at 600 and a change in height moves
        // the lower edge.
        node.Pivot = new Vector2(0, 1);
        node.AnchoredPosition = new Vector2(0, 600);
        var grid = node.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(200, 60);
        grid.Spacing = new Vector2(20, 10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        node.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 3).Select(i => UiKit.CreateNode(node.Transform, "Row" + i, new Vector2(0.5f), new Vector2(1, 1))).ToArray();

        ui.Ui.Refresh();
        // Three cells in two columns make two rows: 60 + 10 + 60.
        Assert.Equal(130f, node.Size.Y, 3);

        grid.CellSize = new Vector2(480, 81);
        ui.Ui.Refresh();
        Assert.Equal(81f + 10f + 81f, node.Size.Y, 3);
        // Second cell of the first row: x is 480 + 20, y is 600 - 81. The column count is fixed,
        // so two columns remain even though they are wider than the node's 500.
        RectTransformTests.AssertRect(new UiRect(500, 519, 480, 81), cells[1].CanvasRect);
    }

    [Fact]
    public void AContentSizeFitterWrapsAScrollContentRow()
    {
        using var ui = new UiFixture();
        var content = ui.Node("Content", 0, 0, 10, 320);
        var row = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        row.Padding = new RectOffset(30, 30, 0, 0);
        content.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        for (var i = 0; i < 4; i++)
        {
            UiKit.CreateNode(content.Transform, "Item" + i, new Vector2(0.5f), new Vector2(220, 320));
        }

        ui.Ui.Refresh();

        // The width of 10 given at the start is replaced by padding, four items and the three gaps
        // between them, 1000 in all.
        Assert.Equal(30 + (4 * 220) + (3 * 20) + 30, content.Size.X, 3);
    }

    /// <summary>A fan: active children on an arc around the centre, 30 degrees apart, centred on 90 degrees.</summary>
    private sealed class ArcLayout : LayoutGroup
    {
        public float Radius { get; set; } = 200f;

        /// <summary>
        /// Counts placements, not passes: a pass that calls both setters adds two.
        /// </summary>
        public int SetCalls { get; private set; }

        public override void SetLayoutHorizontal() => Place();

        public override void SetLayoutVertical() => Place();

        /// <summary>
        /// Gives up all children before claiming the current ones, so a child that has left
        /// RectChildren since the last pass does not stay driven.
        /// </summary>
        private void Place()
        {
            SetCalls++;
            ReleaseDriven();
            var children = RectChildren;
            // Half the fan's spread is taken off 90 degrees: three children start at 60, two at
            // 75, one at 90. With no children the loop does not run and the value goes unused.
            var angle = 90f - (30f * (children.Count - 1) * 0.5f);
            foreach (var child in children)
            {
                // The size is not among the claimed properties, and the call below passes the
                // child's own SizeDelta back unchanged.
                Drive(child, DrivenProperties.AnchoredPosition | DrivenProperties.Anchors | DrivenProperties.Pivot);
                child.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(MathF.Cos(angle * MathF.PI / 180f), MathF.Sin(angle * MathF.PI / 180f)) * Radius, child.SizeDelta);
                angle += 30f;
            }
        }
    }

    [Fact]
    public void ACustomLayoutIsAskedToPlaceItsChildrenEveryPass()
    {
        using var ui = new UiFixture();
        // A node without size, so the centre of the arc is exactly (500, 500).
        var fan = ui.Node("Fan", 500, 500, 0, 0);
        var layout = fan.SceneObject.AddComponent<ArcLayout>();
        var items = Enumerable.Range(0, 3).Select(i => UiKit.CreateNode(fan.Transform, "Item" + i, Vector2.Zero, new Vector2(96, 96))).ToArray();
        // Leaves two active children, which the fan puts at 75 and 105 degrees; had the middle one
        // counted, the outer ones would be at 60 and 120.
        items[1].SceneObject.SetActive(false);

        ui.Host.Frame();

        Assert.True(layout.SetCalls >= 2);
        var c0 = items[0].CanvasRect.Center;
        var c2 = items[2].CanvasRect.Center;
        Assert.Equal(500 + (200 * MathF.Cos(75 * MathF.PI / 180f)), c0.X, 2);
        Assert.Equal(500 + (200 * MathF.Sin(75 * MathF.PI / 180f)), c0.Y, 2);
        Assert.Equal(500 + (200 * MathF.Cos(105 * MathF.PI / 180f)), c2.X, 2);
        Assert.Same(layout, items[0].DrivenBy);
        Assert.Null(items[1].DrivenBy);

        layout.Enabled = false;
        // Disabling the group releases its children at once, without another layout pass.
        Assert.Null(items[0].DrivenBy);
    }
}
