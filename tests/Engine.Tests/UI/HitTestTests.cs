/*
 * Checks which widget a raycast at a screen point returns when several overlap. The tests stack
 * boxes whose positions are given in canvas units from the lower left, convert the probe point
 * with the fixture's Screen, and compare the scene object that comes back. Between them they cover
 * drawing order inside a canvas, sort order between canvases, the states that take a widget out of
 * the search, and rotated shapes.
 */
namespace Burgmark.Engine.Tests.UI;

public class HitTestTests
{
    [Fact]
    public void TheTopmostWidgetInDrawingOrderWins()
    {
        using var ui = new UiFixture();
        var back = ui.Box("Back", 0, 0, 400, 400);
        var panel = ui.Box("Panel", 100, 100, 200, 200);
        // Placed relative to the panel, so it covers 150 to 200 on both axes and the point (175,
        // 175) lies in all three boxes.
        var child = ui.Box("Child", 50, 50, 50, 50, panel.Transform);

        Assert.Same(child.SceneObject, ui.Ui.Raycast(ui.Screen(175, 175)));
        Assert.Same(panel.SceneObject, ui.Ui.Raycast(ui.Screen(120, 120)));
        Assert.Same(back.SceneObject, ui.Ui.Raycast(ui.Screen(50, 50)));
        Assert.Null(ui.Ui.Raycast(ui.Screen(500, 500)));
        Assert.Equal(new[] { child.SceneObject, panel.SceneObject, back.SceneObject }, ui.Ui.RaycastAll(ui.Screen(175, 175)));
    }

    /// <summary>
    /// Each name selects a case of the switch below; a name without a case would leave the front
    /// box hittable and fail the test.
    /// </summary>
    public static TheoryData<string> Exclusions => new() { "inactive object", "inactive parent", "disabled graphic", "no raycast flag", "group lets through", "clipped by mask", "culled anchor" };

    [Theory]
    [MemberData(nameof(Exclusions))]
    public void WidgetsThatCannotTakeThePointerAreSkipped(string exclusion)
    {
        using var ui = new UiFixture();
        var back = ui.Box("Back", 0, 0, 400, 400);
        var holder = ui.Node("Holder", 100, 100, 200, 200);
        var front = ui.Box("Front", 0, 0, 200, 200, holder.Transform);
        switch (exclusion)
        {
            case "inactive object":
                front.SceneObject.SetActive(false);
                break;
            case "inactive parent":
                holder.SceneObject.SetActive(false);
                break;
            case "disabled graphic":
                front.Enabled = false;
                break;
            case "no raycast flag":
                front.RaycastTarget = false;
                break;
            case "group lets through":
                holder.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "clipped by mask":
                // The mask now reaches from 100 to 150, so the probe at 200 falls outside it
                // although the front box itself still extends there.
                holder.SizeDelta = new Vector2(50, 50);
                holder.SceneObject.AddComponent<RectMask>();
                break;
            case "culled anchor":
                holder.SceneObject.AddComponent<WorldAnchor>();
                break;
        }

        // The point is in the middle of the front box and inside the back one, so getting the back
        // box proves the front was passed over.
        Assert.Same(back.SceneObject, ui.Ui.Raycast(ui.Screen(200, 200)));
    }

    [Fact]
    public void ALaterCanvasIsAboveAnEarlierOne()
    {
        using var ui = new UiFixture();
        var low = ui.Box("Low", 0, 0, 400, 400);
        var overlay = UiKit.CreateCanvas("Overlay", sortOrder: 10);
        var high = UiKit.AddImage(UiKit.CreateNode(overlay.Transform, "High", Vector2.Zero, new Vector2(100, 100), new Vector2(50, 50)), null);
        ui.Host.Frame();

        Assert.Same(high.SceneObject, ui.Ui.Raycast(ui.Screen(75, 75)));
        // Takes effect on the next raycast, with no frame in between.
        overlay.SortOrder = -1;
        Assert.Same(low.SceneObject, ui.Ui.Raycast(ui.Screen(75, 75)));
    }

    [Fact]
    public void ARotatedWidgetIsHitOnItsTurnedShape()
    {
        using var ui = new UiFixture();
        var bar = ui.Box("Bar", 500, 500, 400, 40);
        bar.RectTransform.Pivot = new Vector2(0.5f);
        bar.RectTransform.AnchoredPosition = new Vector2(500, 500);
        // Turned about its centre, the bar covers x 480 to 520 and y 300 to 700. The first probe
        // hits just the turned shape, the second just the unturned one.
        bar.RectTransform.ZRotation = 90;

        Assert.Same(bar.SceneObject, ui.Ui.Raycast(ui.Screen(500, 680)));
        Assert.Null(ui.Ui.Raycast(ui.Screen(680, 500)));
    }
}
