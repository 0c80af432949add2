/*
 * Plays the windows that follow a save migration through the real window queue, mostly by pointer
 * presses, and checks that the wallets change only when the reward is taken. The first test lets
 * an old save be wiped and walks its three queued windows in order, each answer bringing up the
 * next. The other two start from a fresh game and open one window by hand, with amounts of zero or
 * with a given ad placement. The game is read through statics such as UiController, so each test
 * launches its own game first and disposes it at the end.
 */
using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.Tests.UI;
using Burgmark.Game.Persistence.Migration;

namespace Burgmark.Game.Tests.Persistence.Migration;

/// <summary>The windows the save migration opens, shown in the launched game and answered with the pointer.</summary>
public sealed class MigrationNoticeTests
{
    /// <summary>
    /// Version 0.8.2 has the code 82, below both test thresholds (90 and 95), which is the case
    /// that queues all three windows.
    /// </summary>
    [Fact]
    public void A_wiped_old_save_shows_the_change_log_then_pays_the_compensation_once_then_tells_of_the_new_ground()
    {
        // The launch is held back because OldSaveLaunch puts a recorder into ShowWindow; it has to
        // be cleared before the launch for the windows to open for real.
        using var run = new OldSaveLaunch("0.8.2", launch: false);
        VersionResolver.ShowWindow = null;
        run.Game.Launch();
        var host = run.Game.Host;
        host.RunSeconds(1.5f);
        // Read while the reward still waits in the queue, so a payment made merely by showing the
        // window would fail the comparison further down.
        var soft = run.Amount("Ashford0", Currency.Soft);
        var wood = run.Amount("Ashford0", Currency.Wood);
        var stone = run.Amount("Ashford0", Currency.Stone);

        Assert.True(UiController.IsShowing(WindowName.ChangeLog));
        Assert.True(UiController.IsInQueue(WindowName.IssueReward));
        Assert.True(UiController.IsInQueue(WindowName.BuildAreaShapeConflictCompensation));
        var changeLog = UiController.GetWindow(WindowName.ChangeLog)!;
        WindowPlay.Press(host, ((ChangeLogView)changeLog.View).Button!);

        Assert.True(UiController.IsShowing(WindowName.IssueReward));
        var reward = UiController.GetWindow<IssueRewardController>()!;
        var view = reward.RewardView;
        Assert.Equal(new[] { "2000", "300", "150" }, new[] { view.SoftField!.Content, view.WoodField!.Content, view.StoneField!.Content });
        Assert.Equal((soft, wood, stone), (run.Amount("Ashford0", Currency.Soft), run.Amount("Ashford0", Currency.Wood), run.Amount("Ashford0", Currency.Stone)));

        // A double press pays once.
        reward.OnButtonClick();
        reward.OnButtonClick();
        Assert.Equal(soft + 2000, run.Amount("Ashford0", Currency.Soft));
        Assert.Equal(wood + 300, run.Amount("Ashford0", Currency.Wood));
        Assert.Equal(stone + 150, run.Amount("Ashford0", Currency.Stone));

        // The next window in the queue is looked for one frame after the reward was answered.
        host.RunFrames(1);
        Assert.True(UiController.IsShowing(WindowName.BuildAreaShapeConflictCompensation));
        Assert.IsType<ShapeConflictNoticeController>(UiController.CurrentWindow);
        var notice = (ChangeLogView)UiController.CurrentWindow!.View;
        // The text is looked up by object names down the view's tree, so renaming Window, Panel or
        // Text there breaks this line.
        Assert.Equal("The land of the cities has a new shape and the old buildings could not stay. All your money is kept in your first town.", notice.Root!.Transform.Find("Window")!.Find("Panel")!.Find("Text")!.SceneObject.GetComponent<Text>()!.Content);
        WindowPlay.Press(host, notice.Button!);
        Assert.Null(UiController.CurrentWindow);
        Assert.Equal(State.idle, StateController.CurrentState);
        Assert.False(run.Game.HasLogged(Engine.Platform.LogLevel.Error, "is missing"));
    }

    [Fact]
    public void A_compensation_of_nothing_shows_zero_and_adds_nothing()
    {
        using var game = GameLaunch.Fresh();
        game.Host.RunSeconds(1.5f);
        // The controller exists before its window is shown, so its amounts can be set to zero
        // first.
        var reward = UiController.GetWindow<IssueRewardController>()!;
        reward.SoftAmount = 0;
        reward.WoodAmount = 0;
        reward.StoneAmount = 0;
        reward.RewardView.SetFieldsText(reward.SoftAmount, reward.WoodAmount, reward.StoneAmount);
        var before = Burgmark.Game.City.World.CurrentCity!.Bank.GetWallet(Currency.Soft)!.Amount;
        var changes = 0;
        Events.CashAmountChanged(Currency.Soft).Subscribe(() => changes++);

        UiController.ShowWindow(WindowName.IssueReward);
        Assert.Equal("0", reward.RewardView.SoftField!.Content);
        WindowPlay.Press(game.Host, reward.RewardView.Button!);
        Assert.Equal(before, Burgmark.Game.City.World.CurrentCity!.Bank.GetWallet(Currency.Soft)!.Amount);
        Assert.Null(UiController.CurrentWindow);
    }

    /// <summary>
    /// Area and none have no words of their own: the window still opens for them, with an empty
    /// title and text but the same button caption.
    /// </summary>
    public static TheoryData<AdPlacement, string, string> Placements => new()
    {
        { AdPlacement.DoubleBonus, "Double income", "We will let you know when your double income runs out." },
        { AdPlacement.Transfer, "Goods on the way", "We will let you know when your goods arrive." },
        { AdPlacement.Area, string.Empty, string.Empty },
        { AdPlacement.none, string.Empty, string.Empty },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_notify_me_window_tells_what_its_placement_is_about_and_its_button_closes_it(AdPlacement placement, string title, string content)
    {
        using var game = GameLaunch.Fresh();
        game.Host.RunSeconds(1.5f);
        UiController.ShowWindow(WindowName.NotifyMe, new object[] { placement });
        var view = (NotifyMeScreenView)UiController.CurrentWindow!.View;
        Assert.Equal(title, view.TitleText!.Content);
        Assert.Equal(content, view.ContentText!.Content);
        Assert.Equal("Notify me", view.ButtonText!.Content);
        WindowPlay.Press(game.Host, view.ActionButton!);
        Assert.Null(UiController.CurrentWindow);
        Assert.False(game.HasLogged(Engine.Platform.LogLevel.Error, "is missing"));
    }
}
