namespace Burgmark.Game.Services.DebugTools;

/// <summary>A named value a developer edits in the debug panel while the game runs.</summary>
public class DebugField
{
    public string Name = string.Empty;
}

public sealed class IntField : DebugField
{
    public int Field;
}

public sealed class FloatField : DebugField
{
    public float Field;
}

/// <summary>
/// Holds one editable whole number and one fraction for trying values out in the running game (the debug panel's
/// "+" and "−" buttons change the number). Code under test reads the number with <see cref="GetInt"/>.
/// </summary>
public sealed class DebugInspector : Component
{
    public IntField Int = new();
    public FloatField Float = new();

    private static readonly Kernel.LiveInstance<DebugInspector> Live = new();

    /// <summary>The inspector of the running game; null when its scene has none.</summary>
    public static DebugInspector? Instance => Live.Current;

    /// <summary>The inspector's number, now labelled with the asker's name; 0, with a warning, when there is no inspector.</summary>
    public static int GetInt(string name)
    {
        if (Instance is not { } inspector)
        {
            Engine.Platform.Log.Warning($"DebugInspector.GetInt: no inspector in the scene for '{name}'; 0 is used");
            return 0;
        }

        inspector.Int.Name = name;
        return inspector.Int.Field;
    }

    /// <summary>The number shown in the panel, "name: value" (the name once something asked for it).</summary>
    public string Readout => Int.Name.Length > 0
        ? Int.Name + ": " + Int.Field.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : Int.Field.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Add(int step) => Int.Field = unchecked(Int.Field + step);

    protected override void OnCreate() => Live.Set(this);

    protected override void OnDestroyed() => Live.Release(this);
}
