using Burgmark.Game.Kernel;
using Burgmark.Game.UI;

namespace Burgmark.Game.Services.Gdpr;

/// <summary>
/// The consent dialog: asks the player in a listed country whether data may be collected, with an accept box, a link
/// to the privacy page and OK. <see cref="Init"/> starts the location check, <see cref="Show"/> shows the dialog when
/// needed (or forced) and runs the after-close action when it is over. OK always closes the dialog, so a player can
/// decline; its green face only shows that consent is on.
/// </summary>
public sealed class GDPRCanvas : Component
{
    public const string ResourcePath = "GDPRCanvas";
    public const int SortOrder = 50;
    public const string TitleKey = "GDPR.Title";
    public const string TextKey = "GDPR.Text";
    public const string AcceptKey = "GDPR.Accept";
    public const string PrivacyKey = "GDPR.Privacy";
    public const string OkKey = "Common.OK";

    private static readonly RuntimeLocal<Statics> State = new(() => new Statics());

    /// <summary>The accept mark.</summary>
    public SceneObject? imageAccept;

    /// <summary>The enabled face of OK.</summary>
    public SceneObject? btnOkEnable;

    /// <summary>The privacy page; empty unless configured.</summary>
    public string href = string.Empty;

    public Button? AcceptButton;
    public Button? OkButton;
    public Button? LinkButton;
    public Text? TitleText;
    public Text? BodyText;
    public Text? AcceptText;
    public Text? LinkText;
    public Text? OkText;

    /// <summary>The line under the link, sized to its text.</summary>
    public Image? Underline;

    /// <summary>The dialog; made from <see cref="ResourcePath"/> (inactive) when there is none.</summary>
    public static GDPRCanvas instance
    {
        get
        {
            var s = State.Value;
            if (s.Instance is { IsRemoved: false } live)
            {
                return live;
            }

            var runtime = GameRuntime.Current ?? throw new InvalidOperationException("GDPRCanvas.instance: no runtime is current");
            if (!runtime.Resources.TemplateExists(ResourcePath))
            {
                Register(runtime);
            }

            var obj = Instantiation.Instantiate(ResourcePath)
                ?? throw new InvalidOperationException("GDPRCanvas.instance: the dialog " + ResourcePath + " could not be made");
            obj.SetActive(false);
            s.Instance = obj.GetComponent<GDPRCanvas>()
                ?? throw new InvalidOperationException("GDPRCanvas.instance: " + ResourcePath + " has no GDPRCanvas");
            return s.Instance;
        }
    }

    /// <summary>The dialog is on screen.</summary>
    public static bool isShow
    {
        get => State.Value.IsShow;
        private set => State.Value.IsShow = value;
    }

    /// <summary>No choice has been stored yet.</summary>
    public static bool needShow
    {
        get => State.Value.NeedShow;
        private set => State.Value.NeedShow = value;
    }

    /// <summary>What runs when the dialog is over.</summary>
    public static Action? actionAfterClose => State.Value.ActionAfterClose;

    /// <summary>The texts the dialog shows, by key; the loading screen gives its own language file. Empty texts by default.</summary>
    public static Func<string, string> Texts
    {
        get => State.Value.Texts;
        set => State.Value.Texts = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Registers the dialog's template at <see cref="ResourcePath"/>.</summary>
    public static void Register(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Resources.RegisterTemplate(ResourcePath, Build);
    }

    /// <summary>Starts the location check when the player has not chosen yet.</summary>
    public void Init()
    {
        if (!Settings.ConsentIsSelect)
        {
            needShow = true;
            GeoCountry.Load(InitCallback);
        }
        else
        {
            needShow = false;
        }
    }

    /// <summary>The location: a listed country or not. No answer leaves the stored value.</summary>
    public void InitCallback(GeoData? data)
    {
        if (data is not null)
        {
            Settings.InEU = Settings.Check(data.countryCode);
            Log.Info("GDPRCanvas: " + Settings.GetString());
        }
    }

    /// <summary>Shows the dialog when forced, or when no choice is stored and the player is in a listed country; otherwise runs the action now.</summary>
    public void Show(bool force, Action calback)
    {
        if (isShow)
        {
            return;
        }

        State.Value.ActionAfterClose = calback;
        if (force || (needShow && Settings.InEU))
        {
            isShow = true;
            SceneObject.SetActive(true);
            ShowConsent(Settings.Consent);
        }
        else
        {
            NextAction();
        }
    }

    /// <summary>The accept box: the first tap stores consent, each later one flips it.</summary>
    public void ClickBtnAccept()
    {
        Settings.ConsentIsSelect = true;
        var consent = !Settings.Consent;
        Settings.Consent = consent;
        ShowConsent(consent);
    }

    public void ClickBtnOk() => NextAction();

    /// <summary>Ends the dialog: the action runs, then the dialog goes.</summary>
    public void NextAction()
    {
        isShow = false;
        var s = State.Value;
        var action = s.ActionAfterClose;
        s.ActionAfterClose = null;
        action?.Invoke();
        Destroy(SceneObject);
    }

    /// <summary>The privacy link: opened only when it is an absolute http or https address.</summary>
    public void OpenHref() => UrlOpening.TryOpen(href);

    protected override void OnCreate()
    {
        href = GameRuntime.Current is { } runtime ? ServiceConfig.For(runtime).PrivacyUrl : string.Empty;
        Localize();
        AcceptButton?.OnClick.AddListener(ClickBtnAccept);
        OkButton?.OnClick.AddListener(ClickBtnOk);
        LinkButton?.OnClick.AddListener(OpenHref);
        if (btnOkEnable?.GetComponent<Button>() is { } enabledOk)
        {
            enabledOk.OnClick.AddListener(ClickBtnOk);
        }
    }

    protected override void OnDestroyed()
    {
        var s = State.Value;
        if (ReferenceEquals(s.Instance, this))
        {
            s.Instance = null;
            s.IsShow = false;
            s.ActionAfterClose = null;
        }

        // A location request still waiting is dropped with its runner.
        StaticCoroutine.Clear();
    }

    private void ShowConsent(bool consent)
    {
        imageAccept?.SetActive(consent);
        btnOkEnable?.SetActive(consent);
    }

    private void Localize()
    {
        var texts = Texts;
        void Set(Text? text, string key)
        {
            if (text is not null)
            {
                text.Content = texts(key);
            }
        }

        Set(TitleText, TitleKey);
        Set(BodyText, TextKey);
        Set(AcceptText, AcceptKey);
        Set(LinkText, PrivacyKey);
        if (OkText is not null)
        {
            OkText.Content = texts(OkKey);
        }

        if (btnOkEnable?.GetComponent<Button>() is { } enabledOk && UiKit.ButtonLabel(enabledOk) is { } label)
        {
            label.Content = texts(OkKey);
        }
    }

    /// <summary>
    /// The dialog's widgets: a dim over the screen, a parchment panel with a ribbon title, the text, the accept box with
    /// its label, the underlined privacy link and OK (grey while consent is off, green while on).
    /// </summary>
    private static void Build(SceneObject root)
    {
        root.Name = ResourcePath;
        root.Layer = Layers.UI;
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.Refresh();

        var popup = UiKit.CreatePopup(root.Transform, "Dialog", new PopupContent(string.Empty, string.Empty, [])
        {
            Size = new Vector2(1100f, 640f),
            Cross = false,
        });
        var window = popup.Window.Transform;
        var body = popup.Body.GetComponent<RectTransform>()!;
        body.OffsetMin = new Vector2(72f, 380f);
        body.OffsetMax = new Vector2(-72f, -80f);

        // The accept box and its label, in one row.
        var box = UiKit.CreateImage(window, "BtnAccept", UiSprites.Card, new Vector2(0f, 0f), new Vector2(64f, 64f), new Vector2(110f, 290f), Palette.WoodFrameDark);
        var inner = UiKit.CreateImage(box.Transform, "Inside", UiSprites.Card, new Vector2(0.5f), new Vector2(50f, 50f), default, Palette.Parchment);
        inner.RaycastTarget = false;
        var mark = UiKit.CreateImage(box.Transform, "ImageAccept", UiSprites.Check, new Vector2(0.5f), new Vector2(56f, 56f), default, Palette.ButtonGreen);
        mark.RaycastTarget = false;
        var accept = box.SceneObject.AddComponent<Button>();
        accept.TargetGraphic = box;
        var acceptLabel = UiKit.CreateText(window, "AcceptLabel", string.Empty, TextRole.Body, new Vector2(0f, 0f), new Vector2(830f, 90f), new Vector2(198f, 277f), TextAnchor.MiddleLeft);
        acceptLabel.RaycastTarget = false;

        // The privacy link: link-blue and underlined.
        var link = UiKit.CreateNode(window, "PrivacyLink", new Vector2(0.5f, 0f), new Vector2(700f, 56f), new Vector2(0f, 190f));
        var linkHit = UiKit.AddImage(link, null, UiColor.White.WithAlpha(0f));
        var linkText = UiKit.CreateText(link.Transform, "Label", string.Empty, TextRole.Body, new Vector2(0.5f), new Vector2(700f, 50f));
        linkText.Color = Palette.Link;
        linkText.Wrap = false;
        linkText.RaycastTarget = false;
        var underline = UiKit.CreateImage(link.Transform, "Underline", null, new Vector2(0.5f, 0f), new Vector2(320f, 3f), new Vector2(0f, 4f), Palette.Link);
        underline.RaycastTarget = false;
        var linkButton = link.SceneObject.AddComponent<Button>();
        linkButton.TargetGraphic = linkHit;
        link.SceneObject.AddComponent<OpenUrlInHref>();

        // OK: the grey face always answers; the green one lies over it while consent is on.
        var ok = UiKit.CreateButton(window, "BtnOk", string.Empty, ButtonStyle.Grey, new Vector2(0.5f, 0f), new Vector2(320f, UiKit.ButtonHeight), new Vector2(0f, 56f));
        var okEnable = UiKit.CreateButton(ok.Transform, "BtnOkEnable", string.Empty, ButtonStyle.Green, new Vector2(0.5f), new Vector2(320f, UiKit.ButtonHeight));

        var dialog = root.AddComponent<GDPRCanvas>();
        dialog.imageAccept = mark.SceneObject;
        dialog.btnOkEnable = okEnable.SceneObject;
        dialog.AcceptButton = accept;
        dialog.OkButton = ok;
        dialog.LinkButton = linkButton;
        dialog.TitleText = popup.Title;
        dialog.BodyText = popup.Body;
        dialog.AcceptText = acceptLabel;
        dialog.LinkText = linkText;
        dialog.OkText = UiKit.ButtonLabel(ok);
        dialog.Underline = underline;
    }

    protected override void OnStart()
    {
        if (Underline is not null && LinkText is not null)
        {
            var rt = Underline.GetComponent<RectTransform>()!;
            rt.SizeDelta = new Vector2(MathF.Min(700f, MathF.Max(40f, LinkText.PreferredWidth)), 3f);
        }
    }

    private sealed class Statics
    {
        public GDPRCanvas? Instance { get; set; }

        public bool IsShow { get; set; }

        public bool NeedShow { get; set; }

        public Action? ActionAfterClose { get; set; }

        public Func<string, string> Texts { get; set; } = _ => string.Empty;
    }
}

/// <summary>The privacy text's link: any link of it opens the dialog's privacy page.</summary>
public sealed class OpenUrlInHref : Component
{
    public void OnLinkClicked(string linkName) => GDPRCanvas.instance.OpenHref();
}

/// <summary>A window form of the consent dialog that the game never opens.</summary>
public sealed class GDPRScreenController : Burgmark.Game.UI.WindowController
{
}

/// <summary>The view of <see cref="GDPRScreenController"/>; unused.</summary>
public sealed class GDPRScreenView : Burgmark.Game.UI.PopupView
{
}

/// <summary>The consent dialog as the loading screen drives it, with the loading screen's texts.</summary>
public sealed class ConsentDialog : Burgmark.Game.Persistence.Preloading.IConsentDialog
{
    private readonly Func<string, string> _texts;

    public ConsentDialog(Func<string, string> texts)
    {
        _texts = texts ?? throw new ArgumentNullException(nameof(texts));
    }

    public void Init()
    {
        GDPRCanvas.Texts = _texts;
        GDPRCanvas.instance.Init();
    }

    public void Show(bool force, Action callback)
    {
        GDPRCanvas.Texts = _texts;
        GDPRCanvas.instance.Show(force, callback);
    }
}
