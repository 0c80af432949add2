using Burgmark.Engine.Rendering;
using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.Tests.City.Placement;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.Tests.UI;

/// <summary>Pointer play on the launched game's windows: presses where widgets are drawn, once nothing covers them.</summary>
internal static class WindowPlay
{
    public static void Press(Engine.Hosting.HeadlessHost host, Component widget) => PressAt(host, widget, new Vector2(0.5f));

    /// <summary>Presses a widget at a point given as a fraction of its rectangle (0,0 the lower left, 1,1 the upper right).</summary>
    public static void PressAt(Engine.Hosting.HeadlessHost host, Component widget, Vector2 fraction)
    {
        host.Runtime.MakeCurrent();
        var rect = widget.GetComponent<RectTransform>()!;
        var ui = UiSystem.Get(host.Runtime)!;
        Vector2 At()
        {
            var r = rect.ScreenRect;
            return new Vector2(r.X + (r.Width * fraction.X), r.Y + (r.Height * (1f - fraction.Y)));
        }

        try
        {
            host.RunUntil(() => ui.Raycast(At()) is { } top && top.Transform.IsChildOf(rect.Transform), 120);
        }
        catch (TimeoutException)
        {
            var top = ui.Raycast(At());
            throw new InvalidOperationException($"{rect.SceneObject.Name} at {At()} is under {top?.Name} ({top?.Transform.Parent?.SceneObject.Name}/{top?.Transform.Parent?.Parent?.SceneObject.Name}); active {rect.SceneObject.ActiveInHierarchy}");
        }
        host.Tap(At());
        host.RunFrames(2);
    }

    /// <summary>The head-up display's settings button.</summary>
    public static Button SettingsButton(IngameView hud) =>
        hud.Transform.Find("SettingsBtn")!.SceneObject.GetComponent<Button>()!;

    public static SettingsScreenView Settings => UiController.GetWindowView<SettingsScreenView>()!;

    public static RateUsScreenView RateUs => UiController.GetWindowView<RateUsScreenView>()!;

    /// <summary>The label "+X/h" under the HUD's soft-money chip.</summary>
    public static Text IncomeLabel => IngameController.Instance!.GetCashView(Currency.Soft).GetComponent<RevenueView>()!.Label!;

    public static Button CloseButton(WindowView view) => view.Root!.Transform.Find("Screen")!.Find("Close")!.SceneObject.GetComponent<Button>()!;
}

/// <summary>The settings window in the launched game.</summary>
public sealed class SettingsWindowTests
{
    [Fact]
    public void The_language_chosen_in_the_settings_changes_the_hud_at_once_and_survives_a_relaunch()
    {
        using var folder = new TempFolder();
        using (var game = new GameLaunch(folder.Path))
        {
            game.Fund();
            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 1, 6), game.LastRefusal);
            game.Host.RunSeconds(1.5f);
            Assert.EndsWith("/h", WindowPlay.IncomeLabel.Content, StringComparison.Ordinal);

            WindowPlay.Press(game.Host, WindowPlay.SettingsButton(game.Scene.Ui.Hud));
            Assert.True(UiController.IsShowing(WindowName.Settings));
            var settings = WindowPlay.Settings;
            Assert.Equal("Settings", TitleOf(settings));

            var russian = settings.LanguageButtons.Single(b => b.Language == SystemLanguage.Russian).Button;
            WindowPlay.Press(game.Host, russian);
            Assert.Equal(SystemLanguage.Russian, L10n.CurrentLanguage);
            Assert.Equal("Настройки", TitleOf(settings));
            Assert.EndsWith("/ч", WindowPlay.IncomeLabel.Content, StringComparison.Ordinal);
            Assert.Equal((int)SystemLanguage.Russian, ProgressController.PlayerData.Prefs!.SelectedLanguage);

            WindowPlay.Press(game.Host, WindowPlay.CloseButton(settings));
            Assert.Null(UiController.CurrentWindow);
            Assert.EndsWith("/ч", WindowPlay.IncomeLabel.Content, StringComparison.Ordinal);
            game.Quit();
        }

        using var again = new GameLaunch(folder.Path);
        again.Host.RunSeconds(1.5f);
        Assert.Equal(SystemLanguage.Russian, L10n.CurrentLanguage);
        Assert.EndsWith("/ч", WindowPlay.IncomeLabel.Content, StringComparison.Ordinal);
        WindowPlay.Press(again.Host, WindowPlay.SettingsButton(again.Scene.Ui.Hud));
        Assert.Equal("Настройки", TitleOf(WindowPlay.Settings));

        // Back to German, then English, from the same window.
        WindowPlay.Press(again.Host, WindowPlay.Settings.LanguageButtons.Single(b => b.Language == SystemLanguage.German).Button);
        Assert.Equal("Einstellungen", TitleOf(WindowPlay.Settings));
        WindowPlay.Press(again.Host, WindowPlay.Settings.LanguageButtons.Single(b => b.Language == SystemLanguage.English).Button);
        Assert.Equal("Settings", TitleOf(WindowPlay.Settings));
        Assert.EndsWith("/h", WindowPlay.IncomeLabel.Content, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sensitivity_set_in_the_window_scales_the_pinch_the_turn_and_the_pan_from_its_closing()
    {
        using var g = new PlayGame();
        var camera = g.Scene.Camera;
        float Zoom()
        {
            var main = camera.MainCamera!;
            var before = main.FieldOfView;
            g.Host.Wheel(1f);
            g.Host.RunFrames(3);
            var zoomed = before - main.FieldOfView;
            g.Host.Wheel(-1f);
            g.Host.RunFrames(3);
            return zoomed;
        }

        // A right drag (the desktop's two-finger twist) of 100 units, turning the view.
        float Turn()
        {
            var pivot = camera.rotator!.pivot!;
            var before = pivot.LocalEulerAngles.Y;
            var at = new Vector2(640, 360);
            g.Host.SecondaryDown(at);
            g.Host.RunFrames(4);
            for (var x = 10; x <= 100; x += 10)
            {
                g.Host.PointerMove(at + new Vector2(x, 0));
                g.Host.Frame();
            }

            g.Host.RunFrames(3);
            g.Host.SecondaryUp(at + new Vector2(100, 0));
            g.Host.RunFrames(4);
            var d = (pivot.LocalEulerAngles.Y - before) % 360f;
            return MathF.Abs(d > 180f ? d - 360f : d < -180f ? d + 360f : d);
        }

        float SetSensitivity(float fraction)
        {
            WindowPlay.Press(g.Host, WindowPlay.SettingsButton(g.Scene.Ui.Hud));
            var slider = WindowPlay.Settings.SensitivitySlider!;
            WindowPlay.PressAt(g.Host, slider, new Vector2(fraction, 0.5f));
            var value = slider.Value;
            WindowPlay.Press(g.Host, WindowPlay.CloseButton(WindowPlay.Settings));
            Assert.Null(UiController.CurrentWindow);
            return value;
        }

        var low = SetSensitivity(0.1f);
        var lowZoom = Zoom();
        var lowTurn = Turn();
        Assert.Equal(low, ProgressController.PlayerData.Prefs!.Sensitivity);
        Assert.Equal(low * 20f, camera.dragSensitivity, 3);

        var high = SetSensitivity(0.95f);
        var highZoom = Zoom();
        var highTurn = Turn();
        Assert.True(high > 2f * low, $"the slider gave {low} then {high}");
        Assert.Equal(high * 20f, camera.dragSensitivity, 3);
        Assert.Equal(high / low, highZoom / lowZoom, 2);
        Assert.True(lowTurn > 0.5f, $"the low sensitivity turned the view {lowTurn}°");
        Assert.Equal(high / low, highTurn / lowTurn, 1);
    }

    /// <summary>A change made in one opening of the window, and the events its closing publishes.</summary>
    public static TheoryData<string, string[]> Changes => new()
    {
        { "nothing", Array.Empty<string>() },
        { "quality 2.9", new[] { "QualityLevelSelected 2" } },
        { "sensitivity away and back", Array.Empty<string>() },
        { "sensitivity 0.3", new[] { "SensitivityLevelSelected 0.3" } },
        { "sound off and on", new[] { "SoundToggleSwithced False", "SoundToggleSwithced True" } },
        { "music off", new[] { "MusicToggleSwitched False" } },
        { "roads, clouds and blocks off", new[] { "RoadUpdateToggleSwithed False", "BlocksAnimationToggleSwithed False", "CloudsToggleSwithed False" } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_setting_is_published_once_when_it_really_changed(string change, string[] expected)
    {
        using var game = GameLaunch.Fresh();
        game.Host.RunSeconds(1.5f);
        var heard = new List<string>();
        Events.QualityLevelSelected.Subscribe(l => heard.Add($"QualityLevelSelected {l}"));
        Events.SensitivityLevelSelected.Subscribe(s => heard.Add(FormattableString.Invariant($"SensitivityLevelSelected {s.Sensitivity}")));
        Events.SoundToggleSwithced.Subscribe(v => heard.Add($"SoundToggleSwithced {v}"));
        Events.MusicToggleSwitched.Subscribe(v => heard.Add($"MusicToggleSwitched {v}"));
        Events.RoadUpdateToggleSwithed.Subscribe(v => heard.Add($"RoadUpdateToggleSwithed {v}"));
        Events.BlocksAnimationToggleSwithed.Subscribe(v => heard.Add($"BlocksAnimationToggleSwithed {v}"));
        Events.CloudsToggleSwithed.Subscribe(v => heard.Add($"CloudsToggleSwithed {v}"));
        var prefs = ProgressController.PlayerData.Prefs!;
        var stored = prefs.Sensitivity;

        WindowPlay.Press(game.Host, WindowPlay.SettingsButton(game.Scene.Ui.Hud));
        var v = WindowPlay.Settings;
        switch (change)
        {
            case "quality 2.9":
                v.QualitySlider!.Value = 2.9f;
                break;
            case "sensitivity away and back":
                v.SensitivitySlider!.Value = 0.9f;
                v.SensitivitySlider.Value = stored;
                break;
            case "sensitivity 0.3":
                v.SensitivitySlider!.Value = 0.3f;
                break;
            case "sound off and on":
                WindowPlay.Press(game.Host, v.SoundSwitch!);
                Assert.True(prefs.SoundOff);
                WindowPlay.Press(game.Host, v.SoundSwitch!);
                break;
            case "music off":
                WindowPlay.Press(game.Host, v.MusicSwitch!);
                Assert.True(v.MusicSwitch!.offMark!.ActiveSelf);
                break;
            case "roads, clouds and blocks off":
                WindowPlay.Press(game.Host, v.CloudsToggle!);
                WindowPlay.Press(game.Host, v.RoadsUpdatesToggle!);
                WindowPlay.Press(game.Host, v.BlocksAnimatesToggle!);
                Assert.False(v.CloudsToggle!.Transform.Find("On")!.SceneObject.ActiveSelf, "an off toggle still shows its green face");
                break;
        }

        // Sound and music act at once; the rest waits for the closing.
        var atOnce = heard.Count;
        Assert.All(heard, h => Assert.True(h.StartsWith("Sound", StringComparison.Ordinal) || h.StartsWith("Music", StringComparison.Ordinal), h));
        WindowPlay.Press(game.Host, WindowPlay.CloseButton(v));
        Assert.Equal(expected, heard);
        Assert.False(prefs.SoundOff);
        switch (change)
        {
            case "quality 2.9":
                Assert.Equal(2, prefs.QualityLevel);
                Assert.Equal(2, QualityInitializer.GetQualityLevel());
                break;
            case "music off":
                Assert.True(prefs.MusicOff);
                break;
            case "roads, clouds and blocks off":
                Assert.False(prefs.CloudsEnabled || prefs.RoadsUpdateEnabled || prefs.BlockAnimationEnabled);
                break;
        }

        // A second opening keeps what the controls show and, untouched, publishes nothing more.
        var count = heard.Count;
        WindowPlay.Press(game.Host, WindowPlay.SettingsButton(game.Scene.Ui.Hud));
        WindowPlay.Press(game.Host, WindowPlay.CloseButton(v));
        Assert.Equal(count, heard.Count);
        Assert.True(atOnce <= count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_switch_colours_its_images_by_its_state_its_children_only_when_asked(bool colorizeChilds)
    {
        using var fixture = new UiFixture();
        fixture.Parts.Fade.Disable();
        var node = UiKit.CreateNode(fixture.Parts.PopupsRoot, "Switch", new Vector2(0.5f), new Vector2(80f, 80f));
        var own = UiKit.AddImage(node, null);
        var child = UiKit.CreateImage(node.Transform, "Icon", null, new Vector2(0.5f), new Vector2(40f, 40f));
        var control = node.SceneObject.AddComponent<Switch>();
        control.colorizeChilds = colorizeChilds;
        var clicks = new List<bool>();
        control.OnClick.AddListener(clicks.Add);
        control.isOn = true;
        fixture.Host.RunFrames(1);

        fixture.Host.Tap(node.ScreenRect.Center);
        Assert.Equal(new[] { false }, clicks);
        Assert.Equal(control.InactiveColor, own.Color);
        Assert.Equal(colorizeChilds ? control.InactiveColor : UiColor.White, child.Color);

        fixture.Host.Tap(node.ScreenRect.Center);
        Assert.Equal(new[] { false, true }, clicks);
        Assert.Equal(control.ActiveColor, own.Color);
    }

    [Theory]
    [InlineData(GraphicsPreference.Light, GraphicsMode.Light, "light")]
    [InlineData(GraphicsPreference.Full, GraphicsMode.Full, "full")]
    public void The_graphics_mode_chosen_is_kept_for_the_next_start_and_taken_by_the_running_game(GraphicsPreference choice, GraphicsMode mode, string saved)
    {
        using var game = GameLaunch.Fresh();
        game.Host.RunSeconds(1.5f);
        WindowPlay.Press(game.Host, WindowPlay.SettingsButton(game.Scene.Ui.Hud));
        var button = WindowPlay.Settings.GraphicsButtons.Single(b => b.Preference == choice).Button;
        WindowPlay.Press(game.Host, button);
        Assert.Equal(saved, game.Host.Runtime.Services.Preferences.GetString(GraphicsChoice.PreferenceKey));
        Assert.Equal(choice, GraphicsChoice.Load(game.Host.Runtime.Services.Preferences));
        Assert.Equal(mode, GraphicsSettings.Of(game.Host.Runtime).Mode);
    }

    private static string TitleOf(WindowView view) => view.Root!.Transform.Find("Screen")!.Find("Ribbon")!.Find("Title")!.SceneObject.GetComponent<Text>()!.Content;
}
