using Burgmark.Game.City.Input;

namespace Burgmark.Game.City.Areas;

/// <summary>
/// What the entrance sign of a locked area shows: the buy button, or the countdown of an unlock under way.
/// It sits on a child of the sign's root; hiding it hides the sign while its controller (and countdown) go on.
/// </summary>
public sealed class AreaView : Component
{
    /// <summary>The buy button's object.</summary>
    public SceneObject? buttonGO;

    /// <summary>The countdown's object.</summary>
    public SceneObject? timerGO;

    /// <summary>The buy button.</summary>
    public SignButton? button;

    /// <summary>Shows or hides the view's own object.</summary>
    public void Display(bool value) => SceneObject.SetActive(value);

    /// <summary>The countdown in place of the buy button (true), or the reverse.</summary>
    public void DisplayTimer(bool value)
    {
        timerGO?.SetActive(value);
        buttonGO?.SetActive(!value);
    }

    /// <summary>Removes the whole sign: the view's parent object and everything under it.</summary>
    public void Destroy()
    {
        var root = Transform.Parent?.SceneObject ?? SceneObject;
        SceneObject.Destroy(root);
    }

    /// <summary>Makes a press of the buy button run <paramref name="action"/>.</summary>
    public void AddButtonCallback(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (button is null)
        {
            Burgmark.Engine.Platform.Log.Error($"AreaView on '{Name}': the sign has no buy button");
            return;
        }

        button.AddListener(action);
    }
}

/// <summary>A part of the sign that the player taps (it carries a collider on the layer "Clickable").</summary>
public sealed class SignButton : Component, IClickHandler
{
    private Action? listeners;

    public void AddListener(Action action) => listeners += action;

    public void RemoveAllListeners() => listeners = null;

    /// <summary>Removes one listener, leaving the others.</summary>
    public void RemoveListener(Action action) => listeners -= action;

    /// <summary>The press: runs the listeners while the button is shown.</summary>
    public void HandleClick()
    {
        if (IsActiveAndEnabled)
        {
            listeners?.Invoke();
        }
    }
}
