/*
 * Checks the window system end to end: focus and the shared cross, the shared message popups, the
 * busy overlay, the fade layer, and the screen ratios and scalers. Each test builds a UiFixture,
 * optionally with its own windows or screen size, drives it through Open, global events, taps or
 * state changes, and reads the views, the queue of open windows or the journal. State and events
 * are global, so the order of publishing, state changes and run time within a test matters. Taps
 * on screen first need the start-up fade out of the way, while Click on a button does not.
 */
using Burgmark.Engine.Rendering;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.Tests.UI;

using static Burgmark.Game.Kernel.WindowName;

public class PopupAndOverlayTests
{
    /// <summary>
    /// Call this only after the name has been opened: the lookup result is dereferenced without a
    /// check, and the cast fails for a window whose view is not a shared popup.
    /// </summary>
    private static SharedPopupView PopupView(WindowName name) => (SharedPopupView)UiController.GetWindow(name)!.View;

    /// <summary>
    /// Looks at the whole parent chain, so a part that is switched on inside a hidden popup still
    /// counts as not shown; null counts as not shown too.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Texts are localization keys, not finished strings. The button is present in each model, and
    /// isDefault decides whether the view's default or reward button carries it.
    /// </summary>
    private static SharedPopupModel Model(string title, string? upper = null, string? lower = null, bool isDefault = true, Action? callback = null, bool cross = false, SceneObject? content = null) => new()
    {
        TitleText = title,
        UpperContentText = upper,
        LowerContentText = lower,
        Button = new ButtonModel { Text = "Common.OK", IsDefault = isDefault, Callback = callback },
        CrossVisible = cross,
        ContentTransform = content,
    };

    // ---- window and popup bases ----

    [Fact]
    public void FocusItemsAndTheCrossFollowFocusAndLosingFocusIsAnnouncedByName()
    {
        using var ui = new UiFixture(new WindowSpec(Building), new WindowSpec(Global, Popup: false, SubWindows: [WindowName.City]), new WindowSpec(WindowName.City));
        ui.Open(Building);
        Assert.True(ui[Building].FocusItem.ActiveSelf);
        Assert.True(ui.CrossShown);
        // Drops the entries recorded so far, so that index 0 below is the first thing announced by
        // opening the second popup.
        ui.Take();

        ui.Open(AdsFailed);

        // The entry reads "Focused", yet here it announces that Building has lost the focus to
        // AdsFailed.
        Assert.Equal("Focused:Building", ui.Take()[0]);
        Assert.False(ui[Building].FocusItem.ActiveSelf);
        Assert.False(ui.CrossShown);
        // Losing focus hides only the focus item and the cross; the window itself stays on screen
        // beneath the new one.
        Assert.True(ui[Building].View.IsShown);

        ui.Manager.CloseCurrentWindow();
        Assert.True(ui[Building].FocusItem.ActiveSelf);
        Assert.True(ui.CrossShown);
    }

    [Fact]
    public void APopupThatHidesTheCrossNeverTouchesIt()
    {
        using var ui = new UiFixture(new WindowSpec(Building, CrossHidden: true), new WindowSpec(MarketPlace, CrossHidden: true));
        ui.Open(Building);
        Assert.False(ui.CrossShown);

        // Shown by something else, it stays so through the hidden-cross popup's focus changes and close.
        ui.Manager.DisplayCrossButton(true);
        ui.Open(AdsFailed);
        // Switched on again after AdsFailed has opened, so the next check covers only its closing
        // and Building getting the focus back.
        ui.Manager.DisplayCrossButton(true);
        ui.Manager.CloseCurrentWindow();
        Assert.True(ui.CrossShown);
        ui.Manager.CloseCurrentWindow();
        Assert.True(ui.CrossShown);
    }

    [Fact]
    public void TheSharedCrossSitsOnTheCornerOfThePopupsPanelAndClosesTheCurrentWindow()
    {
        using var ui = new UiFixture(new WindowSpec(Building));
        // Until the init state is left, the start-up fill covers the screen and would catch the
        // tap on the cross further down.
        ui.LeaveInit();
        ui.Open(Building);
        ui.Host.Frame();

        var panel = ui[Building].Content.Transform.Find("Panel")!.SceneObject.GetComponent<RectTransform>()!;
        var corner = panel.GetScreenCorners()[2];
        var cross = ui.Parts.Cross.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Layout units are measured against a reference width of 1920, so at 1280 pixels the scale
        // is 0.667 and the 12-unit offset from the corner becomes 8 pixels on each axis.
        var s = 1280f / 1920f;
        Assert.Equal(corner.X - (12 * s), cross.X, 1);
        Assert.Equal(corner.Y + (12 * s), cross.Y, 1);

        ui.Tap(ui.Parts.Cross);
        Assert.Empty(ui.Queue);
    }

    [Fact]
    public void CloseRunsTheCallbackAfterTheClosedEventAndBeforeTheViewHides()
    {
        using var ui = new UiFixture(new WindowSpec(Building));
        ui.Open(Building);
        (bool Heard, bool Shown)? atCallback = null;
        // Records both facts at the moment the callback runs, since looking afterwards could not
        // tell the order. The variable stays null if the callback never runs, which fails the
        // comparison as well.
        ui[Building].SetOnClose(() => atCallback = (ui.Journal.Contains("Closed:Building"), ui[Building].View.IsShown));

        ui.Manager.CloseCurrentWindow();

        Assert.Equal((true, true), atCallback);
        Assert.False(ui[Building].View.IsShown);
    }

    [Fact]
    public void BehavioursAreFoundByKindAndAMissingOneIsNone()
    {
        using var ui = new UiFixture(new WindowSpec(Building));

        Assert.IsType<MarkerBehavior>(ui[Building].View.GetBehavior<MarkerBehavior>());
        Assert.Null(ui[Building].View.GetBehavior<BehaviorScroll>());
    }

    [Fact]
    public void WindowsMadeInTheGamesLookShowTheirLocalizedTitleAndClose()
    {
        WindowParts<WindowController, PopupView>? popup = null;
        WindowParts<WindowController, FullScreenView>? screen = null;
        // The two windows are created inside the fixture's root callback, which fills the captured
        // variables; they are null before this constructor returns.
        using var ui = new UiFixture(new Vector2(1280, 720), root =>
        {
            popup = WindowLayout.Popup<WindowController, PopupView>(root, Building, "Specializations.Bakery.Title", new Vector2(800f, 500f));
            screen = WindowLayout.FullScreen<WindowController, FullScreenView>(root, WindowName.Settings, "Specializations.Market.Title");
        });
        ui.LeaveInit();

        ui.Open(Building);
        ui.Host.Frame();
        Assert.True(popup!.View.IsShown);
        Assert.Equal(L10n.GetString("Specializations.Bakery.Title"), popup.Title.Content);
        Assert.True(ui.CrossShown);
        // The same placement rule as for a fixture-made popup: 12 units at 1280 / 1920 put the
        // cross centre 8 pixels left of the panel's corner.
        Assert.Equal(popup.Panel.GetScreenCorners()[2].X - (12 * 1280f / 1920f), ui.Parts.Cross.GetComponent<RectTransform>()!.ScreenRect.Center.X, 1);
        ui.Tap(ui.Parts.Cross);
        Assert.Empty(ui.Queue);

        ui.Open(WindowName.Settings);
        ui.Host.Frame();
        Assert.False(ui.CrossShown);
        Assert.Equal(L10n.GetString("Specializations.Market.Title"), screen!.Title.Content);
        // A full-screen window leaves the shared cross hidden and brings a close button of its
        // own, so that one is tapped.
        ui.Tap(screen.Close!);
        Assert.Empty(ui.Queue);
    }

    // ---- shared popups ----

    [Fact]
    public void AdsFailedWithoutArgumentsShowsItsDefaultPopupWhoseButtonClosesIt()
    {
        using var ui = new UiFixture();
        ui.Open(AdsFailed);

        var view = PopupView(AdsFailed);
        Assert.Equal(L10n.GetString("AdsFailed.Title"), view.title!.Content);
        Assert.NotEmpty(view.title.Content);
        Assert.True(Shown(view.upperContentText));
        Assert.Equal(L10n.GetString("AdsFailed.Text"), view.upperContentText!.Content);
        Assert.False(Shown(view.lowerContentText));
        Assert.True(Shown(view.defButton));
        Assert.False(Shown(view.rewardButton));
        Assert.Equal(L10n.GetString("Common.GotIt"), UiKit.ButtonLabel(view.defButton!)!.Content);
        Assert.False(ui.CrossShown);

        // Click works on the button itself rather than through a screen position, so it succeeds
        // although this test never leaves the init state.
        Assert.True(view.defButton!.Click());
        Assert.Empty(ui.Queue);
    }

    [Theory]
    [InlineData(NoInternetConnection, "NoInternetConnection.Title", "Common.GotIt")]
    [InlineData(SomethingWentWrong, "SomethingWentWrongScreen.Title", "Common.OK")]
    [InlineData(Global, "SomethingWentWrongScreen.Title", "Common.OK")]
    [InlineData(BuildAreaShapeConflictCompensation, "SomethingWentWrongScreen.Title", "Common.OK")]
    public void ANameWithoutAWindowOfItsOwnGetsItsDefaultPopup(WindowName name, string title, string button)
    {
        using var ui = new UiFixture();

        var controller = ui.Open(name);

        Assert.IsType<SharedPopupController>(controller);
        Assert.Equal(L10n.GetString(title), PopupView(name).title!.Content);
        Assert.Equal(L10n.GetString(button), UiKit.ButtonLabel(PopupView(name).defButton!)!.Content);
        // No window was specified for this name, so finding it here shows that opening it
        // registered the popup under that name.
        Assert.True(ui.Manager.windows.Contains(name));
    }

    [Fact]
    public void EachOpeningShowsOnlyWhatItsModelNamesAndNoButtonHandlerCarriesOver()
    {
        using var ui = new UiFixture();
        var first = 0;
        var second = 0;
        // The first opening fills in both texts, the reward button and the cross, so the second
        // one, which names none of them, must actively clear each.
        ui.Open(NotEnoughMoney, Model("NotEnoughMoneyScreen.Title", "NotEnoughMoneyScreen.Text", "Common.Free", isDefault: false, callback: () => first++, cross: true));
        var view = PopupView(NotEnoughMoney);
        Assert.True(Shown(view.upperContentText) && Shown(view.lowerContentText));
        Assert.True(Shown(view.rewardButton));
        Assert.False(Shown(view.defButton));
        Assert.True(ui.CrossShown);
        ui.Manager.CloseCurrentWindow();

        ui.Open(NotEnoughMoney, Model("AdsFailed.Title", callback: () => second++));
        Assert.False(Shown(view.upperContentText));
        Assert.False(Shown(view.lowerContentText));
        Assert.False(Shown(view.rewardButton));
        Assert.True(Shown(view.defButton));
        Assert.False(ui.CrossShown);
        view.defButton!.Click();
        // The reward button is hidden by now, but it is clicked anyway: the first callback must
        // stay at 0 calls, and the listener count below shows its handler is gone rather than
        // merely out of reach.
        view.rewardButton!.Click();

        Assert.Equal((0, 1), (first, second));
        Assert.Equal(0, view.rewardButton.OnClick.ListenerCount);
    }

    [Fact]
    public void EmbeddedContentKeepsItsPlaceOnScreenAndHidesWithThePopup()
    {
        using var ui = new UiFixture();
        var content = UiKit.CreateNode(ui.Parts.Canvas.Transform, "Gift", new Vector2(0.5f), new Vector2(100f, 100f), new Vector2(30f, 20f)).SceneObject;
        ui.Host.Frame();
        // Taken before opening, because the popup moves the content under its own container; the
        // world position has to survive that change of parent.
        var before = content.Transform.Position;

        ui.Open(TransferCancel, Model("AdsFailed.Title", content: content));

        var view = PopupView(TransferCancel);
        Assert.Same(view.contentTransform!.Transform, content.Transform.Parent);
        Assert.True(Vector3.Distance(before, content.Transform.Position) < 1e-3f, $"moved from {before} to {content.Transform.Position}");
        Assert.True(view.contentTransform.ActiveSelf);
        ui.Manager.CloseCurrentWindow();
        Assert.False(view.contentTransform.ActiveSelf);
    }

    [Fact]
    public void ALaterSharedPopupIsDrawnAboveAnEarlierOneAndNeitherIsScaledToTheScreen()
    {
        // On this wide screen the popup scale factor is about 0.82 (1920 / 2340), so the local
        // scale of 1 checked at the end can only mean that shared popups are left unscaled.
        using var ui = new UiFixture(new Vector2(2340, 1080));
        ui.Open(AdsFailed);
        ui.Open(NoInternetConnection);
        var a = PopupView(AdsFailed).Transform;
        var b = PopupView(NoInternetConnection).Transform;
        Assert.True(b.SiblingIndex > a.SiblingIndex);

        ui.Manager.CloseCurrentWindow();
        ui.Manager.CloseCurrentWindow();
        ui.Open(AdsFailed);
        // Both transforms were taken before the popups closed, so this also relies on a reopened
        // popup using its existing view, which must move to the front again.
        Assert.True(a.SiblingIndex > b.SiblingIndex);
        Assert.Equal(1f, PopupView(AdsFailed).Root!.Transform.LocalScale.X);
    }

    [Fact]
    public void ASharedPopupOpenedWithSomethingElseThanAModelShowsTheDefaultAndIsLogged()
    {
        using var ui = new UiFixture();

        // A wrong argument type must neither throw nor leave the popup blank: the player gets the
        // general error text and the log names the window.
        ui.Open(NotEnoughMoney, "not a model");

        Assert.Equal(L10n.GetString("SomethingWentWrongScreen.Title"), PopupView(NotEnoughMoney).title!.Content);
        Assert.True(ui.Logged(LogLevel.Error, "NotEnoughMoney was opened without a popup model"));
    }

    [Fact]
    public void TheNotImplementedButtonSaysSo()
    {
        using var ui = new UiFixture();
        var handler = new SceneObject("Soon").AddComponent<NotImplemented>();

        handler.onClick();

        Assert.Equal(new[] { WindowName.NotImplemented }, ui.Queue);
        Assert.Equal(L10n.GetString("NotImplementedScreen.Title"), PopupView(WindowName.NotImplemented).title!.Content);
        Assert.Equal(L10n.GetString("NotImplementedScreen.Main.Text"), PopupView(WindowName.NotImplemented).upperContentText!.Content);
        PopupView(WindowName.NotImplemented).defButton!.Click();
        Assert.Empty(ui.Queue);
    }

    // ---- the busy overlay ----

    [Fact]
    public void TheBusyOverlayTakesTheCurrentWindowsFocusAndGivesItBack()
    {
        using var ui = new UiFixture(new WindowSpec(Building));
        ui.Host.Frame();
        ui.Open(Building);

        Events.ProcessingStarted.Publish();
        Assert.True(ui.Parts.Processing.IsShown);
        // The overlay takes the focus as another window would, so the item and the cross go away
        // until the wait ends.
        Assert.False(ui[Building].FocusItem.ActiveSelf);
        Assert.False(ui.CrossShown);

        Events.ProcessingEnded.Publish();
        Assert.False(ui.Parts.Processing.IsShown);
        Assert.True(ui[Building].FocusItem.ActiveSelf);
        Assert.True(ui.CrossShown);
    }

    [Theory]
    [InlineData(true, AdsFailed)]
    [InlineData(false, NoInternetConnection)]
    public void RequestFailuresBecomeMessagePopups(bool adProvider, WindowName expected)
    {
        using var ui = new UiFixture();
        ui.Host.Frame();

        (adProvider ? Events.RequestFailedDueAdProviderTroubles : Events.RequestFailedDueConnectionTrouble).Publish();

        Assert.Equal(new[] { expected }, ui.Queue);
    }

    [Fact]
    public void ATimeOutOffersToRetryWithTheCrossAndOpensNothingNewWhileItShows()
    {
        using var ui = new UiFixture();
        ui.Host.Frame();
        var retries = 0;

        Events.RequestTimeIsOut.Publish((Action)(() => retries++));
        // The second time-out adds 10 instead of 1, so the final count tells which callback
        // survived: 1 means only the first, 10 only the second, 11 both.
        Events.RequestTimeIsOut.Publish((Action)(() => retries += 10));

        Assert.Equal(new[] { RequestTimeIsOut }, ui.Queue);
        var view = PopupView(RequestTimeIsOut);
        Assert.Equal(L10n.GetString("RequestTimeIsOut.Button"), UiKit.ButtonLabel(view.defButton!)!.Content);
        Assert.True(ui.CrossShown);
        view.defButton!.Click();
        Assert.Equal(1, retries);
    }

    [Fact]
    public void AWaitNobodyEndsIsTakenDownAfterItsTimeButNotDuringAnOutsideActivity()
    {
        using var ui = new UiFixture(new WindowSpec(Building));
        ui.Host.Frame();
        ui.Open(Building);
        StateController.CurrentState = State.externalActivity;
        Events.ProcessingStarted.Publish();

        // Runs well past the limit to show that time spent in an outside activity does not take
        // the overlay down.
        ui.Host.RunSeconds(ProcessingController.MaxProcessingTime + 10f);
        Assert.True(ui.Parts.Processing.IsShown);

        StateController.CurrentState = State.ui;
        // The full limit is still available after the outside activity: one second short of it the
        // overlay stays, and two seconds later, one second past it, the overlay is gone.
        ui.Host.RunSeconds(ProcessingController.MaxProcessingTime - 1f);
        Assert.True(ui.Parts.Processing.IsShown);
        ui.Host.RunSeconds(2f);
        Assert.False(ui.Parts.Processing.IsShown);
        Assert.True(ui[Building].FocusItem.ActiveSelf);
        Assert.True(ui.Logged(LogLevel.Warning, "the overlay is taken down"));
    }

    [Fact]
    public void AWaitThePlayerLeftTheGameDuringEndsWhenTheyComeBack()
    {
        using var ui = new UiFixture();
        ui.Host.Frame();
        ui.Host.Runtime.SetFocus(true);

        // Focus that comes and goes with no wait running changes nothing.
        ui.Host.Runtime.SetFocus(false);
        ui.Host.Runtime.SetFocus(true);
        Events.ProcessingStarted.Publish();
        Assert.True(ui.Parts.Processing.IsShown);

        // Losing focus alone must not end the wait, since the player may be away because of it;
        // only the return does.
        ui.Host.Runtime.SetFocus(false);
        Assert.True(ui.Parts.Processing.IsShown);
        ui.Host.Runtime.SetFocus(true);
        Assert.False(ui.Parts.Processing.IsShown);
    }

    // ---- the fade layer and the blurred still ----

    [Fact]
    public void TheFadeCoversTheStartThenFadesAndNoLongerCatchesTaps()
    {
        using var ui = new UiFixture();
        ui.Host.Frame();
        var fade = ui.Parts.Fade;
        Assert.True(fade.IsFillShown);
        Assert.Equal(1f, fade.FillAlpha);
        var settings = ui.Parts.Hud.Transform.Find("SettingsBtn")!.SceneObject.GetComponent<Button>()!;

        // While it covers the screen a tap on the display lands on the fill.
        ui.Tap(settings);
        Assert.Empty(ui.Queue);

        StateController.CurrentState = State.idle;
        // The fill stays fully opaque for the whole delay after init is left, so it is checked
        // just short of it; the further second covers the rest of the delay and the fade itself.
        ui.Host.RunSeconds(OverlapLayerController.FadeOutDelay - 0.1f);
        Assert.Equal(1f, fade.FillAlpha);
        ui.Host.RunSeconds(1f);
        Assert.False(fade.IsFillShown);

        ui.Tap(settings);
        Assert.Equal(new[] { WindowName.Settings }, ui.Queue);
    }

    [Fact]
    public void AFillThatIsInvisibleCatchesNoTapsEvenBeforeItIsPutAway()
    {
        using var ui = new UiFixture();
        ui.Host.Frame();
        var fill = ui.Parts.Fade.fillGO!.GetComponent<Image>()!;

        ui.Parts.Fade.SetFillAlpha(0f);
        // Read straight after the alpha is set, with no frame run, so the fill must stop catching
        // taps at once and not only when it is switched off.
        Assert.False(fill.RaycastTarget);
        ui.Parts.Fade.SetFillAlpha(0.2f);
        Assert.True(fill.RaycastTarget);
    }

    [Fact]
    public void AFadeInBeforeAChangeOfCityEndsFadedOutAfterBothFadeOuts()
    {
        using var ui = new UiFixture();
        StateController.CurrentState = State.idle;
        // Lets the start-up fade finish first, so that the fill seen below comes from FadeIn
        // alone.
        ui.Host.RunSeconds(1.5f);
        var fade = ui.Parts.Fade;

        fade.FadeIn();
        ui.Host.RunSeconds(0.5f);
        Assert.True(fade.IsFillShown);
        Assert.Equal(1f, fade.FillAlpha);

        // Clearing the old city and opening the new one each leave the init state.
        StateController.CurrentState = State.init;
        StateController.CurrentState = State.idle;
        ui.Host.RunSeconds(0.3f);
        StateController.CurrentState = State.init;
        StateController.CurrentState = State.idle;
        // Now 0.9 seconds have passed since the first exit from init and 0.6 since the second. The
        // fill must still be up here and gone 1.5 seconds later, so two overlapping fade-outs may
        // neither clear it early nor leave it stuck.
        ui.Host.RunSeconds(0.6f);
        Assert.True(fade.IsFillShown);
        ui.Host.RunSeconds(1.5f);
        Assert.False(fade.IsFillShown);
    }

    [Theory]
    [InlineData(1080, 1920, 216, 384)]
    [InlineData(1920, 1080, 384, 216)]
    [InlineData(1283, 722, 256, 144)]
    public void TheStillIsAFifthOfTheScreen(int w, int h, int tw, int th)
    {
        // Each side is divided by five and the fraction dropped: 1283 / 5 = 256.6 gives 256, and
        // 722 / 5 = 144.4 gives 144.
        Assert.Equal(new Vector2(tw, th), CreateBlurBackground.TextureSize(w, h));
    }

    // ---- screen ratios ----

    [Theory]
    [InlineData(2340, 1080, 0.8205f, 0.8205f, 886.15f)]
    [InlineData(1440, 1080, 1f, 1.3333f, 1440f)]
    [InlineData(1920, 1080, 1f, 1f, 1080f)]
    [InlineData(1280, 720, 1f, 1.5f, 1080f)]
    public void TheRatiosFollowTheScreenAgainstTheReferenceMatchedByWidth(int w, int h, float factor, float ratio, float matchedHeight)
    {
        using var ui = new UiFixture(new Vector2(w, h));
        var model = ui.Manager.model!;

        // Ratio is 1920 over the screen width, and the matched height is the screen height times
        // that: 2340 wide gives 0.8205 and 1080 x 0.8205 = 886.15. The popup factor follows it
        // downwards but stops at 1, so 1280 wide has ratio 1.5 and factor 1.
        Assert.Equal(factor, model.PopupsScaleFactor, 3);
        Assert.Equal(ratio, model.Ratio, 3);
        Assert.Equal(matchedHeight, model.MatchedHeight, 1);
        Assert.Equal(1920f, model.ReferenceResolutionWigth);
    }

    [Theory]
    [InlineData(1125, 2436, false)]
    [InlineData(2436, 1125, true)]
    public void OnlyTheWideNotchedScreenCountsAsTheNotchedPhone(int w, int h, bool notched)
    {
        using var ui = new UiFixture(new Vector2(w, h));

        // Both cases have the same two side lengths, so the answer has to depend on which one is
        // the width.
        Assert.Equal(notched, ui.Manager.model!.IsIPhoneX);
        if (w == 1125)
        {
            // The centre is in whole pixels with the half dropped: 1125 / 2 = 562.5 gives 562.
            Assert.Equal(new Vector3(562, 1218, 0), ui.Manager.model.ScreenCenterPoint);
        }
    }

    [Fact]
    public void APointOnTheScreenCentreIsAtTheCanvasCentreWithItsDepthScaled()
    {
        using var ui = new UiFixture(new Vector2(1600, 900));
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 20f;
        camera.Transform.Position = new Vector3(0, 10, -30);
        // Aiming the camera at the origin makes that point project to the exact screen centre,
        // which is why zero is expected below whatever the field of view.
        camera.Transform.LookAt(new Vector3(0, 0, 0));
        var depth = Vector3.Distance(camera.Transform.Position, Vector3.Zero);
        var model = ui.Manager.model!;

        var p = model.GetScreenPosition(Vector3.Zero, isAnchoredToCenter: true);

        Assert.Equal(0f, p.X, 2);
        Assert.Equal(0f, p.Y, 2);
        // The depth is scaled like the other axes: the distance is the root of 1000, about 31.62,
        // and the ratio 1920 / 1600 = 1.2, giving about 37.95.
        Assert.Equal(depth * model.Ratio, p.Z, 2);
        var corner = model.GetScreenPosition(Vector3.Zero, isAnchoredToCenter: false);
        // Without centre anchoring the same point is measured from the corner: half of 1600 x 900
        // times 1.2 gives (960, 540).
        Assert.Equal(800 * model.Ratio, corner.X, 1);
        Assert.Equal(450 * model.Ratio, corner.Y, 1);
    }

    [Fact]
    public void AnElementIsShrunkToItsParentAlongItsShorterSideButNeverGrown()
    {
        using var ui = new UiFixture();
        var parent = UiKit.CreateNode(ui.Parts.Canvas.Transform, "Parent", new Vector2(0.5f), new Vector2(400f, 300f));
        var small = UiKit.CreateNode(parent.Transform, "Small", new Vector2(0.5f), new Vector2(100f, 200f));
        var tall = UiKit.CreateNode(parent.Transform, "Tall", new Vector2(0.5f), new Vector2(200f, 800f));
        var wide = UiKit.CreateNode(parent.Transform, "Wide", new Vector2(0.5f), new Vector2(600f, 500f));

        Assert.Equal(1f, small.SceneObject.AddComponent<FitterScaleAspect>().GetScaleFactor());
        // Only the shorter side is compared. This element is 200 wide in a parent 400 wide, so it
        // keeps scale 1 even though its height of 800 exceeds the parent's 300.
        Assert.Equal(1f, tall.SceneObject.AddComponent<FitterScaleAspect>().GetScaleFactor());
        var fit = wide.SceneObject.AddComponent<FitterScaleAspect>();
        // Here the height of 500 is the shorter side, so the factor is 300 / 500 = 0.6, which also
        // brings the width from 600 to 360, inside the parent's 400.
        Assert.Equal(300f / 500f, fit.GetScaleFactor(), 4);
        Assert.Equal(0.6f, wide.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void AnElementsScalerScalesOnceAndRemovesItself()
    {
        using var ui = new UiFixture();
        var element = UiKit.CreateNode(ui.Parts.Canvas.Transform, "Element", new Vector2(0.5f), new Vector2(10f, 10f));
        var scalerObject = new SceneObject("Scaler");
        var scaler = scalerObject.AddComponent<UIElementsScaler>();
        scaler.scaleFactor = 1.5f;
        scaler.scaledElements = new[] { element };

        // Several frames are run so that a repeated scaling would show: three passes would give
        // 1.5 x 1.5 x 1.5 = 3.375 instead of 1.5.
        ui.Host.RunFrames(3);

        Assert.Equal(1.5f, element.Transform.LocalScale.X);
        Assert.False(scalerObject.IsAlive);
    }

    [Fact]
    public void SetListnerLeavesExactlyOneHandler()
    {
        var click = new UiEvent();
        var calls = new List<int>();
        click.AddListener(() => calls.Add(1));
        click.AddListener(() => calls.Add(2));

        // Replaces the two handlers already added instead of joining them, so one Invoke leaves
        // just 3 in the list.
        click.SetListner(() => calls.Add(3));
        click.Invoke();

        Assert.Equal(new[] { 3 }, calls);
    }
}
