using Burgmark.Engine.Rendering;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.Persistence;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.UI;

/// <summary>
/// A control that turns on and off at a click and colours its images by its state: every image on its object and
/// below (or only its own with <see cref="colorizeChilds"/> false) in the active or the inactive colour.
/// </summary>
public sealed class Switch : Component, IPointerClickHandler
{
    public UiColor ActiveColor = UiColor.White;

    public UiColor InactiveColor = new(0.5f, 0.5f, 0.5f, 1f);

    public Image[]? _images;

    public bool colorizeChilds = true;

    public bool _isOn;

    /// <summary>Run with the new value after each click.</summary>
    public UiEvent<bool> OnClick = new();

    /// <summary>Shown only while off (the red slash over the icon); it keeps its own colour.</summary>
    public SceneObject? offMark;

    /// <summary>The images it colours, found on first use (inactive ones included).</summary>
    public Image[] images
    {
        get
        {
            if (_images is null)
            {
                var found = colorizeChilds ? SceneObject.GetComponentsInChildren<Image>(includeInactive: true) : SceneObject.GetComponents<Image>();
                _images = offMark is null ? found.ToArray() : found.Where(i => !i.Transform.IsChildOf(offMark.Transform)).ToArray();
            }

            return _images;
        }
    }

    public bool isOn
    {
        get => _isOn;
        set
        {
            _isOn = value;
            SetColor();
        }
    }

    public void SetColor()
    {
        foreach (var image in images)
        {
            if (image.IsAlive)
            {
                image.Color = _isOn ? ActiveColor : InactiveColor;
            }
        }

        offMark?.SetActive(!_isOn);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        _isOn = !_isOn;
        OnClick.Invoke(_isOn);
        SetColor();
    }
}

/// <summary>The face of a switch-like toggle: the green track with its knob at the right shows exactly while it is on.</summary>
public sealed class ToggleLook : Component
{
    public Toggle? toggle;

    public SceneObject? onFace;

    protected override void OnLateUpdate()
    {
        if (toggle is not null && onFace is not null && onFace.ActiveSelf != toggle.IsOn)
        {
            onFace.SetActive(toggle.IsOn);
        }
    }
}

/// <summary>
/// The settings window: sound and music act at once, and so do the language and the graphics mode; roads, block
/// animation, clouds, quality and camera sensitivity are the window's working copy, stored and announced when it closes.
/// It also shows the game's version and opens the rate-us window over itself.
/// </summary>
public sealed class SettingsScreenController : WindowController
{
    internal const string BlocksAnimationLogLine = "sView.BlocksAnimatesToggle.isOn != prefs.BlockAnimationEnabled";

    private static readonly LiveInstance<SettingsScreenController> Live = new();

    /// <summary>False until the first opening in the scene has loaded the controls.</summary>
    public bool isInitialized;

    private bool handlersAdded;

    public static SettingsScreenController? Instance => Live.Current;

    public SettingsScreenView SettingsView => (SettingsScreenView)View;

    /// <summary>The head-up display's settings button.</summary>
    public static void OnSettingsButtonPressed() => UiController.ShowWindow(WindowName.Settings, Array.Empty<object>());

    /// <summary>The player's options: the record's, made with the defaults when it has none yet.</summary>
    public static PlayerPreferences Prefs => ProgressController.PlayerData.Prefs ??= ProgressController.GetInitialPrefs();

    public void OnRateUsButtonClick() => UiController.ShowWindow(WindowName.RateUs, Array.Empty<object>());

    public override void Invoke()
    {
        base.Invoke();
        Initialize();
        SettingsView.ShowLanguage(L10n.CurrentLanguage);
        SettingsView.ShowGraphics(GraphicsChoice.Load(Runtime.Services.Preferences, Runtime.Logger));
    }

    /// <summary>Loads the controls from the preferences, once per scene: later openings keep what the controls show.</summary>
    public void Initialize()
    {
        if (isInitialized)
        {
            return;
        }

        var prefs = Prefs;
        var v = SettingsView;
        v.QualitySlider?.SetValueWithoutNotify(prefs.QualityLevel);
        v.SensitivitySlider?.SetValueWithoutNotify(prefs.Sensitivity);
        v.BlocksAnimatesToggle?.SetIsOnWithoutNotify(prefs.BlockAnimationEnabled);
        v.RoadsUpdatesToggle?.SetIsOnWithoutNotify(prefs.RoadsUpdateEnabled);
        v.CloudsToggle?.SetIsOnWithoutNotify(prefs.CloudsEnabled);
        if (v.SoundSwitch is not null)
        {
            v.SoundSwitch.isOn = !prefs.SoundOff;
        }

        if (v.MusicSwitch is not null)
        {
            v.MusicSwitch.isOn = !prefs.MusicOff;
        }

        if (v.AppVersion is not null)
        {
            v.AppVersion.Content = L10n.GetString("Settings.Version") + " " + Runtime.Services.Application.Version;
        }

        v.ShowQualityLevel();
        isInitialized = true;
    }

    /// <summary>Sound at once: the preference first, as the sound reads it when it comes back on.</summary>
    public void OnSoundSwitched(bool on)
    {
        Prefs.SoundOff = !on;
        Events.SoundToggleSwithced.Publish(on);
    }

    public void OnMusicSwitched(bool on)
    {
        Events.MusicToggleSwitched.Publish(on);
        Prefs.MusicOff = !on;
    }

    /// <summary>The language at once: its texts load, the choice goes into the player record, and every label follows.</summary>
    public void OnLanguageSelected(SystemLanguage language)
    {
        L10n.SwitchTo(language);
        SettingsView.ShowLanguage(L10n.CurrentLanguage);
        if (SettingsView.AppVersion is { } version)
        {
            version.Content = L10n.GetString("Settings.Version") + " " + Runtime.Services.Application.Version;
        }
    }

    /// <summary>
    /// The graphics mode: kept in this computer's preferences (as --graphics gives it for one run) and taken by the
    /// scenery from the next city opened; multisampling follows at the next start.
    /// </summary>
    public void OnGraphicsSelected(GraphicsPreference preference)
    {
        GraphicsChoice.Save(Runtime.Services.Preferences, preference);
        var settings = GraphicsSettings.Of(Runtime);
        settings.Mode = GraphicsChoice.Resolve(preference, settings.Renderer);
        SettingsView.ShowGraphics(preference);
    }

    public override void Close()
    {
        var prefs = Prefs;
        var v = SettingsView;
        if (v.RoadsUpdatesToggle is { } roads && roads.IsOn != prefs.RoadsUpdateEnabled)
        {
            prefs.RoadsUpdateEnabled = roads.IsOn;
            Events.RoadUpdateToggleSwithed.Publish(roads.IsOn);
        }

        if (v.BlocksAnimatesToggle is { } blocks && blocks.IsOn != prefs.BlockAnimationEnabled)
        {
            Log.Info(BlocksAnimationLogLine);
            prefs.BlockAnimationEnabled = blocks.IsOn;
            Events.BlocksAnimationToggleSwithed.Publish(blocks.IsOn);
        }

        if (v.CloudsToggle is { } clouds && clouds.IsOn != prefs.CloudsEnabled)
        {
            prefs.CloudsEnabled = clouds.IsOn;
            Events.CloudsToggleSwithed.Publish(clouds.IsOn);
        }

        if (v.QualitySlider is { } quality && (int)quality.Value != prefs.QualityLevel)
        {
            prefs.QualityLevel = (int)quality.Value;
            Events.QualityLevelSelected.Publish(prefs.QualityLevel);
        }

        // Compared exactly: a slider moved away and back to the stored value publishes nothing.
        if (v.SensitivitySlider is { } sensitivity && sensitivity.Value != prefs.Sensitivity)
        {
            prefs.Sensitivity = sensitivity.Value;
            var diagonal = (UiModel.Instance?.actualScreenDiagonal) ?? 0d;
            Events.SensitivityLevelSelected.Publish(new SensitivitySelection(prefs.Sensitivity, diagonal));
        }

        base.Close();
    }

    protected override void OnCreate()
    {
        Live.Set(this);
        AddHandlers();
    }

    protected override void OnStart() => AddHandlers();

    protected override void OnDestroyed()
    {
        var v = view as SettingsScreenView;
        v?.RateUsButton?.OnClick.RemoveListener(OnRateUsButtonClick);
        v?.SoundSwitch?.OnClick.RemoveListener(OnSoundSwitched);
        v?.MusicSwitch?.OnClick.RemoveListener(OnMusicSwitched);
        Live.Release(this);
    }

    private void AddHandlers()
    {
        if (handlersAdded || view is not SettingsScreenView v)
        {
            return;
        }

        handlersAdded = true;
        v.RateUsButton?.OnClick.AddListener(OnRateUsButtonClick);
        v.SoundSwitch?.OnClick.AddListener(OnSoundSwitched);
        v.MusicSwitch?.OnClick.AddListener(OnMusicSwitched);
        foreach (var (language, button) in v.LanguageButtons)
        {
            button.OnClick.AddListener(() => OnLanguageSelected(language));
        }

        foreach (var (preference, button) in v.GraphicsButtons)
        {
            button.OnClick.AddListener(() => OnGraphicsSelected(preference));
        }
    }
}

/// <summary>The settings window's view: its controls, in the order the window lists them.</summary>
public sealed class SettingsScreenView : FullScreenView
{
    public Toggle? RoadsUpdatesToggle;

    public Toggle? BlocksAnimatesToggle;

    public Toggle? CloudsToggle;

    public Slider? QualitySlider;

    public Slider? SensitivitySlider;

    public Button? RateUsButton;

    public Switch? SoundSwitch;

    public Switch? MusicSwitch;

    public Text? AppVersion;

    /// <summary>The level the quality slider stands at.</summary>
    public Text? QualityLevelLabel;

    public List<(SystemLanguage Language, Button Button)> LanguageButtons = new();

    public List<(GraphicsPreference Preference, Button Button)> GraphicsButtons = new();

    /// <summary>The chosen entry of a row of choices shows green, the others parchment.</summary>
    public void ShowLanguage(SystemLanguage current) => Highlight(LanguageButtons, current);

    public void ShowGraphics(GraphicsPreference current) => Highlight(GraphicsButtons, current);

    public void ShowQualityLevel()
    {
        if (QualityLevelLabel is not null && QualitySlider is not null)
        {
            QualityLevelLabel.Content = ((int)QualitySlider.Value).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void OnStart()
    {
        QualitySlider?.OnValueChanged.AddListener(_ => ShowQualityLevel());
    }

    private static void Highlight<T>(List<(T Key, Button Button)> buttons, T current)
        where T : struct, Enum
    {
        foreach (var (key, button) in buttons)
        {
            var chosen = EqualityComparer<T>.Default.Equals(key, current);
            if (button.TargetGraphic is Image image)
            {
                image.Sprite = UiSprites.For(button.SceneObject.Runtime).Find(chosen ? UiSprites.ButtonGreen : UiSprites.ButtonGrey);
            }
        }
    }
}

/// <summary>Builds the settings window: a full-screen parchment with two columns of rows and its own close cross.</summary>
public static class SettingsScreenLayout
{
    private const float RowHeight = 118f;
    private const float ColumnWidth = 780f;

    public static SettingsScreenController Build(Transform parent)
    {
        WindowSprites.Install(GameRuntime.Current);
        var parts = WindowLayout.FullScreen<SettingsScreenController, SettingsScreenView>(parent, WindowName.Settings, "Settings.Title");
        var view = parts.View;
        var screen = parts.Panel.Transform;

        var left = Column(screen, "Left", -430f);
        var right = Column(screen, "Right", 430f);

        view.SoundSwitch = SwitchRow(left, 0, "Sound", WindowSprites.Speaker, "Settings.Sound");
        view.MusicSwitch = SwitchRow(left, 1, "Music", WindowSprites.Note, "Settings.Music");
        view.RoadsUpdatesToggle = ToggleRow(left, 2, "Roads", WindowSprites.Road, "Settings.Roads");
        view.BlocksAnimatesToggle = ToggleRow(left, 3, "BlocksAnimation", WindowSprites.Bounce, "Settings.BlockAnimation");
        view.CloudsToggle = ToggleRow(left, 4, "Clouds", WindowSprites.Cloud, "Settings.Clouds");

        var language = Row(right, 0, "Language", WindowSprites.Globe, "Settings.Language");
        view.LanguageButtons.Add((SystemLanguage.English, Choice(language, 0, "Settings.Language.English")));
        view.LanguageButtons.Add((SystemLanguage.Russian, Choice(language, 1, "Settings.Language.Russian")));
        view.LanguageButtons.Add((SystemLanguage.German, Choice(language, 2, "Settings.Language.German")));

        var graphics = Row(right, 1, "Graphics", WindowSprites.Screen, "Settings.Graphics");
        view.GraphicsButtons.Add((GraphicsPreference.Auto, Choice(graphics, 0, "Settings.Graphics.Auto")));
        view.GraphicsButtons.Add((GraphicsPreference.Light, Choice(graphics, 1, "Settings.Graphics.Light")));
        view.GraphicsButtons.Add((GraphicsPreference.Full, Choice(graphics, 2, "Settings.Graphics.Full")));

        var quality = Row(right, 2, "Quality", WindowSprites.Screen, "Settings.Quality");
        view.QualitySlider = SliderControl(quality, 0f, QualityInitializer.HighestLevel, 300f);
        var level = UiKit.CreateText(quality, "Level", "0", TextRole.Heading, new Vector2(1f, 0.5f), new Vector2(60f, 60f), new Vector2(-24f, 0f));
        level.RaycastTarget = false;
        view.QualityLevelLabel = level;

        var sensitivity = Row(right, 3, "Sensitivity", WindowSprites.Hand, "Settings.Sensitivity");
        view.SensitivitySlider = SliderControl(sensitivity, 0.1f, 1f, 360f);

        var rate = ViewKit.LocalizedButton(right, "RateUsButton", "Settings.RateUs", ButtonStyle.Gold, new Vector2(0.5f, 1f), new Vector2(420f, 96f), new Vector2(0f, -(RowHeight * 4f) - 70f), UiSprites.Star);
        view.RateUsButton = rate;

        var version = UiKit.CreateText(screen, "AppVersion", string.Empty, TextRole.Caption, new Vector2(1f, 0f), new Vector2(420f, 40f), new Vector2(-240f, 40f), TextAnchor.MiddleRight);
        version.Color = Palette.InkSoft;
        version.RaycastTarget = false;
        view.AppVersion = version;
        return parts.Controller;
    }

    private static Transform Column(Transform screen, string name, float x)
    {
        var column = UiKit.CreateNode(screen, name, new Vector2(0.5f, 1f), new Vector2(ColumnWidth, RowHeight * 6f), new Vector2(x, -190f));
        column.Pivot = new Vector2(0.5f, 1f);
        return column.Transform;
    }

    /// <summary>An inset card with an icon and a caption at its left; the control goes on its right.</summary>
    private static Transform Row(Transform column, int index, string name, string icon, string captionKey)
    {
        var card = UiKit.CreateImage(column, name, UiSprites.Card, new Vector2(0.5f, 1f), new Vector2(ColumnWidth, RowHeight - 18f), new Vector2(0f, -(index * RowHeight)), Palette.ParchmentDark);
        card.RectTransform.Pivot = new Vector2(0.5f, 1f);
        card.RaycastTarget = false;
        var glyph = ViewKit.Picture(card.Transform, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(28f, 0f));
        var caption = UiKit.CreateText(card.Transform, "Caption", captionKey, TextRole.Heading, new Vector2(0f, 0.5f), new Vector2(250f, 60f), new Vector2(112f, 0f), TextAnchor.MiddleLeft);
        caption.RaycastTarget = false;
        caption.Wrap = false;
        caption.SceneObject.AddComponent<Localizator>();
        return card.Transform;
    }

    private static Switch SwitchRow(Transform column, int index, string name, string icon, string captionKey)
    {
        var row = Row(column, index, name, icon, captionKey);
        var node = UiKit.CreateNode(row, "Switch", new Vector2(1f, 0.5f), new Vector2(84f, 84f), new Vector2(-72f, 0f));
        UiKit.AddImage(node, GameSprites.RoundButton);
        var glyph = UiKit.CreateImage(node.Transform, "Icon", icon, new Vector2(0.5f), new Vector2(56f, 56f));
        glyph.RaycastTarget = false;
        var slash = UiKit.CreateImage(node.Transform, "Off", WindowSprites.Slash, new Vector2(0.5f), new Vector2(64f, 64f));
        slash.RaycastTarget = false;
        var control = node.SceneObject.AddComponent<Switch>();
        control.offMark = slash.SceneObject;
        control.isOn = true;
        return control;
    }

    /// <summary>A rounded track, grey when off and green with the knob at the right when on.</summary>
    private static Toggle ToggleRow(Transform column, int index, string name, string icon, string captionKey)
    {
        var row = Row(column, index, name, icon, captionKey);
        var node = UiKit.CreateNode(row, "Toggle", new Vector2(1f, 0.5f), new Vector2(96f, 48f), new Vector2(-80f, 0f));
        var track = UiKit.AddImage(node, UiSprites.Pill, Palette.ButtonGrey);
        Knob(node.Transform, new Vector2(0f, 0.5f), new Vector2(4f, 0f));
        var on = UiKit.CreateStretched(node.Transform, "On");
        var onTrack = UiKit.AddImage(on, UiSprites.Pill, Palette.ButtonGreen);
        onTrack.RaycastTarget = false;
        Knob(on.Transform, new Vector2(1f, 0.5f), new Vector2(-4f, 0f));
        var toggle = node.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Graphic = onTrack;
        toggle.SetIsOnWithoutNotify(true);
        var look = node.SceneObject.AddComponent<ToggleLook>();
        look.toggle = toggle;
        look.onFace = on.SceneObject;
        return toggle;
    }

    /// <summary>The switch's knob: a cream disc in a thin dark ring.</summary>
    private static void Knob(Transform parent, Vector2 anchor, Vector2 position)
    {
        var ring = UiKit.CreateImage(parent, "Knob", UiSprites.Disc, anchor, new Vector2(44f, 44f), position, Palette.Outline);
        ring.RaycastTarget = false;
        var face = UiKit.CreateImage(ring.Transform, "Face", UiSprites.Disc, new Vector2(0.5f), new Vector2(40f, 40f), Vector2.Zero, Palette.Cream);
        face.RaycastTarget = false;
    }

    private static Button Choice(Transform row, int index, string key)
    {
        var button = UiKit.CreateButton(row, "Choice" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), key, ButtonStyle.Grey, new Vector2(0f, 0.5f), new Vector2(130f, 64f), new Vector2(370f + (index * 136f), 0f));
        if (UiKit.ButtonLabel(button) is { } label)
        {
            label.FontSize = 24f;
            label.SceneObject.AddComponent<Localizator>();
        }

        return button;
    }

    /// <summary>A slider: a dark track, a gold fill and a coin knob; the whole track takes the pointer.</summary>
    private static Slider SliderControl(Transform row, float min, float max, float width)
    {
        var node = UiKit.CreateNode(row, "Slider", new Vector2(0f, 0.5f), new Vector2(width, 44f), new Vector2(380f, 0f));
        var hit = UiKit.AddImage(node, null, UiColor.Clear);
        var track = UiKit.CreateNode(node.Transform, "Track", new Vector2(0.5f), new Vector2(width, 16f));
        UiKit.AddImage(track, UiSprites.Pill, Palette.WoodFrameDark).RaycastTarget = false;
        var fillArea = UiKit.CreateStretched(track.Transform, "FillArea");
        var fill = UiKit.CreateStretched(fillArea.Transform, "Fill");
        UiKit.AddImage(fill, UiSprites.Pill, Palette.ButtonGold).RaycastTarget = false;
        var handleArea = UiKit.CreateStretched(node.Transform, "HandleArea");
        var handle = UiKit.CreateNode(handleArea.Transform, "Handle", new Vector2(0f, 0.5f), new Vector2(44f, 44f));
        UiKit.AddImage(handle, CurrencyIcons.IconName(Currency.Soft)).RaycastTarget = false;
        var slider = node.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = hit;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = min;
        slider.MaxValue = max;
        return slider;
    }
}
