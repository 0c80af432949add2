using Burgmark.Game.Kernel;

namespace Burgmark.Game.UI;

public enum WindowTypes
{
    FullScreen = 0,
    Popup = 1,
}

/// <summary>
/// The controller half of a window: the window manager registers it under its <see cref="Name"/> and drives it. It
/// publishes the three window events that the sound, the head-up display and the tutorial react to.
/// </summary>
public class WindowController : Component
{
    /// <summary>The registry key.</summary>
    public new WindowName Name;

    /// <summary>The arguments of the last opening; subclasses read them in <see cref="Invoke"/>.</summary>
    public object[] InitialParameters = Array.Empty<object>();

    /// <summary>Windows that open on top of this one while it is shown, with a fixed background behind them.</summary>
    public List<WindowController> SubWindows = new();

    public WindowView? view;

    /// <summary>Whether opening this window while it is the current one is allowed.</summary>
    public bool MayShowCopies;

    /// <summary>Run when the window closes (after <c>WindowClosedAny</c>, before the view hides).</summary>
    public Action? OnClose;

    /// <summary>The window's view; a window without one is an authoring error.</summary>
    public virtual WindowView View =>
        view ?? throw new InvalidOperationException($"{GetType().Name}.View: window {Name} on '{SceneObject.Name}' has no view");

    public Transform? GetWindowRootTransform() => View.Root?.Transform;

    /// <summary>The last opening's argument at <paramref name="index"/> as a <typeparamref name="T"/>; null when it has none of that type there.</summary>
    public T? Argument<T>(int index = 0)
        where T : class =>
        InitialParameters is { } args && index < args.Length ? args[index] as T : null;

    public WindowController SetOnClose(Action? action)
    {
        OnClose = action;
        return this;
    }

    /// <summary>Shows the window: <c>WindowOpenedAny</c> (the view is not yet visible while it runs), then the view.</summary>
    public virtual void Invoke()
    {
        Events.WindowOpenedAny.Publish(Name);
        View.Show();
    }

    /// <summary>Closes the window: <c>WindowClosedAny</c>, the close callback, then the view hides.</summary>
    public virtual void Close()
    {
        Events.WindowClosedAny.Publish(Name);
        OnClose?.Invoke();
        View.Close();
    }

    /// <summary>The window gains or loses focus; <c>WindowFocused</c> carries its name either way.</summary>
    public new virtual void OnFocus(bool value)
    {
        Events.WindowFocused.Publish(Name);
        View.OnFocus(value);
    }

    public override string ToString() => $"{GetType().Name} {Name}";
}

/// <summary>Behaviour components on a view's object that the view hands to its parts.</summary>
public interface IWindowBehavior
{
    void OnShow();

    void OnClose();
}

/// <summary>
/// The visible half of a window. All its content lies under <see cref="Root"/>, its first child, which is hidden until
/// the window shows; the view's own object stays active, so its components keep running while it is hidden.
/// </summary>
public abstract class WindowView : Component
{
    public WindowTypes WindowType;

    public SceneObject? Root;

    /// <summary>Shown only while the window has focus.</summary>
    public SceneObject[] FocusingItems = Array.Empty<SceneObject>();

    public List<IWindowBehavior> behaviors = new();

    public bool IsShown => Root is { ActiveSelf: true };

    public abstract void Setup();

    /// <summary>Collects the behaviours, takes the first child as the root and hides it.</summary>
    public virtual void BaseSetup()
    {
        behaviors = GetComponents<IWindowBehavior>().ToList();
        if (Transform.ChildCount == 0)
        {
            Log.Error($"{GetType().Name}.BaseSetup: '{SceneObject.Name}' has no child to show");
            Root = null;
            return;
        }

        Root = Transform.GetChild(0).SceneObject;
        Root.SetActive(false);
    }

    public virtual void Show() => Root?.SetActive(true);

    public virtual void Close() => Root?.SetActive(false);

    public new virtual void OnFocus(bool value)
    {
        foreach (var item in FocusingItems)
        {
            if (item is { IsAlive: true })
            {
                item.SetActive(value);
            }
        }
    }

    public T? GetBehavior<T>()
        where T : class, IWindowBehavior => behaviors.OfType<T>().FirstOrDefault();
}

/// <summary>A view drawn as a popup: scaled to the screen and using the one shared close cross.</summary>
public class PopupView : WindowView
{
    /// <summary>When true the window never shows the shared close cross.</summary>
    public bool IsCrossHidden;

    /// <summary>The panel whose upper-right corner the shared cross sits on while this popup owns it; none leaves it where it is.</summary>
    public RectTransform? crossAnchor;

    public override void Setup()
    {
    }

    public override void BaseSetup()
    {
        WindowType = WindowTypes.Popup;
        base.BaseSetup();
    }

    public override void Show()
    {
        base.Show();
        if (!IsCrossHidden)
        {
            ShowCross(true);
        }
    }

    public override void Close()
    {
        base.Close();
        if (!IsCrossHidden)
        {
            ShowCross(false);
        }
    }

    public override void OnFocus(bool value)
    {
        if (!IsCrossHidden)
        {
            ShowCross(value);
        }

        base.OnFocus(value);
    }

    private void ShowCross(bool value)
    {
        if (UiController.Instance is not { } manager)
        {
            return;
        }

        if (value && crossAnchor is not null)
        {
            manager.PlaceCrossButton(crossAnchor);
        }

        manager.DisplayCrossButton(value);
    }
}

/// <summary>A view that covers the whole screen; it has no shared cross and is not scaled.</summary>
public class FullScreenView : WindowView
{
    public override void Setup()
    {
    }

    public override void BaseSetup()
    {
        WindowType = WindowTypes.FullScreen;
        base.BaseSetup();
    }
}

/// <summary>
/// A window's scroll list: the child position at which new shop items are inserted. Showing the window switches
/// multi-finger input off (scrolling must not turn the camera), closing it switches it back on.
/// </summary>
public sealed class BehaviorScroll : Component, IWindowBehavior
{
    public int ScrollContentIndex;

    /// <summary>Whether two-finger gestures reach the camera; the camera input reads it.</summary>
    public static bool MultiTouchEnabled
    {
        get => MultiTouch.Value.Enabled;
        set => MultiTouch.Value.Enabled = value;
    }

    private static readonly RuntimeLocal<Flag> MultiTouch = new(() => new Flag());

    public void OnShow() => MultiTouchEnabled = false;

    public void OnClose() => MultiTouchEnabled = true;

    private sealed class Flag
    {
        public bool Enabled { get; set; } = true;
    }
}
