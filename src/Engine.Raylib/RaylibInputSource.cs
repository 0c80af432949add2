using Burgmark.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Burgmark.Engine.Raylib;

/// <summary>The mouse as the runtime's raw input: left button, right button, wheel, position in window pixels (y down).</summary>
public sealed class RaylibInputSource : IInputSource
{
    public RawInput Read(long frame) => new(
        RL.GetMousePosition(),
        RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left),
        RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right),
        RL.GetMouseWheelMove());
}
