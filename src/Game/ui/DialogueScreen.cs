using Burgmark.Game.Kernel;
using Burgmark.Game.Tutorial;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.UI;

/// <summary>
/// The guide's dialogue: the master builder at the left and what he says in a speech panel. It opens with the text's
/// key (and optionally a picture) and closes on a tap anywhere once it has been shown for the settings' lock time, so
/// a tap meant for the town does not dismiss it unread. Several can be asked for at once: they queue.
/// </summary>
public sealed class DialogueScreenController : WindowController, IPointerClickHandler
{
    public const float DefaultShowupLockTime = 0.5f;

    private double _shownAt;

    public DialogueScreenController()
    {
        MayShowCopies = true;
    }

    public DialogueScreenView DialogueView => (DialogueScreenView)View;

    /// <summary>The key of the text shown now.</summary>
    public string TextKey { get; private set; } = string.Empty;

    /// <summary>Whether a tap closes the window now.</summary>
    public bool IsTapAllowed => Runtime.Time.UnscaledTime - _shownAt >= LockTime;

    private static float LockTime => Settings.Data is { WindowShowupLockTime: > 0f } s ? s.WindowShowupLockTime : DefaultShowupLockTime;

    public override void Invoke()
    {
        TextKey = InitialParameters.Length > 0 && InitialParameters[0] is string key ? key : string.Empty;
        var sprite = InitialParameters.Length > 1 && InitialParameters[1] is string s && s.Length > 0 ? s : TutorialSprites.Guide;
        if (DialogueView.Text is { } text)
        {
            text.Content = "\" " + L10n.GetString(TextKey) + " \"";
        }

        if (DialogueView.Picture is { } picture)
        {
            picture.Sprite = UiSprites.For(picture.SceneObject.Runtime).Find(sprite) ?? picture.Sprite;
        }

        _shownAt = Runtime.Time.UnscaledTime;
        base.Invoke();
    }

    /// <summary>However it closes (a tap, the cross, the back key), the dialogue says so.</summary>
    public override void Close()
    {
        base.Close();
        Events.WindowClosed(WindowName.Dialogue).Publish();
    }

    public void OnPointerClick(PointerEventData eventData) => OnScreenPress();

    /// <summary>A tap on the dialogue: it closes once the lock time has passed.</summary>
    public void OnScreenPress()
    {
        if (IsTapAllowed && UiController.IsShowing(WindowName.Dialogue))
        {
            UiController.Instance?.CloseCurrentWindow();
        }
    }
}

public sealed class DialogueScreenView : FullScreenView
{
    public Text? Text;
    public Image? Picture;
    public SceneObject? TapHint;
}

public static class DialogueScreenLayout
{
    public static DialogueScreenController Build(Transform parent)
    {
        WindowSprites.Install(GameRuntime.Current);
        TutorialSprites.Install(GameRuntime.Current);
        var parts = WindowLayout.FullScreen<DialogueScreenController, DialogueScreenView>(parent, WindowName.Dialogue, "Tutorial.Dialogue.Title");
        var panel = parts.Panel.Transform;

        // A tap anywhere on the screen reaches the controller, which sits on the window's object.
        var catcher = UiKit.CreateStretched(panel, "TapCatcher");
        UiKit.AddImage(catcher, null, UiColor.Clear).RaycastTarget = true;
        catcher.SceneObject.AddComponent<DialogueTapForwarder>().Controller = parts.Controller;

        var guide = UiKit.CreateImage(panel, "Guide", TutorialSprites.Guide, new Vector2(0f, 0f), new Vector2(320f, 360f), new Vector2(260f, 230f));
        guide.RaycastTarget = false;
        var speech = UiKit.CreateImage(panel, "Speech", TutorialSprites.Bubble, new Vector2(0.5f, 0.5f), new Vector2(1100f, 420f), new Vector2(180f, 40f));
        speech.RaycastTarget = false;
        var text = UiKit.CreateText(speech.Transform, "Text", string.Empty, TextRole.Body, new Vector2(0.5f), new Vector2(980f, 340f));
        text.RaycastTarget = false;
        var hint = ViewKit.LocalizedText(panel, "TapHint", "Tutorial.Dialogue.Tap", TextRole.Body, new Vector2(0.5f, 0f), new Vector2(600f, 60f), new Vector2(180f, 110f));
        hint.RaycastTarget = false;
        parts.View.Text = text;
        parts.View.Picture = guide;
        parts.View.TapHint = hint.SceneObject;
        return parts.Controller;
    }
}

/// <summary>Passes the catcher's taps to the dialogue.</summary>
public sealed class DialogueTapForwarder : Component, IPointerClickHandler
{
    public DialogueScreenController? Controller { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Controller?.OnScreenPress();
}
