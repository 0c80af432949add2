using Burgmark.Game.UI;

namespace Burgmark.Game.Scenes;

/// <summary>
/// Puts the game scene's own windows under the window manager's popup root while the scene is built, so the manager
/// registers them when it starts: the area, settings, rate-us, change-log, issue-reward and notify-me windows.
/// </summary>
public static class GameWindows
{
    public static void AddTo(IngameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.Ui.PopupsRoot;
        Add(root);
    }

    /// <summary>Builds the windows under <paramref name="root"/>; the shared popups stay drawn above them.</summary>
    public static void Add(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        AreaScreenLayout.Build(root);
        var settings = SettingsScreenLayout.Build(root);
        var rateUs = RateUsScreenLayout.Build(root);
        settings.SubWindows.Add(rateUs);
        ChangeLogLayout.Build(root);
        IssueRewardLayout.Build(root);
        NotifyMeLayout.Build(root);
        ShapeConflictNoticeLayout.Build(root);
        DialogueScreenLayout.Build(root);
        root.Find(SharedPopupController.SharedPopupsName)?.SetAsLastSibling();
    }
}
