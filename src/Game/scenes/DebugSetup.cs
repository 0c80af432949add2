/*
 * Builds a game scene's debug interface in code and wires its buttons to the tools behind them.
 * AddTo creates one layer on the interface's canvas, puts the console, the button panel with its
 * testing panel, and the frame-time label on it, and collects the results in a DebugToolsParts.
 * That object is stored as a runtime service, which is how ToggleFromKey later reaches the same
 * panel from a key press. Both panels start hidden. Tools are created before the buttons that call
 * them, because the listeners capture those instances.
 */
using Burgmark.Game.UI;
using Burgmark.Game.Services.DebugTools;

namespace Burgmark.Game.Scenes;

/// <summary>The debug tools of a game scene, as <see cref="DebugSetup.AddTo"/> builds them.</summary>
public sealed class DebugToolsParts
{
    public required DebugConsoleController Console { get; init; }

    /// <summary>
    /// ToggleFromKey checks that this component is still alive before using the parts.
    /// </summary>
    public required DebugButton Buttons { get; init; }

    public required FPSmeter Meter { get; init; }

    public required Button ConsoleButton { get; init; }

    public required Button ResetButton { get; init; }

    public required Button UnlockButton { get; init; }

    public required Button MoneyButton { get; init; }

    /// <summary>
    /// The inspector is not given the text that shows its number, so calling Add on it directly
    /// leaves InspectorText as it was; the two number buttons refresh the text themselves.
    /// </summary>
    public required DebugInspector Inspector { get; init; }

    public required TestingQuality Quality { get; init; }

    public required _DataTesting DataTesting { get; init; }

    /// <summary>The testing panel's buttons by their label keys (<see cref="DebugSetup.TestingKeys"/>).</summary>
    public required IReadOnlyDictionary<string, Button> TestingButtons { get; init; }

    /// <summary>The inspector's number as the panel shows it.</summary>
    public required Text InspectorText { get; init; }
}

/// <summary>
/// Puts the debug tools into the game scene: the console (its controller with the scene's controllers, its panel on
/// the interface's canvas), the debug button panel opened by the head-up display's debug button, and the frame-time
/// meter in the top-left corner. They are drawn with the game's own panels and buttons. The debug key of the window
/// (<see cref="ToggleFromKey"/>) shows or hides panel and console at once, in debug builds.
/// </summary>
public static class DebugSetup
{
    public const string ConsoleTitleKey = "DebugConsole.Title";
    public const string ResetKey = "DebugConsole.ResetCity";
    public const string UnlockKey = "DebugConsole.UnlockAreas";
    public const string MoneyKey = "DebugConsole.Money";
    /// <summary>
    /// From here on a key is a button's label text, its node name and its entry in TestingButtons,
    /// so the keys must differ: with two equal ones, the later button would replace the earlier in
    /// the dictionary and the earlier would get no listener.
    /// </summary>
    public const string CubeKey = "DebugConsole.Cube";
    public const string NumberUpKey = "DebugConsole.NumberUp";
    public const string NumberDownKey = "DebugConsole.NumberDown";
    public const string ShadowsOffKey = "DebugConsole.ShadowsOff";
    public const string ShadowsOnKey = "DebugConsole.ShadowsOn";
    public const string ShadowResolutionKey = "DebugConsole.ShadowResolution";
    public const string ShadowFitKey = "DebugConsole.ShadowFit";
    public const string ShadowFartherKey = "DebugConsole.ShadowFarther";
    public const string ShadowResetKey = "DebugConsole.ShadowReset";
    public const string DataSampleKey = "DebugConsole.DataSample";
    public const string DataSaveKey = "DebugConsole.DataSave";
    public const string DataLoadKey = "DebugConsole.DataLoad";

    /// <summary>How far one press of the farther button moves the shadow distance.</summary>
    public const int ShadowDistanceStep = 10;

    /// <summary>The testing panel's buttons, in their order on it (two to a row).</summary>
    public static readonly IReadOnlyList<string> TestingKeys =
    [
        CubeKey, NumberUpKey, NumberDownKey, ShadowsOffKey, ShadowsOnKey, ShadowResolutionKey, ShadowFitKey,
        ShadowFartherKey, ShadowResetKey, DataSampleKey, DataSaveKey, DataLoadKey,
    ];

    /// <summary>The frame-time label's colour: dark blue.</summary>
    public static readonly UiColor MeterColor = new(0f, 0f, 0.5f, 1f);

    /// <summary>
    /// Expects a scene whose Ui, Installer and Builder are already in place, since all three are
    /// read at once.
    /// </summary>
    public static DebugToolsParts AddTo(IngameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var layer = UiKit.CreateStretched(scene.Ui.Canvas.Transform, "DebugLayer");

        // The console comes first because its text goes to the controller and its root object to
        // the button panel's component. As the first child of the layer it is also drawn beneath
        // the panels added later.
        var consoleGo = BuildConsolePanel(layer.Transform, out var consoleText);
        var console = new DebugConsoleController { TextField = consoleText };
        var controllers = scene.Installer.rootController ?? scene.Root;
        // The controller goes under the scene's controllers, not on the console panel, which
        // starts inactive. Without a rootController the scene's root takes its place.
        new SceneObject(nameof(DebugConsoleController), controllers.Transform).AddComponent(console);

        var panel = UiKit.CreateNode(layer.Transform, "DebugButtons", new Vector2(1f, 0f), new Vector2(400f, 392f), new Vector2(-24f, 100f));
        WindowLayout.AddParchment(panel);
        var buttons = new DebugButton { DebugBtnsRoot = panel.SceneObject, CansoleGO = consoleGo };
        var consoleButton = PanelButton(panel, 0, DebugButton.ShowConsoleKey, ButtonStyle.Blue);
        var reset = PanelButton(panel, 1, ResetKey, ButtonStyle.Red);
        var unlock = PanelButton(panel, 2, UnlockKey, ButtonStyle.Green);
        var money = PanelButton(panel, 3, MoneyKey, ButtonStyle.Gold);
        buttons.CansoleBtnText = UiKit.ButtonLabel(consoleButton);
        // The component sits on the layer, which stays active, while the panel it shows and hides
        // is a child that is switched off below.
        layer.SceneObject.AddComponent(buttons);
        consoleButton.OnClick.AddListener(buttons.DisplayConsole);
        reset.OnClick.AddListener(buttons.onResetBtnClick);
        unlock.OnClick.AddListener(buttons.UnlockCurrentCityAllAreas);
        var builder = scene.Builder;
        // The listener keeps the builder the scene has now; a Builder assigned to the scene later
        // would not be picked up.
        money.OnClick.AddListener(() => builder.CheatAlotMoney());
        var (inspector, quality, dataTesting, testingButtons, inspectorText) = BuildTestingPanel(scene, panel);
        // Hiding comes after the testing panel is built. That panel is a child of this one, so
        // this single call hides both.
        panel.SceneObject.SetActive(false);

        // The head-up display may have no debug button, or one without a Button component; then no
        // listener is added here and ToggleFromKey remains as a way to open the panel.
        if (scene.Ui.Hud.debugButton?.GetComponent<Button>() is { } hudButton)
        {
            hudButton.OnClick.AddListener(buttons.ShowBtns);
        }

        // h × 2 / 100 of the screen's height, on the reference canvas.
        var labelSize = MathF.Floor(UiRoot.ReferenceResolution.Y * 2f / 100f);
        // The node is a quarter taller than the font, leaving room for one line: a canvas height
        // of 1080 gives 21.6, floored to 21, and a node 26.25 high.
        var labelNode = UiKit.CreateNode(layer.Transform, "FrameTime", new Vector2(0f, 1f), new Vector2(UiRoot.ReferenceResolution.X, labelSize * 1.25f));
        var label = UiKit.AddText(labelNode, string.Empty, TextRole.Caption, TextAnchor.UpperLeft);
        label.FontSize = labelSize;
        label.Color = MeterColor;
        label.RichText = false;
        label.Wrap = false;
        // The label spans the canvas's full width, so as a raycast target it would catch clicks
        // meant for what lies under it.
        label.RaycastTarget = false;
        var meter = new FPSmeter { Label = label };
        labelNode.SceneObject.AddComponent(meter);

        var parts = new DebugToolsParts
        {
            Console = console,
            Buttons = buttons,
            Meter = meter,
            ConsoleButton = consoleButton,
            ResetButton = reset,
            UnlockButton = unlock,
            MoneyButton = money,
            Inspector = inspector,
            Quality = quality,
            DataTesting = dataTesting,
            TestingButtons = testingButtons,
            InspectorText = inspectorText,
        };
        // Stored last, when the parts are complete, so a lookup through the runtime never finds a
        // half-built set.
        scene.Runtime.SetService(parts);
        return parts;
    }

    /// <summary>The window's debug key: in a debug build, shows the debug panel and the console, or hides them.</summary>
    public static void ToggleFromKey(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Three cases end the call quietly: a release build, no current game scene, or no living
        // parts. The service belongs to the runtime and can outlast the scene that made it, hence
        // the IsAlive test besides the null test.
        if (!runtime.Services.Application.IsDebugBuild || IngameScene.Current(runtime) is null
            || runtime.GetService<DebugToolsParts>() is not { Buttons.IsAlive: true } parts)
        {
            return;
        }

        parts.Buttons.Toggle();
    }

    /// <summary>
    /// The testing panel beside the debug buttons, shown and hidden with them: the marker cube, the inspector's number,
    /// the shadow settings and the JSON harness, with two read-outs above the buttons.
    /// </summary>
    private static (DebugInspector, TestingQuality, _DataTesting, IReadOnlyDictionary<string, Button>, Text) BuildTestingPanel(IngameScene scene, RectTransform buttonsPanel)
    {
        const float width = 260f;
        const float step = 76f;
        // Rounds up so that an odd last button still gets a row: 12 keys give 6 rows, 13 would
        // give 7. With 6 rows the panel is 592 wide and 588 high.
        var rows = (TestingKeys.Count + 1) / 2;
        var size = new Vector2((2f * width) + 72f, 132f + (rows * step));
        var node = UiKit.CreateNode(buttonsPanel.Transform, "DebugTesting", Vector2.Zero, size);
        // Anchored to the button panel's bottom-left corner with its own bottom-right corner as
        // pivot, so it stands 24 units to the left of that panel and grows upwards and to the left
        // as rows are added.
        node.Set(Vector2.Zero, Vector2.Zero, new Vector2(1f, 0f), new Vector2(-24f, 0f), size);
        WindowLayout.AddParchment(node);

        var inspectorText = ReadOut(node, "Inspector", -28f);
        var qualityText = ReadOut(node, "Quality", -72f);
        var inspector = new DebugInspector();
        node.SceneObject.AddComponent(inspector);
        var quality = new TestingQuality { ShadowDistField = qualityText };
        node.SceneObject.AddComponent(quality);
        var dataTesting = new _DataTesting();
        node.SceneObject.AddComponent(dataTesting);

        var runtime = scene.Runtime;
        var buttons = new Dictionary<string, Button>(StringComparer.Ordinal);
        // Creates and places a button for each key but attaches no action. A key added to
        // TestingKeys also needs a listener below, and removing one that is still looked up there
        // would throw a KeyNotFoundException.
        for (var i = 0; i < TestingKeys.Count; i++)
        {
            var key = TestingKeys[i];
            // Even indexes go left and odd ones right of the centre line, at -138 and 138, which
            // leaves 16 units between the columns. Integer division gives the row: index 5 is in
            // row 2, on the right, at y = -120 - 152 = -272.
            var position = new Vector2((i % 2 == 0 ? -1f : 1f) * ((width / 2f) + 8f), -120f - ((i / 2) * step));
            var button = UiKit.CreateButton(node.Transform, key, key, ButtonStyle.Blue, new Vector2(0.5f, 1f), new Vector2(width, 64f), position);
            if (UiKit.ButtonLabel(button) is { } label)
            {
                label.FontSize = 24f;
                label.SceneObject.AddComponent<Kernel.Localization.Localizator>();
            }

            buttons[key] = button;
        }

        // Copies the inspector's number into the text; it has to follow every Add, or the panel
        // shows the old value.
        void ShowNumber() => inspectorText.Content = inspector.Readout;
        buttons[CubeKey].OnClick.AddListener(() => DebugCubeTool.SpawnAtScreenCentre(runtime));
        buttons[NumberUpKey].OnClick.AddListener(() => { inspector.Add(1); ShowNumber(); });
        buttons[NumberDownKey].OnClick.AddListener(() => { inspector.Add(-1); ShowNumber(); });
        buttons[ShadowsOffKey].OnClick.AddListener(() => quality.SetShadowQuality((int)ShadowQuality.Disable));
        buttons[ShadowsOnKey].OnClick.AddListener(() => quality.SetShadowQuality((int)ShadowQuality.All));
        // Steps to the next of four resolutions and wraps round: 2 becomes 3, and 3 becomes 0. The
        // current value is read on each press, so changes made elsewhere are respected.
        buttons[ShadowResolutionKey].OnClick.AddListener(() => quality.SetShadowResolution(((int)quality.Settings.Resolution + 1) % 4));
        // With two values the remainder makes this a switch: 0 becomes 1 and 1 becomes 0.
        buttons[ShadowFitKey].OnClick.AddListener(() => quality.SetFit(((int)quality.Settings.Projection + 1) % 2));
        buttons[ShadowFartherKey].OnClick.AddListener(() => quality.IncreaseShadowDistance(ShadowDistanceStep));
        buttons[ShadowResetKey].OnClick.AddListener(quality.ResetShadowDistance);
        buttons[DataSampleKey].OnClick.AddListener(dataTesting.createNewDataSample);
        buttons[DataSaveKey].OnClick.AddListener(() => dataTesting.Save());
        buttons[DataLoadKey].OnClick.AddListener(() => dataTesting.Load());
        // Fills the read-out once at the start, before any button has been pressed.
        ShowNumber();
        return (inspector, quality, dataTesting, buttons, inspectorText);
    }

    /// <summary>
    /// The y is measured from the panel's top edge, so negative values lie inside it. The width
    /// comes from the panel's SizeDelta, which must therefore be set before this is called.
    /// </summary>
    private static Text ReadOut(RectTransform panel, string name, float y)
    {
        var text = UiKit.CreateText(panel.Transform, name, string.Empty, TextRole.Caption, new Vector2(0.5f, 1f), new Vector2(panel.SizeDelta.X - 48f, 40f), new Vector2(0f, y));
        text.RichText = false;
        text.Wrap = false;
        text.RaycastTarget = false;
        return text;
    }

    private static SceneObject BuildConsolePanel(Transform parent, out Text text)
    {
        var window = UiKit.CreateNode(parent, "DebugConsole", new Vector2(0f, 0.5f), new Vector2(1100f, 700f), new Vector2(24f, -20f));
        WindowLayout.AddParchment(window);
        var title = UiKit.CreateText(window.Transform, "Title", ConsoleTitleKey, TextRole.Heading, new Vector2(0.5f, 1f), new Vector2(1000f, 48f), new Vector2(0f, -24f));
        title.RaycastTarget = false;
        title.SceneObject.AddComponent<Kernel.Localization.Localizator>();
        var body = UiKit.CreateStretched(window.Transform, "Body");
        // Insets the body from the window's edges: 40 at each side, 36 at the bottom and 80 at the
        // top to clear the title. In the 1100 by 700 window this leaves 1020 by 584 for the lines.
        body.OffsetMin = new Vector2(40f, 36f);
        body.OffsetMax = new Vector2(-40f, -80f);
        body.SceneObject.AddComponent<RectMask>();

        // The newest line sits at the bottom; what does not fit is clipped at the top.
        text = UiKit.AddText(UiKit.CreateStretched(body.Transform, "Lines"), string.Empty, TextRole.Caption, TextAnchor.LowerLeft);
        text.Face = FontFace.Regular;
        text.RichText = false;
        text.Wrap = true;
        text.RaycastTarget = false;
        // Starts hidden; the returned object is what DebugButton receives as CansoleGO.
        window.SceneObject.SetActive(false);
        return window.SceneObject;
    }

    private static Button PanelButton(RectTransform panel, int index, string key, ButtonStyle style)
    {
        // Buttons are stacked downwards from the panel's top, 88 apart and 72 high, so 16 units
        // stay free between them; index 3 lands at -296. A fifth button would need a panel higher
        // than its present 392.
        var button = UiKit.CreateButton(panel.Transform, "Button" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), key, style, new Vector2(0.5f, 1f), new Vector2(336f, 72f), new Vector2(0f, -32f - (index * 88f)));
        if (UiKit.ButtonLabel(button) is { } label)
        {
            label.FontSize = 28f;
            label.SceneObject.AddComponent<Kernel.Localization.Localizator>();
        }

        return button;
    }
}
