namespace Burgmark.Engine.Platform;

/// <summary>Saves a non-public field with the record (public instance fields are saved anyway).</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>
/// A text the <see cref="JsonObjectSerializer"/> cannot read: malformed JSON, or a value of the wrong kind for its field.
/// Callers catch it, log it and fall back to a safe record.
/// </summary>
public sealed class JsonFormatException : FormatException
{
    public JsonFormatException()
    {
    }

    public JsonFormatException(string message)
        : base(message)
    {
    }

    public JsonFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
