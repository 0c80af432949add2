/*
 * Checks the small widgets of the interface one at a time: countdown labels, the automation timer
 * and its button, a layered progress bar, a price tag and the reward icons that fly to the wallet.
 * Each test builds its own UiFixture, then either assembles a widget from fresh nodes or takes one
 * from the scene's head-up display. It calls the view directly, or runs frames and taps through
 * the fixture's host, and reads back texts, offsets, colours and active flags.
 */
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.Tests.UI;

public class SmallViewTests
{
    /// <summary>
    /// Label and Sign come back null when their flag is false, in spite of the non-null types, so a
    /// caller that switches one off has to discard it.
    /// </summary>
    private static (SceneObject Object, TimerView View, Text Label, WorldText Sign) Timer(UiFixture ui, bool label = true, bool sign = false)
    {
        var o = UiKit.CreateNode(ui.Parts.Canvas.Transform, "Timer", new Vector2(0.5f), new Vector2(200f, 50f)).SceneObject;
        var view = o.AddComponent<TimerView>();
        Text? text = null;
        WorldText? world = null;
        if (label)
        {
            text = UiKit.CreateText(o.Transform, "Label", string.Empty, TextRole.HudAmount, new Vector2(0.5f), new Vector2(200f, 50f));
            view.counterField = text;
        }

        if (sign)
        {
            var s = new SceneObject("Sign");
            world = s.AddComponent<WorldText>();
            view.meshCounterField = world;
        }

        return (o, view, text!, world!);
    }

    /// <summary>
    /// Fills the localized unit names into an expected text, so the tests do not depend on the
    /// language in use. Spaces in the pattern count: a time with a single unit ends in one, as in
    /// "1{h} ", while "59{m} 58{s}" does not.
    /// </summary>
    private static string Units(string text) =>
        text.Replace("{h}", L10n.GetString("TimeUnits.Hours"), StringComparison.Ordinal)
            .Replace("{m}", L10n.GetString("TimeUnits.Minutes"), StringComparison.Ordinal)
            .Replace("{s}", L10n.GetString("TimeUnits.Seconds"), StringComparison.Ordinal);

    [Fact]
    public void ATimerViewWithNoLabelDrawsNothingAndFailsNothing()
    {
        using var ui = new UiFixture();
        var (_, view, _, _) = Timer(ui, label: false);

        view.Initialize(30f);
        view.UpdateElements(12f);

        Assert.Equal(0, view.Bounces);
    }

    [Fact]
    public void TheLabelPopsOnlyWhenItsShortTextChanges()
    {
        using var ui = new UiFixture();
        var (_, view, label, _) = Timer(ui);

        view.Initialize(3600f);
        Assert.Equal(Units("1{h} "), label.Content);
        // Taken after Initialize because the first drawing may pop too; only the difference from
        // here on is checked.
        var popped = view.Bounces;

        // Part seconds are rounded up: 3599.9 and 3599.5 both still read as 3600 s, one hour, so
        // the text stays and nothing pops. 3598 s is 59 × 60 + 58 and gives a new text, hence
        // exactly one more pop.
        view.UpdateElements(3599.9f);
        view.UpdateElements(3599.5f);
        Assert.Equal(popped, view.Bounces);
        view.UpdateElements(3598f);
        Assert.Equal(Units("59{m} 58{s}"), label.Content);
        Assert.Equal(popped + 1, view.Bounces);
    }

    [Fact]
    public void WithBothLabelsOnlyTheScreenLabelPops()
    {
        using var ui = new UiFixture();
        var (_, view, label, sign) = Timer(ui, label: true, sign: true);

        view.Initialize(90f);
        view.UpdateElements(61f);

        Assert.Equal(label.Content, sign.Content);
        Assert.Equal(Units("1{m} 1{s}"), sign.Content);
        // Two texts were drawn, for 90 s and for 61 s, into two labels each. A count of 2 rather
        // than 4 shows that the world sign adds no pops of its own.
        Assert.Equal(2, view.Bounces);
    }

    [Fact]
    public void ATimerDrawsIntoTheViewOnItsObject()
    {
        using var ui = new UiFixture();
        var (o, _, label, _) = Timer(ui);
        var timer = o.AddComponent<TimerController>();

        timer.Initialize(10f, () => { });
        // Making the timer visible draws the full time at once; no frame runs before the next
        // check.
        timer.isVisible = true;
        Assert.Equal(Units("10{s} "), label.Content);
        // 10 − 3.1 leaves 6.9 s, which rounds up to 7. The extra tenth keeps the check away from
        // the edge between two seconds.
        ui.Host.RunSeconds(3.1f);
        Assert.Equal(Units("7{s} "), label.Content);
    }

    [Fact]
    public void TheAutomationTimerStandsInForItsButton()
    {
        using var ui = new UiFixture();
        // Inactive objects are searched as well, since the timer is hidden whenever its button is
        // shown.
        var timer = ui.Parts.Hud.GetComponentInChildren<AutomationTimerView>(includeInactive: true)!;
        var button = timer.AutomationButton!.SceneObject;

        timer.SetState(true);
        Assert.Equal((false, true), (button.ActiveSelf, timer.SceneObject.ActiveSelf));
        timer.SetState(false);
        Assert.Equal((true, false), (button.ActiveSelf, timer.SceneObject.ActiveSelf));
        // SetState swaps which of the two is active, whereas Display(false) hides both, so the
        // button does not come back in the timer's place.
        timer.Display(false);
        Assert.Equal((false, false), (button.ActiveSelf, timer.SceneObject.ActiveSelf));
    }

    [Fact]
    public void TheAutomationButtonOpensTheDoubleIncomeWindow()
    {
        using var ui = new UiFixture();
        // The fade layer has to be gone first, or the tap would not reach the button.
        ui.LeaveInit();
        var button = ui.Parts.Hud.GetComponentInChildren<AutomationButtonView>()!;

        ui.Tap(button.automateButton!);

        Assert.Equal(new[] { WindowName.Automation }, ui.Queue);
    }

    /// <summary>
    /// The offset is frame width × (rate − 1) + border: at 0.5 it is 200 × −0.5 + 4 = −96. Rates
    /// above 1 are held at 1, so 2.5 gives 4 like a full bar, but rates below 0 are not held: −0.5
    /// gives −296.
    /// </summary>
    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(2.5f, 4f)]
    [InlineData(0.5f, -96f)]
    [InlineData(0f, -196f)]
    [InlineData(-0.5f, -296f)]
    public void ALayeredBarStretchesInsideItsFrame(float rate, float offsetX)
    {
        using var ui = new UiFixture();
        var frame = UiKit.CreateNode(ui.Parts.Canvas.Transform, "Frame", new Vector2(0.5f), new Vector2(200f, 20f));
        var bar = UiKit.CreateStretched(frame.Transform, "Bar");
        var view = frame.SceneObject.AddComponent<ProgressBarLayeredView>();
        view.BackGroundTransform = frame;
        view.ProgressBarTransform = bar;
        view.BorderSize = 4;

        view.UpdateFillRate(rate);

        Assert.Equal(new Vector2(offsetX, 0f), bar.OffsetMax);
    }

    /// <summary>
    /// The amount is given as positive and shown as a cost, with a minus in front. 1234 shortens to
    /// "1,23 K"; an amount too small for a suffix keeps the space where it would stand, as in "-50
    /// ".
    /// </summary>
    [Theory]
    [InlineData(1234L, true, "-1,23 K")]
    [InlineData(50L, false, "-50 ")]
    public void APriceTagShowsTheAmountOnAGreenOrRedTape(long price, bool affordable, string text)
    {
        using var ui = new UiFixture();
        var o = new SceneObject("Tag");
        var view = o.AddComponent<CashFieldView>();
        view.priceField = UiKit.CreateText(ui.Parts.Canvas.Transform, "Price", string.Empty, TextRole.Caption, new Vector2(0.5f), new Vector2(100f, 30f));
        view.tapeImage = UiKit.CreateImage(ui.Parts.Canvas.Transform, "Tape", null, new Vector2(0.5f), new Vector2(100f, 30f));

        view.UpdateField(price, affordable);

        Assert.Equal(text, view.priceField.Content);
        Assert.Equal(affordable ? UiColor.FromBytes(38, 144, 34) : UiColor.FromBytes(255, 0, 0), view.tapeImage.Color);
    }

    [Fact]
    public void RewardIconsFlyToTheWalletAndOnlyThoseStillInFlightAreKept()
    {
        using var ui = new UiFixture();
        var reward = ui.Parts.Hud.GetComponent<RewardView>()!;
        var from = UiKit.CreateNode(ui.Parts.Canvas.Transform, "From", new Vector2(0.5f), new Vector2(10f, 10f), new Vector2(-400f, -200f)).SceneObject;
        var to = UiKit.CreateNode(ui.Parts.Canvas.Transform, "To", new Vector2(0f, 1f), new Vector2(10f, 10f), new Vector2(100f, -40f)).SceneObject;
        // One frame passes before the first spawn, so the two new nodes have been through a frame
        // when their places are used.
        ui.Host.Frame();

        var first = reward.SpawnParticle(Currency.Wood, from, to)!;
        // The sprite is looked up by child index, so the particle's third child has to remain the
        // one that carries the currency icon.
        Assert.Equal("Icon_Wood", first.Transform.GetChild(2).SceneObject.GetComponent<Image>()!.Sprite!.Name);
        // An icon starts at scale zero and is therefore not visible in the moment it is spawned.
        Assert.Equal(Vector3.Zero, first.Transform.LocalScale);
        ui.Host.RunSeconds(reward.FlowDuration + 0.1f);
        Assert.False(first.IsAlive);
        Assert.Empty(reward.Particles);

        var a = reward.SpawnParticle(Currency.Soft, from, to)!;
        ui.Host.RunSeconds(reward.FlowDuration * 0.5f);
        var b = reward.SpawnParticle(Currency.Soft, from, to)!;
        // The icons start half a flight apart. Now a is 0.05 s past its full flight and gone,
        // while b is only just past its half and has to be the one entry left.
        ui.Host.RunSeconds((reward.FlowDuration * 0.5f) + 0.05f);
        Assert.False(a.IsAlive);
        Assert.Equal(new[] { b }, reward.Particles);

        // Disposing also ends the flights under way: b has half its time left, yet is dead a frame
        // later.
        reward.Dispose();
        ui.Host.Frame();
        Assert.False(b.IsAlive);
        Assert.Empty(reward.Particles);
    }
}
