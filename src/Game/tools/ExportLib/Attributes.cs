namespace Burgmark.Game.Tools.ExportLib;

/// <summary>The spreadsheet page that holds the rows of the marked type.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SheetPageRefAttribute(string name) : Attribute
{
    public readonly string name = name;
}

/// <summary>The column names that feed the marked field; the first the page has is used.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SheetColumnNameAttribute(params string[] names) : Attribute
{
    public IReadOnlyList<string> Names { get; } = names;
}

/// <summary>The value of the marked field when its cell is empty.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DefaultIfEmptyAttribute(object defaultValue) : Attribute
{
    public object DefaultValue { get; } = defaultValue;
}

/// <summary>A new object of the field's type when its cell is empty.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NewIfEmptyAttribute : Attribute
{
}

/// <summary>Bounds the marked field's value is clamped to.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute(object min, object max) : Attribute
{
    public object Min { get; } = min;

    public object Max { get; } = max;
}
