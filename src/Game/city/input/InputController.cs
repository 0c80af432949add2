namespace Burgmark.Game.City.Input;

/// <summary>Holds whether the finger is over a construction item during a drag; the item writes it, nothing reads it yet.</summary>
public sealed class InputController : Component
{
    public bool IsHoveringCellItem { get; set; }
}
