using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.Services;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.UI;

/// <summary>
/// The simulated advert in front of the game: a full-screen layer over everything (it takes every tap meanwhile) with
/// the advert's card, its countdown, a progress bar and a close button. Closing a rewarded advert before its countdown
/// ends gives up the reward.
/// </summary>
public sealed class AdvertLayer : Component
{
    public SceneObject? Root;

    public Text? CountdownText;

    public Image? ProgressFill;

    public Button? CloseButton;

    public Text? KindText;

    /// <summary>Whether the layer shows (tests read it).</summary>
    public bool IsShown => Root is { ActiveSelf: true };

    /// <summary>Builds the layer as the last child of the canvas, so it is drawn over everything.</summary>
    public static AdvertLayer Build(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var node = UiKit.CreateStretched(canvas, "AdvertLayer");
        var layer = node.SceneObject.AddComponent<AdvertLayer>();
        var root = UiKit.CreateStretched(node.Transform, "Root");
        UiKit.AddImage(root, null, Palette.Outline.WithAlpha(0.92f));
        layer.Root = root.SceneObject;

        var card = UiKit.CreateImage(root.Transform, "Card", UiSprites.Panel, new Vector2(0.5f), new Vector2(1100f, 700f));
        card.RaycastTarget = false;
        var ribbon = UiKit.CreateImage(card.Transform, "Ribbon", UiSprites.Ribbon, new Vector2(0.5f, 1f), new Vector2(620f, 88f), new Vector2(0f, 44f));
        ribbon.RaycastTarget = false;
        var title = UiKit.CreateText(ribbon.Transform, "Title", "Advert.Title", TextRole.Title, new Vector2(0.5f), new Vector2(540f, 64f), new Vector2(0f, 6f));
        title.Wrap = false;
        title.SceneObject.AddComponent<Localizator>();

        // The "advert" itself: a sunny scene of coins standing in for a video.
        var picture = UiKit.CreateImage(card.Transform, "Picture", null, new Vector2(0.5f, 1f), new Vector2(960f, 330f), new Vector2(0f, -110f), UiColor.Hex("#BFDDE8"));
        picture.RaycastTarget = false;
        for (var i = 0; i < 5; i++)
        {
            var x = (i - 2) * 170f;
            var coin = UiKit.CreateImage(picture.Transform, "Coin" + i.ToString(CultureInfo.InvariantCulture), CurrencyIcons.IconName(Currency.Soft), new Vector2(0.5f), new Vector2(120f, 120f), new Vector2(x, (i % 2) * 40f - 20f));
            coin.RaycastTarget = false;
        }

        layer.KindText = ViewKit.LocalizedText(card.Transform, "Body", "Advert.Body", TextRole.Body, new Vector2(0.5f, 0f), new Vector2(960f, 60f), new Vector2(0f, 190f));

        layer.ProgressFill = ViewKit.ProgressBar(card.Transform, "Progress", new Vector2(0.5f, 0f), new Vector2(900f, 28f), new Vector2(0f, 130f), Palette.ButtonBlue, inset: 3f);

        layer.CountdownText = UiKit.CreateText(card.Transform, "Countdown", string.Empty, TextRole.Heading, new Vector2(0.5f, 0f), new Vector2(900f, 50f), new Vector2(0f, 60f));
        layer.CountdownText.Wrap = false;

        layer.CloseButton = UiKit.CreateCross(card.Transform, "Close", Vector2.One, new Vector2(-12f, -12f));
        layer.CloseButton.OnClick.AddListener(() => AdsService.Screen?.Close());
        root.SceneObject.SetActive(false);
        return layer;
    }

    protected override void OnLateUpdate() => Refresh();

    /// <summary>Shows the advert in front, if any, as it stands now.</summary>
    public void Refresh()
    {
        var screen = AdsService.Screen;
        var showing = screen is { IsShowing: true };
        if (Root is { } root && root.ActiveSelf != showing)
        {
            root.SetActive(showing);
        }

        if (!showing)
        {
            return;
        }

        var remaining = Math.Max(0f, screen!.Remaining);
        var duration = screen.ShowingDuration;
        if (ProgressFill is not null)
        {
            ProgressFill.FillAmount = duration > 0f ? Math.Clamp(1f - (remaining / duration), 0f, 1f) : 1f;
        }

        if (CountdownText is not null)
        {
            var seconds = ((int)MathF.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture);
            var key = screen.ShowingKind == AdKind.Rewarded ? "Advert.RewardIn" : "Advert.EndsIn";
            CountdownText.Content = Localization.GetString(key).Replace("{0}", seconds, StringComparison.Ordinal);
        }
    }
}
