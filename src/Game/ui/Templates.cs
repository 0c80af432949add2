namespace Burgmark.Game.UI;

/// <summary>The code-built templates the interface instantiates: the shared popup, a head-up wallet chip, a reward icon.</summary>
public static partial class UiTemplates
{
    /// <summary>Registers the templates in the running game's resources (again is harmless: a new registration replaces the old).</summary>
    public static void Register(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var resources = runtime.Resources;
        resources.RegisterTemplate(SharedPopupController, o =>
        {
            Ui(o);
            o.AddComponent<UI.SharedPopupController>();
        });
        resources.RegisterTemplate(SharedPopupView, BuildSharedPopupView);
        resources.RegisterTemplate(CashView, BuildCashChip);
        resources.RegisterTemplate(RewardIcon, BuildRewardIcon);
    }

    private static RectTransform Ui(SceneObject o)
    {
        o.Layer = Layers.UI;
        return o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
    }

    /// <summary>
    /// The shared popup: a dim over the screen that keeps taps from what lies below, and a parchment window with the
    /// title on a ribbon, an upper and a lower text, a slot for embedded content and the two buttons.
    /// </summary>
    private static void BuildSharedPopupView(SceneObject o)
    {
        Ui(o).Stretch();
        var view = o.AddComponent<SharedPopupView>();
        var root = UiKit.CreateStretched(o.Transform, "Root");
        // The still behind windows is dimmed already; this lighter dim darkens a window under the popup and keeps its taps.
        UiKit.AddImage(root, null, Palette.Dim.WithAlpha(0.2f));
        var window = UiKit.CreateNode(root.Transform, "Window", new Vector2(0.5f), new Vector2(880f, 470f));
        WindowLayout.AddParchment(window);

        var upper = UiKit.CreateNode(window.Transform, "UpperText", new Vector2(0.5f, 1f), new Vector2(780f, 180f), new Vector2(0f, -70f));
        view.upperContentText = UiKit.AddText(upper, string.Empty, TextRole.Body);
        upper.SceneObject.SetActive(false);

        var content = UiKit.CreateNode(window.Transform, "Content", new Vector2(0.5f), new Vector2(780f, 120f), new Vector2(0f, 10f));
        view.contentTransform = content.SceneObject;
        content.SceneObject.SetActive(false);

        var lower = UiKit.CreateNode(window.Transform, "LowerText", new Vector2(0.5f, 0f), new Vector2(780f, 90f), new Vector2(0f, 200f));
        view.lowerContentText = UiKit.AddText(lower, string.Empty, TextRole.Secondary);
        lower.SceneObject.SetActive(false);

        var buttonY = new Vector2(0f, 48f + (UiKit.ButtonHeight * 0.5f));
        view.defButton = UiKit.CreateButton(window.Transform, "DefaultButton", string.Empty, ButtonStyle.Green, new Vector2(0.5f, 0f), new Vector2(340f, UiKit.ButtonHeight), buttonY);
        view.defButton.SceneObject.SetActive(false);
        view.rewardButton = UiKit.CreateButton(window.Transform, "RewardButton", string.Empty, ButtonStyle.Blue, new Vector2(0.5f, 0f), new Vector2(340f, UiKit.ButtonHeight), buttonY, UiSprites.Play);
        view.rewardButton.SceneObject.SetActive(false);

        // The ribbon straddles the panel's top edge.
        (view.titleRibbon, view.title) = WindowLayout.TitleRibbon(window.Transform, string.Empty);
        view.crossAnchor = window;
    }

    /// <summary>A head-up wallet: a dark chip with the currency's icon over its left end, the amount, the 5-second line and the income under it.</summary>
    private static void BuildCashChip(SceneObject o)
    {
        var rt = Ui(o);
        rt.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(232f, 48f));
        var back = UiKit.CreateStretched(o.Transform, "Back");
        UiKit.AddImage(back, UiSprites.Pill, Palette.HudPill).RaycastTarget = false;

        var fillNode = UiKit.CreateNode(o.Transform, "Fill", new Vector2(0.5f, 0f), new Vector2(176f, 5f), new Vector2(20f, 3f));
        var fillImage = UiKit.AddImage(fillNode, GameSprites.FillLine, Palette.Coin);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        fillImage.RaycastTarget = false;

        var icon = ViewKit.Picture(o.Transform, "Icon", null, new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(4f, 2f));

        var amount = UiKit.CreateText(o.Transform, "Amount", "0 ", TextRole.HudAmount, new Vector2(0f, 0.5f), new Vector2(148f, 44f), new Vector2(76f, 1f), TextAnchor.MiddleLeft);
        amount.Wrap = false;
        amount.RaycastTarget = false;

        var income = UiKit.CreateText(o.Transform, "Income", string.Empty, TextRole.Secondary, Vector2.Zero, new Vector2(160f, 32f), new Vector2(76f, -4f), TextAnchor.UpperLeft);
        income.RectTransform.Pivot = new Vector2(0f, 1f);
        income.Wrap = false;
        income.OutlineWidth = 1.5f;
        income.RaycastTarget = false;

        var view = o.AddComponent<CashView>();
        view.CurrencyIconGO = icon.SceneObject;
        view.TextFiledGO = amount.SceneObject;
        var player = o.AddComponent<AnimationPlayer>();
        player.AddClip(new AnimationClip("Refresh", 0.3f) { Sampler = (_, t) => icon.Transform.LocalScale = new Vector3(1f + (0.07f * MathF.Sin(MathF.PI * Math.Clamp(t / 0.3f, 0f, 1f)))) });
        view.CurrencyAnim = player;
        o.AddComponent<FillView>().image = fillImage;
        o.AddComponent<RevenueView>().Label = income;
    }

    /// <summary>A flying reward icon: a soft shadow, a ring and, as its third child, the currency picture.</summary>
    private static void BuildRewardIcon(SceneObject o)
    {
        Ui(o).Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(64f, 64f));
        UiKit.CreateImage(o.Transform, "Shadow", UiSprites.Disc, new Vector2(0.5f), new Vector2(60f, 60f), new Vector2(0f, -4f), UiColor.Black.WithAlpha(0.25f)).RaycastTarget = false;
        UiKit.CreateImage(o.Transform, "Ring", UiSprites.Ring, new Vector2(0.5f), new Vector2(64f, 64f), default, Palette.Cream.WithAlpha(0.8f)).RaycastTarget = false;
        var picture = ViewKit.Picture(o.Transform, "Picture", null, new Vector2(0.5f), new Vector2(56f, 56f));
    }
}
