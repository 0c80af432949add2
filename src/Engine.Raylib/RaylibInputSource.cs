using Burgmark.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Burgmark.Engine.Raylib;

/// <summary>
/// The mouse as the runtime's raw input: left button, right button, wheel, position in window pixels (y down); and the
/// keyboard's pause and back keys.
/// </summary>
public sealed class RaylibInputSource : IInputSource, IKeyPressSource
{
    public RawInput Read(long frame) => new(
        RL.GetMousePosition(),
        RL.IsMouseButtonDown(MouseButton.Left),
        RL.IsMouseButtonDown(MouseButton.Right),
        RL.GetMouseWheelMove());

    public bool TakePress(string key) => key switch
    {
        ScriptKeys.Pause => RL.IsKeyPressed(KeyboardKey.P),
        ScriptKeys.Back => RL.IsKeyPressed(KeyboardKey.Escape),
        ScriptKeys.Debug => RL.IsKeyPressed(KeyboardKey.F1),
        _ => false,
    };
}
