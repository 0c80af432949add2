namespace Burgmark.Game.Kernel;

/// <summary>
/// What the game's subsystems ask of the interface: opening and closing windows, and turning the construction items
/// into a bin while a placed block is held. The interface's controller implements it.
/// </summary>
public interface IWindowRequests
{
    /// <summary>Opens the window, or the shared popup that stands in for a name without a window of its own.</summary>
    void ShowWindow(WindowName name, object[] arguments);

    /// <summary>Opens the window when the game has one of its own; otherwise nothing opens.</summary>
    void ShowWindowIfBuilt(WindowName name, object[] arguments);

    void CloseWindows();

    void DisplayBin();
}

/// <summary>
/// The interface of the running game as the subsystems under it reach it: the interface's controller links itself in
/// when it is created. Without one (narrow tests, tools) nothing opens.
/// </summary>
public static class WindowRequests
{
    private static readonly RuntimeLocal<Slot> Slots = new(() => new Slot());

    /// <summary>The linked interface while its component lives, or null.</summary>
    public static IWindowRequests? Current => Slots.Value.Owner is { IsAlive: true } ? Slots.Value.Requests : null;

    /// <summary>Links in the interface implemented by <paramref name="owner"/>; it counts while the component lives.</summary>
    public static void Link<T>(T owner)
        where T : Component, IWindowRequests
    {
        ArgumentNullException.ThrowIfNull(owner);
        var slot = Slots.Value;
        slot.Owner = owner;
        slot.Requests = owner;
    }

    private sealed class Slot
    {
        public Component? Owner { get; set; }

        public IWindowRequests? Requests { get; set; }
    }
}
