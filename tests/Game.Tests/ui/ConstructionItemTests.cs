/*
 * Plays a finger over the construction button of the head-up display and checks the game state,
 * the bin, the drag detector, the fan menu and what the fake build controller was told. Each test
 * builds its own HudFixture; pointer scenarios go through Finger, which turns a string of steps
 * into host input and runs a frame after every step, so the asserts read the result of the last
 * one. The game state is held statically by StateController, so it has to be brought to a known
 * value before a scenario starts. Other tests set the item directly to check its badge, pictures
 * and locks, read the fan's pixels back from the atlas, or drive the long-tap ring through its
 * flag.
 */
namespace Burgmark.Game.Tests.UI;

using static Burgmark.Game.City.Input.Draggable;

public class ConstructionItemTests
{
    /// <summary>Plays pointer steps over the construction item: where the finger goes, and what else happens meanwhile.</summary>
    private sealed class Finger
    {
        private readonly HudFixture _hud;

        /// <summary>
        /// Measures the button once, so the points hold only while it keeps its place on the
        /// screen. A button spanning x from 150 to 250 gives Button 200, Inside 230, Edge 248 and
        /// JustOff 255.
        /// </summary>
        public Finger(HudFixture hud)
        {
            _hud = hud;
            hud.Ui.LeaveInit();
            var rect = hud.Item.GetComponent<RectTransform>()!.ScreenRect;
            Button = rect.Center;

            // Past the drag threshold but still on the button, then clear of it, then a point just off its edge.
            Inside = rect.Center + new Vector2(rect.Width * 0.3f, 0f);
            // A fixed screen point, unlike the others: a layout that put the button under it would
            // break every drag-out scenario.
            Outside = new Vector2(640f, 300f);
            Edge = new Vector2(rect.XMax - 2f, rect.Center.Y);
            JustOff = new Vector2(rect.XMax + 5f, rect.Center.Y);
        }

        public Vector2 Button { get; }

        public Vector2 Inside { get; }

        public Vector2 Outside { get; }

        public Vector2 Edge { get; }

        public Vector2 JustOff { get; }

        /// <summary>
        /// Runs steps written as "what" or "what:where", separated by spaces. The pointer is left
        /// as the last step put it, so a test can call this twice and look only at what the second
        /// call caused.
        /// </summary>
        public void Play(string steps)
        {
            foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // "move:inside" becomes "move" and "inside"; a step without a colon gets an empty
                // place, which the switch below turns into Button. An unknown place lands there
                // too, while an unknown step throws.
                var (what, where) = step.Contains(':', StringComparison.Ordinal) ? (step.Split(':')[0], step.Split(':')[1]) : (step, string.Empty);
                var point = where switch
                {
                    "button" => Button,
                    "inside" => Inside,
                    "outside" => Outside,
                    "edge" => Edge,
                    "off" => JustOff,
                    _ => Button,
                };
                switch (what)
                {
                    case "down":
                        _hud.Ui.Host.PointerDown(point);
                        break;
                    case "move":
                        _hud.Ui.Host.PointerMove(point);
                        break;
                    case "up":
                        _hud.Ui.Host.PointerUp(point);
                        break;
                    case "click":
                        _hud.Ui.Host.PointerDown(Button);
                        // The press gets a frame of its own before the release; the frame at the
                        // end of the loop then handles the release.
                        _hud.Ui.Host.Frame();
                        _hud.Ui.Host.PointerUp(Button);
                        break;
                    case "grab":
                        // The build controller grabbed a placed block under a finger away from the bar.
                        _hud.Ui.Host.PointerDown(Outside);
                        _hud.Ui.Host.Frame();
                        // FakeBuild cannot grab anything, so the bin is asked for directly. The
                        // finger stays down, which lets a following "up:outside" end the grab.
                        _hud.Ui.Manager.DisplayBin();
                        break;
                    case "window":
                        _hud.Ui.Open(WindowName.AdsFailed);
                        break;
                    case "close":
                        _hud.Ui.Manager.CloseCurrentWindow();
                        break;
                    case "build":
                        // Sets the state without any pointer input, so a press that follows meets
                        // a game that is already building.
                        StateController.CurrentState = State.build;
                        break;
                    default:
                        throw new ArgumentException("unknown step " + step, nameof(steps));
                }

                // Without a frame after each step, several pointer events would arrive together
                // and the detector could miss the positions between them.
                _hud.Ui.Host.Frame();
            }
        }
    }

    /// <summary>
    /// Steps is the input and the members after it are what must hold once the last step has run;
    /// Name serves only to label the case.
    /// </summary>
    public sealed record Row(string Name, string Steps, State State, bool Bin, States Detector, bool FanOpen)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Several rows extend another by one step, which helps to find the step that fails:
    /// "down:button move:inside" ends in ui, adding "move:outside" gives build with the bin, and
    /// adding "move:button up:button" ends in idle without it.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new("a press chooses the entry and goes into ui", "down:button", State.ui, false, States.Inactive, false),
        new("a click opens the menu", "click", State.ui, false, States.Inactive, true),
        new("a second click closes it and goes idle", "click click", State.idle, false, States.Inactive, false),
        new("a drag starting on the button follows from inside", "down:button move:inside", State.ui, false, States.Inside, false),
        new("leaving the button while dragging shows the bin and builds", "down:button move:inside move:outside", State.build, true, States.Outside, false),
        new("dragging out with the menu open closes it first", "click down:button move:inside move:outside", State.build, true, States.Outside, false),
        new("coming back over the button keeps the bin", "down:button move:inside move:outside move:button", State.build, true, States.Inside, false),
        new("lifting over the button after dragging out goes idle and hides the bin", "down:button move:inside move:outside move:button up:button", State.idle, false, States.Inactive, false),
        new("lifting elsewhere only hides the bin", "down:button move:inside move:outside up:outside", State.build, false, States.Inactive, false),
        new("after a grab, lifting anywhere goes idle", "grab up:outside", State.idle, false, States.Inactive, false),
        new("a grab shows the bin and follows from outside", "grab", State.init, true, States.Outside, false),
        new("a window opening during a drag cancels the detector", "down:button move:inside move:outside window", State.ui, false, States.Inactive, false),
        new("a press while building changes nothing", "build down:button", State.build, false, States.Inactive, false),
        new("a press that slides off the button without a drag or a click goes idle", "down:edge move:off up:off", State.idle, false, States.Inactive, false),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheConstructionItemFollowsTheFinger(Row row)
    {
        using var hud = new HudFixture();
        var finger = new Finger(hud);
        // Must come after the Finger is made, because its constructor leaves init. The "grab" row
        // then shows that a grab alone keeps the state, and "grab up:outside" that lifting is what
        // moves it from init to idle.
        if (row.Steps.StartsWith("grab", StringComparison.Ordinal))
        {
            StateController.CurrentState = State.init;
        }

        finger.Play(row.Steps);

        Assert.Equal(row.State, StateController.CurrentState);
        Assert.Equal(row.Bin, hud.Item.view!.IsBinShown);
        Assert.Equal(row.Detector, hud.Item.DragState);
        // Compared with active alone, so a fan in whatever other state counts as closed.
        Assert.Equal(row.FanOpen, hud.Fan.State == RadialBarConroller.States.active);
    }

    [Fact]
    public void APressTellsTheBuildControllerWhatToBuildAndStopsTheCamera()
    {
        using var hud = new HudFixture();
        var finger = new Finger(hud);

        finger.Play("down:button");

        // The fake starts with Wall and Meat, so these values cannot be its defaults.
        Assert.Equal(StructureTypes.Building, hud.Build.selectedItemType);
        Assert.Equal(Currency.Soft, hud.Build.SelectedSpecialization);
        Assert.Equal(1, hud.Build.CameraStops);
    }

    [Fact]
    public void APressWhileBuildingOnlyStopsTheCamera()
    {
        using var hud = new HudFixture();
        var finger = new Finger(hud);

        finger.Play("build down:button");

        // Wall is the fake's starting value: the press must leave the selection alone and still
        // stop the camera once.
        Assert.Equal(StructureTypes.Wall, hud.Build.selectedItemType);
        Assert.Equal(1, hud.Build.CameraStops);
    }

    [Fact]
    public void DraggingOutWithTheMenuOpenClosesItBeforeTheBuildState()
    {
        using var hud = new HudFixture();
        var finger = new Finger(hud);
        finger.Play("click down:button move:inside");
        // Takes away the events of the set-up steps, so that the list below holds only what
        // leaving the button caused.
        hud.Ui.Take();

        finger.Play("move:outside");

        // The order matters: closing the menu goes idle, and if that came after build, the drag
        // would go on in an idle game.
        Assert.Equal(new[] { "State:idle", "State:build" }, hud.Ui.Take());
        Assert.False(hud.Build.IsHoveringCellItem);
    }

    [Fact]
    public void ComingBackOverTheButtonSaysSoToTheBuildController()
    {
        using var hud = new HudFixture();
        var finger = new Finger(hud);

        finger.Play("down:button move:inside move:outside move:button");

        // Pairs with the test above, where the flag is false once the finger has left the button.
        Assert.True(hud.Build.IsHoveringCellItem);
    }

    [Fact]
    public void AClickWhileTheFingerDragsOverTheButtonLeavesTheMenuShut()
    {
        using var hud = new HudFixture();
        var finger = new Finger(hud);
        finger.Play("down:button move:inside");

        // Calls the handler directly, because a real click would need the finger to lift and so
        // end the drag this test is about.
        hud.Item.OnClick();

        Assert.Equal(RadialBarConroller.States.inactive, hud.Fan.State);
    }

    [Fact]
    public void DisablingGreysTheButtonAndLocksDragAndClickAndEnablingRestoresThem()
    {
        using var hud = new HudFixture();
        var item = hud.Item;
        var button = item.GetComponent<Button>()!;
        var trigger = item.GetComponent<EventTrigger>()!;

        item.Enable(false);
        Assert.Equal(new UiColor(0.65f, 0.65f, 0.65f), item.view!.image!.Color);
        Assert.False(item.aggregatorGO!.ActiveSelf);
        Assert.False(trigger.Enabled);
        Assert.False(button.Enabled);
        Assert.Equal(States.Inactive, item.DragState);

        // With the tutorial's gate shut, enabling gives back the colour, the aggregator and the
        // drag trigger but not the click, so the button and the trigger have to be checked apart.
        hud.Tutorial.IsItemSelectUnlocked = false;
        item.Enable(true);
        Assert.Equal(UiColor.White, item.view.image.Color);
        Assert.True(item.aggregatorGO.ActiveSelf);
        Assert.True(trigger.Enabled);
        Assert.False(button.Enabled);

        hud.Tutorial.IsItemSelectUnlocked = true;
        // FakeTutorial only stores the flag and tells nobody, so the item has to be asked to apply
        // the opened gate.
        item.LockTouch(false);
        Assert.True(button.Enabled);
    }

    [Fact]
    public void ThePoolBadgeShowsWhileTheSoftHouseIsOnTheButton()
    {
        // The callback runs before the display is initialised, so the first badge already counts
        // these values: 5 places less 3 houses leaves 2.
        using var hud = new HudFixture(setup: (build, _) =>
        {
            build.PoolSize = 5;
            build.HouseBlocksCount = 3;
        });
        var view = hud.Item.view!;
        Assert.True(view.PoolSizeBackground!.ActiveSelf);
        Assert.Equal("2", view.PoolSizeLabel!.Content);
        Assert.Equal(view.PoolSizeLabelColor, view.PoolSizeLabel.Color);

        // 5 less 5 leaves 0, which also switches the label to its empty colour. The fake raises no
        // event, so a frame must pass before the badge is read.
        hud.Build.HouseBlocksCount = 5;
        hud.Frames(1);
        Assert.Equal("0", view.PoolSizeLabel.Content);
        Assert.Equal(view.EmptyPoolSizeLabelColor, view.PoolSizeLabel.Color);

        hud.Item.SetCurrentItemByCurrency(Currency.Bread);
        hud.Frames(1);
        Assert.False(view.PoolSizeBackground.ActiveSelf);
    }

    [Fact]
    public void TheEntryOnTheButtonShowsItsPicture()
    {
        using var hud = new HudFixture();
        var image = hud.Item.view!.image!;
        Assert.Equal("Icon.Soft.Ingame", image.Sprite!.Name);

        hud.Item.SetCurrentItemByType(StructureTypes.Market);
        Assert.Equal(GameSprites.MarketIngame, image.Sprite!.Name);
        // Chosen after the market on purpose: picking a currency has to bring a house picture
        // back.
        hud.Item.SetCurrentItemByCurrency(Currency.Bread);
        Assert.Equal("Icon.Bread.Ingame", image.Sprite!.Name);
    }

    /// <summary>What each entry of the fan must show: colours of its own building that no other entry's picture leans on.</summary>
    public static TheoryData<string, string[]> EntryColours => new()
    {
        { "HouseSoft", ["#BC573C", "#6B4A33", "#EBD3A6"] },
        { "HouseBread", ["#B5654A", "#727A80"] },
        { "HouseWood", ["#8C5E3C", "#E8C48A"] },
        { "HouseStone", ["#8E877C", "#FFD27A"] },
        { "Market", ["#C4503F", "#F2E6CC"] },
    };

    [Theory]
    [MemberData(nameof(EntryColours))]
    public void EachFanEntryShowsItsBuildingsColours(string entry, string[] colours)
    {
        // The fixture offers only Soft and Bread by default; the rows name wood and stone houses
        // as well.
        using var hud = new HudFixture(specs: [Currency.Soft, Currency.Bread, Currency.Wood, Currency.Stone]);
        var picture = FanPictures(hud)[entry];
        foreach (var hex in colours)
        {
            var want = UiColor.Hex(hex);
            // Counts nearly opaque pixels whose red, green and blue differences add up to less
            // than 0.1, about 25 steps of 255 over the three channels together.
            var near = picture.Count(p => p.A > 0.9f && MathF.Abs(p.R - want.R) + MathF.Abs(p.G - want.G) + MathF.Abs(p.B - want.B) < 0.1f);
            // More than one pixel in a hundred must match: a picture of 100 by 100 needs at least
            // 101.
            Assert.True(near > picture.Length / 100, $"the {entry} entry's picture has {near} pixels of {hex}");
        }
    }

    [Fact]
    public void TheFanEntriesDifferInShapeNotOnlyInColour()
    {
        using var hud = new HudFixture(specs: [Currency.Soft, Currency.Bread, Currency.Wood, Currency.Stone]);
        var pictures = FanPictures(hud);
        // Four houses and the market.
        Assert.Equal(5, pictures.Count);
        var names = pictures.Keys.ToArray();
        for (var i = 0; i < names.Length; i++)
        {
            // Starting after i compares each pair once and no entry with itself: five entries make
            // ten pairs.
            for (var j = i + 1; j < names.Length; j++)
            {
                var a = pictures[names[i]];
                var b = pictures[names[j]];
                int both = 0, either = 0;
                // Compares by index, so the pictures must have the same width and height.
                for (var k = 0; k < a.Length; k++)
                {
                    var inA = a[k].A > 0.5f;
                    var inB = b[k].A > 0.5f;
                    both += inA && inB ? 1 : 0;
                    either += inA || inB ? 1 : 0;
                }

                // Shared pixels over pixels covered by either: 900 of 1000 gives 0.9 and passes,
                // 950 gives 0.95 and fails. Without the cast, integer division would turn every
                // value below one into 0 and the check would always pass.
                var overlap = both / (float)either;
                Assert.True(overlap < 0.92f, $"the {names[i]} and {names[j]} entries share {overlap:P0} of their outline");
            }
        }
    }

    [Fact]
    public void WithEveryBuildingOnOfferTheOpenFanStaysOnScreenAndClearOfTheHousesLabel()
    {
        using var hud = new HudFixture(specs: [Currency.Soft, Currency.Bread, Currency.Wood, Currency.Stone]);
        hud.Ui.LeaveInit();
        hud.Fan.SetState(true);
        // The rectangles are read a second after opening, not in the frame in which the fan is
        // told to open.
        hud.Seconds(1f);

        var screen = hud.Ui.Host.Runtime.GetService<UiSystem>()!.ScreenSize;
        var label = hud.View._houseCapacityBackground!.RectTransform.ScreenRect;
        // Inactive entries are left out here, hence four and not the five that FanPictures
        // collects.
        var entries = hud.Fan.SceneObject.GetComponentsInChildren<RadialItem>().Select(e => e.GetComponent<RectTransform>()!).ToList();
        Assert.Equal(4, entries.Count);
        foreach (var rect in entries.Select(e => e.ScreenRect))
        {
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.XMax <= screen.X && rect.YMax <= screen.Y, $"a fan entry at {rect} leaves the screen");
            // Two rectangles are apart when one ends before the other begins on either axis; edges
            // that just touch count as apart.
            var apart = rect.XMax <= label.X || label.XMax <= rect.X || rect.YMax <= label.Y || label.YMax <= rect.Y;
            Assert.True(apart, $"a fan entry at {rect} covers the houses label at {label}");
        }
    }

    /// <summary>The pixels of each fan entry's picture, read back from the interface atlas, by entry name.</summary>
    private static Dictionary<string, UiColor[]> FanPictures(HudFixture hud)
    {
        var result = new Dictionary<string, UiColor[]>();
        // Inactive entries are included, so the fan need not be open and an entry it currently
        // hides is still compared.
        foreach (var entry in hud.Fan.SceneObject.GetComponentsInChildren<RadialItem>(includeInactive: true))
        {
            var sprite = entry.Transform.Find("Picture")!.SceneObject.GetComponent<Image>()!.Sprite!;
            var page = sprite.Atlas.Pages[sprite.Page];
            var pixels = new UiColor[sprite.Width * sprite.Height];
            for (var y = 0; y < sprite.Height; y++)
            {
                for (var x = 0; x < sprite.Width; x++)
                {
                    // The page stores rows of four-byte pixels. For a sprite at (10, 2) on a page
                    // 256 wide, its pixel (1, 0) starts at byte (2 * 256 + 10 + 1) * 4 = 2092.
                    var i = (((sprite.PixelY + y) * page.Width) + sprite.PixelX + x) * 4;
                    pixels[(y * sprite.Width) + x] = UiColor.FromBytes(page.Rgba[i], page.Rgba[i + 1], page.Rgba[i + 2], page.Rgba[i + 3]);
                }
            }

            // Keyed by the scene object's name, which the rows of EntryColours must match exactly.
            result[entry.SceneObject.Name] = pixels;
        }

        return result;
    }

    [Fact]
    public void ChoosingAnEntryTheCityLacksIsAnError()
    {
        using var hud = new HudFixture(specs: [Currency.Soft, Currency.Bread]);

        // Stone is a valid currency but not among this city's specializations, and the choice must
        // fail loudly.
        Assert.Throws<InvalidOperationException>(() => hud.Item.SetCurrentItemByCurrency(Currency.Stone));
    }

    // ---- the long-tap ring ----

    [Fact]
    public void TheRingShowsOnARisingEdgeAtTheCellAndHidesOnAFallingOne()
    {
        using var hud = new HudFixture();
        var longTap = hud.View.GetComponent<LongTapController>()!;
        var ring = longTap.view!;
        Assert.False(ring.SceneObject.ActiveSelf);

        // No frame runs between setting the flag and the asserts, so the ring has to react in the
        // setter itself.
        longTap.IsLongTapPressing = true;
        Assert.True(ring.SceneObject.ActiveSelf);
        Assert.Equal(hud.Build.CurrentCellPosition, ring.GetComponent<WorldAnchor>()!.WorldPosition);

        // A repeated true is no new edge; the earlier press stays recorded, so the false that
        // follows counts as a falling one.
        longTap.IsLongTapPressing = true;
        Assert.True(longTap.isLongTapPressingInPreviousFrame);
        longTap.IsLongTapPressing = false;
        Assert.False(ring.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithEditingLockedALongTapShowsNoRing()
    {
        // Editing is closed before the display is built, so the very first press already meets the
        // lock.
        using var hud = new HudFixture(setup: (build, _) => build.EditingEnabled = false);
        var longTap = hud.View.GetComponent<LongTapController>()!;

        longTap.IsLongTapPressing = true;

        Assert.False(longTap.view!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheRingFillsOverTheHoldTimeAndStartsEmptyEachTime()
    {
        using var hud = new HudFixture();
        var longTap = hud.View.GetComponent<LongTapController>()!;
        var fill = longTap.view!.image!;
        var hold = Burgmark.Game.Kernel.Settings.Data.HoldTime;

        longTap.IsLongTapPressing = true;
        // Half the hold time should fill about half; the range leaves room for time that advances
        // in whole frames.
        hud.Seconds(hold * 0.5f);
        Assert.InRange(fill.FillAmount, 0.4f, 0.6f);
        // One and a half hold times have now passed, so the fill must stop at 1.
        hud.Seconds(hold);
        Assert.Equal(1f, fill.FillAmount);

        longTap.IsLongTapPressing = false;
        // Pressed again with no frame between, so the rising edge itself must empty the ring.
        longTap.IsLongTapPressing = true;
        Assert.Equal(0f, fill.FillAmount);
    }
}
