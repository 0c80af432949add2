using Burgmark.Engine.Rendering;
using Burgmark.Game.Kernel;
using EngineEase = Burgmark.Engine.Animation.Ease;
using EngineEasing = Burgmark.Engine.Animation.Easing;

namespace Burgmark.Game.UI;

/// <summary>
/// The interface's shared values: the ratios between the real screen and the canvas's reference resolution (matched by
/// width), the shared curves and background sprites, the tutorial's input-lock flag and the default shared popups.
/// </summary>
public sealed class UiModel : Singleton<UiModel>
{
    /// <summary>The first half of a scale pop: quick growth.</summary>
    public Func<float, float> BounceStart = t => EngineEasing.Evaluate(EngineEase.OutQuad, t);

    /// <summary>The second half of a scale pop: back with an overshoot.</summary>
    public Func<float, float> BounceComplete = t => EngineEasing.Evaluate(EngineEase.OutBack, t);

    /// <summary>Sprite names of the fixed backgrounds behind sub-windows.</summary>
    public string GlobalMapBlurBackGround = GameSprites.GlobalMapBlurBackground;

    public string SettingsBlurBackground = GameSprites.SettingsBlurBackground;

    public string BlurredBackDefault = GameSprites.DefaultBlurBackground;

    public string Node_Filled = GameSprites.NodeFilled;

    public string Node_Empty = GameSprites.NodeEmpty;

    public RgbaF TransferAccentColor = new(242 / 255f, 193 / 255f, 78 / 255f, 1f);

    public RgbaF TransferProcessingColor = new(134 / 255f, 169 / 255f, 196 / 255f, 1f);

    /// <summary>True while the tutorial's input lock is shown.</summary>
    public bool IsInputLocked;

    /// <summary>Canvas units per screen pixel.</summary>
    public float Ratio;

    /// <summary>The canvas height when its width is the reference width.</summary>
    public float MatchedHeight;

    public float ReferenceResolutionWigth;

    /// <summary>The screen centre in pixels.</summary>
    public Vector3 ScreenCenterPoint;

    public float IPhoneX_Offset = 44f;

    public bool iPhoneXChecked;

    public bool isIphoneX;

    private bool _initialized;

    /// <summary>Dots per inch of the screen; desktop screens do not say, so the usual value.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>Reference height over reference width.</summary>
    public float FlagmanAspectRatio => Reference.Y / Reference.X;

    /// <summary>Screen height over screen width.</summary>
    public float CurrentAspectRatio => Screen.Y / Screen.X;

    /// <summary>
    /// The scale of popups: 1 for a screen as tall as the reference relative to its width or taller, smaller for a wider one.
    /// </summary>
    public float PopupsScaleFactor => Math.Clamp(CurrentAspectRatio / FlagmanAspectRatio, 0f, 1f);

    /// <summary>Only a 2436 × 1125 screen counts as the notched phone.</summary>
    public bool IsIPhoneX
    {
        get
        {
            if (!iPhoneXChecked)
            {
                isIphoneX = Screen == new Vector2(2436f, 1125f);
                iPhoneXChecked = true;
            }

            return isIphoneX;
        }
    }

    /// <summary>The screen diagonal in inches.</summary>
    public double actualScreenDiagonal
    {
        get
        {
            var s = Screen;
            return Math.Sqrt((s.Y * (double)s.Y) + (s.X * (double)s.X)) / Dpi;
        }
    }

    public SharedPopupModel NoInternetConnection => GetPopupModel(WindowName.NoInternetConnection);

    public SharedPopupModel AdsFailed => GetPopupModel(WindowName.AdsFailed);

    public SharedPopupModel SomethingWentWrong => GetPopupModel(WindowName.SomethingWentWrong);

    private Vector2 Screen
    {
        get
        {
            var s = ScreenInfo.Of(SceneObject.Runtime ?? GameRuntime.Current).Size;
            return s.X > 0 && s.Y > 0 ? s : new Vector2(1280f, 720f);
        }
    }

    private Vector2 Reference
    {
        get
        {
            var r = (UiController.Instance?.CanvasScaler ?? UiController.Instance?.Canvas)?.ReferenceResolution ?? new Vector2(1920f, 1080f);
            return r.X > 0 && r.Y > 0 ? r : new Vector2(1920f, 1080f);
        }
    }

    /// <summary>A fresh default model of a shared popup: no internet, advert failure, or the "something went wrong" one.</summary>
    public SharedPopupModel GetPopupModel(WindowName name)
    {
        var (title, text, button) = name switch
        {
            WindowName.NoInternetConnection => ("NoInternetConnection.Title", "NoInternetConnection.Text", "Common.GotIt"),
            WindowName.AdsFailed => ("AdsFailed.Title", "AdsFailed.Text", "Common.GotIt"),
            _ => ("SomethingWentWrongScreen.Title", "SomethingWentWrongScreen.Text", "Common.OK"),
        };
        return new SharedPopupModel
        {
            TitleText = title,
            UpperContentText = text,
            Button = new ButtonModel { Text = button, IsDefault = true, Callback = CloseCurrentWindow },
        };
    }

    /// <summary>
    /// Where a world point shows on the canvas, in canvas units with y up: from the screen's lower-left corner, or from
    /// its centre when <paramref name="isAnchoredToCenter"/>; the depth in front of the camera (scaled alike) in Z.
    /// </summary>
    public Vector3 GetScreenPosition(Vector3 worldPos, bool isAnchoredToCenter)
    {
        EnsureComputed();
        var camera = Camera.MainOf(SceneObject.Runtime);
        if (camera is null)
        {
            Log.Error("UiModel.GetScreenPosition: there is no main camera");
            return Vector3.Zero;
        }

        var p = camera.WorldToScreenPoint(worldPos);
        var screen = new Vector3(p.X, Screen.Y - p.Y, p.Z);
        var origin = isAnchoredToCenter ? ScreenCenterPoint : Vector3.Zero;
        return (screen - origin) * Ratio;
    }

    /// <summary>Computes the ratios again (after the window changed size).</summary>
    public void Recompute()
    {
        var s = Screen;
        var refW = Reference.X;
        MatchedHeight = s.Y / s.X * refW;
        ReferenceResolutionWigth = refW;
        ScreenCenterPoint = new Vector3((int)s.X / 2, (int)s.Y / 2, 0f);
        Ratio = MatchedHeight / s.Y;
        _initialized = true;
    }

    protected override void OnInitialize()
    {
        Recompute();
        if (!IsIPhoneX)
        {
            Enabled = false;
        }
    }

    private static void CloseCurrentWindow() => UiController.Instance?.CloseCurrentWindow();

    private void EnsureComputed()
    {
        if (!_initialized)
        {
            Recompute();
        }
    }
}

/// <summary>Scales its elements once when it starts, then removes its own object.</summary>
public sealed class UIElementsScaler : Component
{
    public float scaleFactor = 1f;

    public RectTransform[] scaledElements = Array.Empty<RectTransform>();

    protected override void OnStart()
    {
        SceneObject.Destroy(SceneObject);
        foreach (var element in scaledElements)
        {
            if (element is { IsAlive: true })
            {
                element.Transform.LocalScale *= scaleFactor;
            }
        }
    }
}

/// <summary>Shrinks its element to fit its parent along its shorter side; it never grows it.</summary>
public sealed class FitterScaleAspect : Component
{
    public float GetScaleFactor()
    {
        var own = GetComponent<RectTransform>();
        var parent = own?.ParentRectTransform;
        if (own is null || parent is null)
        {
            return 1f;
        }

        var (w, h) = (own.Size.X, own.Size.Y);
        var (pw, ph) = (parent.Size.X, parent.Size.Y);
        return w < h ? Math.Clamp(SafeDivide(pw, w), 0f, 1f) : Math.Clamp(SafeDivide(ph, h), 0f, 1f);
    }

    public void Fit() => Transform.LocalScale = new Vector3(GetScaleFactor());

    protected override void OnEnabled() => Fit();

    // An element with no size has nothing to shrink.
    private static float SafeDivide(float a, float b) => b > 0f ? a / b : 1f;
}

/// <summary>Small helpers on widgets.</summary>
public static class UIExtensions
{
    /// <summary>The button's click gets exactly this one handler.</summary>
    public static void SetListner(this UiEvent clickEvent, Action call)
    {
        ArgumentNullException.ThrowIfNull(clickEvent);
        clickEvent.SetListener(call);
    }
}

/// <summary>Whether the tutorial's input lock is shown, for the city's touch handling (false without an interface).</summary>
public static class InputLockState
{
    public static bool IsLocked => UiModel.HasInstance && UiModel.Instance is { IsInputLocked: true };
}
