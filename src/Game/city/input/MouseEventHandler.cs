using Burgmark.Engine.Input;
using Burgmark.Engine.Physics;
using Burgmark.Engine.Platform;
using Burgmark.Engine.Rendering;
using Burgmark.Engine.Scene;

namespace Burgmark.Game.City.Input;

/// <summary>A logging aid: says when the mouse is pressed on, or is over, the collider of its object.</summary>
public sealed class MouseEventHandler : Component
{
    protected override void OnUpdate()
    {
        if (GetComponent<Collider>() is not { IsActiveAndEnabled: true } collider
            || Runtime.GetService<InputState>() is not { } input
            || Camera.MainOf(Runtime) is not { } camera
            || !collider.Raycast(camera.ScreenPointToRay(input.PointerPosition), float.PositiveInfinity, out _))
        {
            return;
        }

        if (input.PointerPressedThisFrame)
        {
            Log.Info("OnMouseDown");
        }

        Log.Info("OnMouseOver");
    }
}
