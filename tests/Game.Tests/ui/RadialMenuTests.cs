/*
 * Checks the construction fan and the arc layout that places entries around it. The fan tests use
 * HudFixture with a chosen set of specializations and follow an entry from the fan to the
 * construction button and the build controller, by click, press or real drag. The arc tests build
 * a bare RadialLayout through Arc, set its angles, run one frame so that it places its children,
 * and read the angles back with AngleOf.
 */
namespace Burgmark.Game.Tests.UI;

public class RadialMenuTests
{
    private static string[] Names(IEnumerable<RadialItem> items) => items.Select(i => i.SceneObject.Name).ToArray();

    /// <summary>
    /// Tests each entry's own active flag, so the result is meaningful even while the fan object
    /// itself is switched off.
    /// </summary>
    private static string[] Shown(RadialBarConroller fan) => Names(fan.items.Where(i => i.SceneObject.ActiveSelf));

    [Fact]
    public void WithoutSpecializationsTheFanHoldsTheHiddenSoftHouseAndTheMarket()
    {
        using var hud = new HudFixture(specs: []);

        Assert.Equal(new[] { "HouseSoft", "Market" }, Names(hud.Fan.CurrentCityItems));
        Assert.Equal(new[] { "Market" }, Shown(hud.Fan));
        Assert.True(hud.Fan.GetItem(StructureTypes.Market)!.IsInteractable);
    }

    [Fact]
    public void TheCitysHousesComeFirstAndTheSoftHouseIsListedTwiceWhenOwned()
    {
        using var hud = new HudFixture(specs: [Currency.Soft, Currency.Bread]);

        // The city's specializations come first in their given order, followed by the standing
        // HouseSoft and Market entries, so an owned soft house appears at index 0 and again at
        // index 2.
        Assert.Equal(new[] { "HouseSoft", "HouseBread", "HouseSoft", "Market" }, Names(hud.Fan.CurrentCityItems));
        Assert.Equal(new[] { "HouseBread", "Market" }, Shown(hud.Fan));
        Assert.Null(hud.Fan.GetItem(Currency.Wood));
        Assert.Same(hud.Fan.GetItem(Currency.Soft), hud.Item.currentItem);
    }

    [Fact]
    public void ChoosingAnEntryPutsItOnTheButtonAndTheOldOneBackInTheFan()
    {
        using var hud = new HudFixture(specs: [Currency.Soft, Currency.Bread, Currency.Wood]);
        hud.Fan.SetState(true);

        hud.Fan.OnItemClick(hud.Fan.GetItem(Currency.Wood)!);

        // The entry on the button is left out of the fan: Wood has gone there, so the soft house,
        // which held the place, is visible again.
        Assert.Equal(new[] { "HouseSoft", "HouseBread", "Market" }, Shown(hud.Fan));
        Assert.Equal(RadialBarConroller.States.inactive, hud.Fan.State);
        Assert.False(hud.Fan.SceneObject.ActiveSelf);
        Assert.Equal("Icon.Wood.Ingame", hud.Item.view!.image!.Sprite!.Name);
        Assert.Equal(Currency.Wood, hud.Item.currentItem!.specialization);

        hud.Fan.OnItemClick(hud.Fan.GetItem(StructureTypes.Market)!);
        Assert.Equal(new[] { "HouseSoft", "HouseBread", "HouseWood" }, Shown(hud.Fan));
    }

    [Fact]
    public void OpeningGrowsAndTurnsTheFanIntoPlaceAndClosingSnapsItBack()
    {
        using var hud = new HudFixture();
        var fan = hud.Fan;
        var rt = fan.GetComponent<RectTransform>()!;

        fan.SetState(true);
        Assert.Equal(State.ui, StateController.CurrentState);
        // Growing and turning may take different times, so the longer one is waited out, with a
        // small margin, before both end values are read.
        hud.Seconds(Math.Max(fan.scaleTime, fan.rotationTime) + 0.1f);
        Assert.Equal(1f, fan.Transform.LocalScale.X, 3);
        Assert.Equal(0f, rt.ZRotation, 2);

        fan.OnCurrentItemClick();
        Assert.Equal(State.idle, StateController.CurrentState);
        // No frame is run after the click, so scale and angle must jump back at once instead of
        // animating.
        Assert.Equal(0f, fan.Transform.LocalScale.X);
        Assert.Equal(fan.angle, rt.ZRotation, 2);
    }

    [Fact]
    public void AnyWindowOpeningClosesTheFan()
    {
        using var hud = new HudFixture();
        hud.Fan.SetState(true);

        hud.Ui.Open(WindowName.AdsFailed);

        Assert.Equal(RadialBarConroller.States.inactive, hud.Fan.State);
        Assert.False(hud.Fan.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheMarketEntryWaitsForTheTutorialToAllowMarkets()
    {
        using var hud = new HudFixture(setup: (_, tutorial) => tutorial.IsMarketBlockUnlocked = false);
        var market = hud.Fan.GetItem(StructureTypes.Market)!;
        var bread = hud.Fan.GetItem(Currency.Bread)!;
        Assert.False(market.IsInteractable);
        Assert.True(bread.IsInteractable);

        // The handler is called directly, past the event dispatch, so the locked entry itself has
        // to refuse the press.
        market.OnPointerDown(new PointerEventData());
        Assert.NotEqual(StructureTypes.Market, hud.Build.selectedItemType);

        // The event alone has to unlock the entry that is already on the fan; no frame is run and
        // the menu is not rebuilt by the test.
        Events.MarketBlockUnlocked.Publish();
        Assert.True(market.IsInteractable);
        market.OnPointerDown(new PointerEventData());
        Assert.Equal(StructureTypes.Market, hud.Build.selectedItemType);
    }

    [Fact]
    public void PressingAHouseEntryChoosesItsSpecialization()
    {
        using var hud = new HudFixture();

        hud.Fan.GetItem(Currency.Bread)!.OnPointerDown(new PointerEventData());

        Assert.Equal((StructureTypes.Building, Currency.Bread), (hud.Build.selectedItemType, hud.Build.SelectedSpecialization));
    }

    [Fact]
    public void DraggingFromAnEntryBuildsThatEntry()
    {
        using var hud = new HudFixture();
        hud.Ui.LeaveInit();
        hud.Fan.SetState(true);
        // The fan needs time to open before the entry's screen rectangle is read, or the press
        // would aim at a place the entry is still moving away from.
        hud.Seconds(0.5f);
        var entry = hud.Fan.GetItem(Currency.Bread)!.GetComponent<RectTransform>()!.ScreenRect.Center;

        hud.Ui.Host.PointerDown(entry);
        hud.Frames(1);
        // The pointer first moves a short way off the entry and then over the city, with frames in
        // between, so that press, drag start and drag are handled as separate steps.
        hud.Ui.Host.PointerMove(entry + new Vector2(30f, 30f));
        hud.Frames(2);
        hud.Ui.Host.PointerMove(new Vector2(640f, 300f));
        hud.Frames(2);

        Assert.Equal(State.build, StateController.CurrentState);
        Assert.Equal(Currency.Bread, hud.Build.SelectedSpecialization);
        Assert.Equal(RadialBarConroller.States.inactive, hud.Fan.State);
    }

    // ---- the arc ----

    private static (RadialLayout Layout, List<RectTransform> Children, UiFixture Ui) Arc(int children)
    {
        // The fixture is handed back with the layout, and the caller must dispose it. No frame is
        // run here, so the caller can still set angles before the first placement.
        var ui = new UiFixture();
        var node = UiKit.CreateNode(ui.Parts.Canvas.Transform, "Arc", new Vector2(0.5f), new Vector2(10f, 10f));
        var list = new List<RectTransform>();
        for (var i = 0; i < children; i++)
        {
            list.Add(UiKit.CreateNode(node.Transform, "Child" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(20f, 20f)));
        }

        var layout = node.SceneObject.AddComponent<RadialLayout>();
        layout.fDistance = 100f;
        return (layout, list, ui);
    }

    private static float AngleOf(RectTransform child)
    {
        var p = child.Transform.LocalPosition;
        // Atan2 gives -180 to 180 degrees; negative results are moved up by a full turn, so -45
        // reads as 315 and compares directly with a layout angle.
        var a = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
        return a < 0 ? a + 360f : a;
    }

    [Fact]
    public void SpacedEntriesAreCentredAroundTheStartAngle()
    {
        var (layout, children, ui) = Arc(3);
        using var _ = ui;
        layout.mayAllignChilds = true;
        layout.childOffset = 30f;
        layout.StartAngle = 90f;

        ui.Host.Frame();

        // Three slots of 30 degrees span 90, centred on the start angle of 90, so they run from 45
        // to 135. Each entry stands at the beginning of its slot, which gives 45, 75 and 105.
        Assert.Equal(new[] { 45f, 75f, 105f }, children.Select(c => MathF.Round(AngleOf(c), 3)));
        Assert.All(children, c => Assert.Equal(100f, new Vector2(c.Transform.LocalPosition.X, c.Transform.LocalPosition.Y).Length(), 3));
        Assert.All(children, c => Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f)), (c.AnchorMin, c.AnchorMax, c.Pivot)));
        Assert.Same(layout, children[0].DrivenBy);
    }

    [Fact]
    public void WithoutSpacingAHiddenChildKeepsTheStepOfAllChildren()
    {
        var (layout, children, ui) = Arc(4);
        using var _ = ui;
        layout.mayAllignChilds = false;
        layout.MinAngle = 0f;
        layout.MaxAngle = 90f;
        layout.StartAngle = 0f;
        children[1].SceneObject.SetActive(false);

        ui.Host.Frame();

        // The step counts all four children: 90 / (4 - 1) = 30. The hidden one takes up no
        // position, so the visible three stand at 0, 30 and 60 and the arc's end stays empty;
        // counting only visible children would give steps of 45.
        Assert.Equal(new[] { 0f, 30f, 60f }, new[] { children[0], children[2], children[3] }.Select(c => MathF.Round(AngleOf(c), 3)));
    }

    [Fact]
    public void ALoneChildStandsAtTheStartAngle()
    {
        var (layout, children, ui) = Arc(1);
        using var _ = ui;
        layout.mayAllignChilds = false;
        layout.StartAngle = 135f;

        ui.Host.Frame();

        // With one child, a step of range / (count - 1) would divide by zero, so this case pins
        // the result to the start angle itself.
        Assert.Equal(135f, AngleOf(children[0]), 3);
    }
}
