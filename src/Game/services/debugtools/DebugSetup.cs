using System.Numerics;
using Burgmark.Engine.Core;
using Burgmark.Engine.Scene;
using Burgmark.Engine.UI;
using Burgmark.Game.Scenes;
using Burgmark.Game.UI;

namespace Burgmark.Game.Services.DebugTools;

/// <summary>The debug tools of a game scene, as <see cref="DebugSetup.AddTo"/> builds them.</summary>
public sealed class DebugToolsParts
{
    public required DebugConsoleController Console { get; init; }

    public required DebugButton Buttons { get; init; }

    public required FPSmeter Meter { get; init; }

    public required Button ConsoleButton { get; init; }

    public required Button ResetButton { get; init; }

    public required Button UnlockButton { get; init; }

    public required Button MoneyButton { get; init; }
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

    /// <summary>The frame-time label's colour: dark blue.</summary>
    public static readonly UiColor MeterColor = new(0f, 0f, 0.5f, 1f);

    public static DebugToolsParts AddTo(IngameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var layer = UiKit.CreateStretched(scene.Ui.Canvas.Transform, "DebugLayer");

        var consoleGo = BuildConsolePanel(layer.Transform, out var consoleText);
        var console = new DebugConsoleController { TextField = consoleText };
        var controllers = scene.Installer.rootController ?? scene.Root;
        new SceneObject(nameof(DebugConsoleController), controllers.Transform).AddComponent(console);

        var panel = UiKit.CreateNode(layer.Transform, "DebugButtons", new Vector2(1f, 0f), new Vector2(400f, 392f), new Vector2(-24f, 100f));
        AddPanel(panel);
        var buttons = new DebugButton { DebugBtnsRoot = panel.SceneObject, CansoleGO = consoleGo };
        var consoleButton = PanelButton(panel, 0, DebugButton.ShowConsoleKey, ButtonStyle.Blue);
        var reset = PanelButton(panel, 1, ResetKey, ButtonStyle.Red);
        var unlock = PanelButton(panel, 2, UnlockKey, ButtonStyle.Green);
        var money = PanelButton(panel, 3, MoneyKey, ButtonStyle.Gold);
        buttons.CansoleBtnText = UiKit.ButtonLabel(consoleButton);
        layer.SceneObject.AddComponent(buttons);
        consoleButton.OnClick.AddListener(buttons.DisplayConsole);
        reset.OnClick.AddListener(buttons.onResetBtnClick);
        unlock.OnClick.AddListener(buttons.UnlockCurrentCityAllAreas);
        var builder = scene.Builder;
        money.OnClick.AddListener(() => builder.CheatAlotMoney());
        panel.SceneObject.SetActive(false);

        if (scene.Ui.Hud.debugButton?.GetComponent<Button>() is { } hudButton)
        {
            hudButton.OnClick.AddListener(buttons.ShowBtns);
        }

        // h × 2 / 100 of the screen's height, on the reference canvas.
        var labelSize = MathF.Floor(UiRoot.ReferenceResolution.Y * 2f / 100f);
        var labelNode = UiKit.CreateNode(layer.Transform, "FrameTime", new Vector2(0f, 1f), new Vector2(UiRoot.ReferenceResolution.X, labelSize * 1.25f));
        var label = UiKit.AddText(labelNode, string.Empty, TextRole.Caption, TextAnchor.UpperLeft);
        label.FontSize = labelSize;
        label.Color = MeterColor;
        label.RichText = false;
        label.Wrap = false;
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
        };
        scene.Runtime.SetService(parts);
        return parts;
    }

    /// <summary>The window's debug key: in a debug build, shows the debug panel and the console, or hides them.</summary>
    public static void ToggleFromKey(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!runtime.Services.Application.IsDebugBuild || IngameScene.Current(runtime) is null
            || runtime.GetService<DebugToolsParts>() is not { Buttons.IsAlive: true } parts)
        {
            return;
        }

        parts.Buttons.Toggle();
    }

    private static SceneObject BuildConsolePanel(Transform parent, out Text text)
    {
        var window = UiKit.CreateNode(parent, "DebugConsole", new Vector2(0f, 0.5f), new Vector2(1100f, 700f), new Vector2(24f, -20f));
        AddPanel(window);
        var title = UiKit.CreateText(window.Transform, "Title", ConsoleTitleKey, TextRole.Heading, new Vector2(0.5f, 1f), new Vector2(1000f, 48f), new Vector2(0f, -24f));
        title.RaycastTarget = false;
        title.SceneObject.AddComponent<Kernel.Localization.Localizator>();
        var body = UiKit.CreateStretched(window.Transform, "Body");
        body.OffsetMin = new Vector2(40f, 36f);
        body.OffsetMax = new Vector2(-40f, -80f);
        body.SceneObject.AddComponent<RectMask>();

        // The newest line sits at the bottom; what does not fit is clipped at the top.
        text = UiKit.AddText(UiKit.CreateStretched(body.Transform, "Lines"), string.Empty, TextRole.Caption, TextAnchor.LowerLeft);
        text.Face = FontFace.Regular;
        text.RichText = false;
        text.Wrap = true;
        text.RaycastTarget = false;
        window.SceneObject.SetActive(false);
        return window.SceneObject;
    }

    private static void AddPanel(RectTransform node)
    {
        var shadowNode = UiKit.CreateStretched(node.Transform, "Shadow", -24f);
        shadowNode.AnchoredPosition = new Vector2(0f, -8f);
        UiKit.AddImage(shadowNode, UiSprites.Shadow, UiColor.White.WithAlpha(0.45f)).RaycastTarget = false;
        UiKit.AddImage(UiKit.CreateStretched(node.Transform, "Panel"), UiSprites.Panel);
    }

    private static Button PanelButton(RectTransform panel, int index, string key, ButtonStyle style)
    {
        var button = UiKit.CreateButton(panel.Transform, "Button" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), key, style, new Vector2(0.5f, 1f), new Vector2(336f, 72f), new Vector2(0f, -32f - (index * 88f)));
        if (UiKit.ButtonLabel(button) is { } label)
        {
            label.FontSize = 28f;
            label.SceneObject.AddComponent<Kernel.Localization.Localizator>();
        }

        return button;
    }
}
