using Burgmark.Game.Kernel;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.UI;

/// <summary>The one button of a shared popup.</summary>
public sealed class ButtonModel
{
    /// <summary>Localization key of the label.</summary>
    public string Text = string.Empty;

    public Action? Callback;

    /// <summary>True: the popup's default button; false: its reward (advert) button.</summary>
    public bool IsDefault = true;
}

/// <summary>What a shared popup shows; made fresh by the code that opens the popup.</summary>
public sealed class SharedPopupModel
{
    public string TitleText = string.Empty;

    public string? UpperContentText;

    public string? LowerContentText;

    public ButtonModel Button = new();

    /// <summary>An object to embed in the popup, or none.</summary>
    public SceneObject? ContentTransform;

    /// <summary>Whether the shared close cross shows.</summary>
    public bool CrossVisible;
}

/// <summary>
/// Serves every window name without a controller of its own: a generic message popup filled from the
/// <see cref="SharedPopupModel"/> of each opening. One controller exists per name served.
/// </summary>
public class SharedPopupController : WindowController
{
    public const string SharedPopupsName = "SharedPopups";

    private static readonly RuntimeLocal<RootSlot> Roots = new(() => new RootSlot());

    /// <summary>Template path of the popup's view.</summary>
    public string sharedPopupTemplate = UiTemplates.SharedPopupView;

    /// <summary>The parent of every shared popup view: the child "SharedPopups" of the manager's popup root.</summary>
    public static Transform? SharedPopupRoot
    {
        get
        {
            var slot = Roots.Value;
            if (slot.Root is { SceneObject.IsAlive: true } root)
            {
                return root;
            }

            slot.Root = UiController.Instance?.PopupsRoot?.Find(SharedPopupsName);
            return slot.Root;
        }
    }

    /// <summary>The view, made from its template under the shared popup root on first use.</summary>
    public override WindowView View
    {
        get
        {
            if (view is { IsAlive: true })
            {
                return view;
            }

            var parent = SharedPopupRoot ?? UiController.Instance?.PopupsRoot ?? Transform;
            var made = Instantiation.Instantiate(sharedPopupTemplate, parent);
            view = made?.GetComponent<SharedPopupView>();
            if (view is null)
            {
                if (made is not null)
                {
                    SceneObject.Destroy(made);
                }

                throw new InvalidOperationException($"SharedPopupController.View: template {sharedPopupTemplate} gives no shared popup view (window {Name})");
            }

            return view;
        }
    }

    public override void Invoke()
    {
        var model = Argument<SharedPopupModel>();
        if (model is null)
        {
            // A caller's mistake: show the default popup rather than an empty one.
            Log.Error($"SharedPopupController.Invoke: window {Name} was opened without a popup model; the default one is shown");
            model = (UiModel.Instance ?? throw new InvalidOperationException("SharedPopupController.Invoke: there is no UiModel")).GetPopupModel(Name);
        }

        ((SharedPopupView)View).Initialize(model);
        base.Invoke();
    }

    private sealed class RootSlot
    {
        public Transform? Root { get; set; }
    }
}

/// <summary>The shared popup's view: a title, up to two texts, optional embedded content and one button of two styles.</summary>
public class SharedPopupView : PopupView
{
    public Text? title;

    public Text? upperContentText;

    public Text? lowerContentText;

    public SceneObject? contentTransform;

    public Button? defButton;

    public Button? rewardButton;

    public Button? currentButton;

    public SharedPopupModel? model;

    /// <summary>The ribbon behind the title; it widens for a long title.</summary>
    public RectTransform? titleRibbon;

    public float minimumRibbonWidth = 560f;

    /// <summary>Fills the view from a model; parts the model does not name stay hidden.</summary>
    public void Initialize(SharedPopupModel popupModel)
    {
        ArgumentNullException.ThrowIfNull(popupModel);
        BaseSetup();
        model = popupModel;
        if (title is not null)
        {
            title.Content = L10n.GetString(popupModel.TitleText);
            if (titleRibbon is not null)
            {
                titleRibbon.SizeDelta = titleRibbon.SizeDelta with { X = MathF.Max(minimumRibbonWidth, title.PreferredWidth + 160f) };
            }
        }

        var button = popupModel.Button ?? new ButtonModel();
        currentButton = button.IsDefault ? defButton : rewardButton;
        if (currentButton is not null)
        {
            currentButton.SceneObject.SetActive(true);
            if (UiKit.ButtonLabel(currentButton) is { } label)
            {
                label.Content = L10n.GetString(button.Text);
            }

            currentButton.OnClick.AddListener(() => button.Callback?.Invoke());
        }

        Fill(upperContentText, popupModel.UpperContentText);
        Fill(lowerContentText, popupModel.LowerContentText);

        if (popupModel.ContentTransform is { IsAlive: true } content && contentTransform is not null)
        {
            contentTransform.SetActive(true);
            content.Transform.SetParent(contentTransform.Transform, keepWorld: true);
        }

        IsCrossHidden = !popupModel.CrossVisible;
    }

    /// <summary>Shown above the other shared popups.</summary>
    public override void Show()
    {
        base.Show();
        Transform.SetAsLastSibling();
    }

    /// <summary>Hides every optional part and drops the button handlers, so nothing carries over to the next opening.</summary>
    public override void Close()
    {
        defButton?.SceneObject.SetActive(false);
        rewardButton?.SceneObject.SetActive(false);
        upperContentText?.SceneObject.SetActive(false);
        lowerContentText?.SceneObject.SetActive(false);
        contentTransform?.SetActive(false);
        base.Close();
        defButton?.OnClick.RemoveAllListeners();
        rewardButton?.OnClick.RemoveAllListeners();
    }

    private static void Fill(Text? label, string? key)
    {
        if (label is null || key is null)
        {
            return;
        }

        label.Content = L10n.GetString(key);
        label.SceneObject.SetActive(true);
    }
}

/// <summary>A button handler for what is not available yet: it says so in a popup.</summary>
public sealed class NotImplemented : Component
{
    public void onClick() => UiController.ShowWindow(WindowName.NotImplemented, new object[]
    {
        new SharedPopupModel
        {
            TitleText = "NotImplementedScreen.Title",
            UpperContentText = "NotImplementedScreen.Main.Text",
            Button = new ButtonModel { Text = "Common.GotIt", IsDefault = true, Callback = () => UiController.Instance?.CloseCurrentWindow() },
        },
    });
}

/// <summary>Resource paths of the interface's code-built templates.</summary>
public static partial class UiTemplates
{
    public const string SharedPopupController = "Prefabs/UI/SharedPopupController";
    public const string SharedPopupView = "Prefabs/UI/SharedPopupView";
    public const string CashView = "Prefabs/UI/CashView";
    public const string RewardIcon = "Prefabs/UI/RewardIcon";
}
