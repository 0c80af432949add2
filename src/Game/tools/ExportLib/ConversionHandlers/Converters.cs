using System.Reflection;

namespace Burgmark.Game.Tools.ExportLib.ConversionHandlers;

/// <summary>
/// The standard conversion of a cell's value to a field type, always in the invariant culture so an import reads the
/// same on every machine: an enumeration by member name, a nullable by its underlying type, object as it is.
/// </summary>
public static class CellConversion
{
    public static object? ChangeType(object? value, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (value is null)
        {
            return null;
        }

        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target == typeof(object) || target.IsInstanceOfType(value))
        {
            return value;
        }

        if (target.IsEnum)
        {
            return ParseEnum(target, System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
        }

        return System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    /// <summary>The member whose name is exactly <paramref name="text"/>; numbers and other spellings are refused.</summary>
    public static object ParseEnum(Type enumType, string text)
    {
        ArgumentNullException.ThrowIfNull(enumType);
        foreach (var name in Enum.GetNames(enumType))
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                return Enum.Parse(enumType, name);
            }
        }

        throw new ArgumentException($"'{text}' is not a member of {enumType.Name}");
    }

    public static string? Text(object? value) => value is null ? null : System.Convert.ToString(value, CultureInfo.InvariantCulture);
}

/// <summary>Offers a value to its members in order; the first that can convert it does, and when none can nothing is set.</summary>
public sealed class CompositeConverter : IValueConverter
{
    private readonly IValueConverter[] _members;

    public CompositeConverter()
        : this(Array.Empty<IValueConverter>())
    {
    }

    public CompositeConverter(params IValueConverter[] members)
    {
        _members = members ?? throw new ArgumentNullException(nameof(members));
    }

    public bool CanConvert(object? value, FieldInfo info) => _members.Any(m => m.CanConvert(value, info));

    public void Convert(object? value, FieldInfo fieldInfo, object targetObject)
    {
        foreach (var m in _members)
        {
            if (m.CanConvert(value, fieldInfo))
            {
                m.Convert(value, fieldInfo, targetObject);
                return;
            }
        }
    }
}

/// <summary>"[a;b;c]" into an array of the field's element type; "[]" is an empty array. Pieces are not trimmed.</summary>
public sealed class ArrayConverter(params IValueConverter[] members) : IValueConverter
{
    private static readonly FieldInfo ProxyField = typeof(ArrElementProxy).GetField(nameof(ArrElementProxy.obj))!;
    private readonly CompositeConverter _composite = new(members);

    public bool CanConvert(object? value, FieldInfo info) =>
        CellConversion.Text(value) is { } t && t.Contains('[', StringComparison.Ordinal) && t.Contains(']', StringComparison.Ordinal);

    public void Convert(object? value, FieldInfo fieldInfo, object targetObject)
    {
        ArgumentNullException.ThrowIfNull(fieldInfo);
        var elementType = fieldInfo.FieldType.GetElementType()
            ?? throw new InvalidCastException($"ArrayConverter: field {fieldInfo.Name} of type {fieldInfo.FieldType.Name} is not an array");
        var text = CellConversion.Text(value) ?? string.Empty;
        if (text == "[]")
        {
            fieldInfo.SetValue(targetObject, Array.CreateInstance(elementType, 0));
            return;
        }

        var pieces = text.Replace("[", string.Empty, StringComparison.Ordinal).Replace("]", string.Empty, StringComparison.Ordinal).Split(';');
        var array = Array.CreateInstance(elementType, pieces.Length);
        for (var i = 0; i < pieces.Length; i++)
        {
            var proxy = new ArrElementProxy();
            _composite.Convert(pieces[i], ProxyField, proxy);
            array.SetValue(CellConversion.ChangeType(proxy.obj, elementType), i);
        }

        fieldInfo.SetValue(targetObject, array);
    }

    /// <summary>The scratch target an element's text is converted into.</summary>
    public sealed class ArrElementProxy
    {
        public object? obj;
    }
}

/// <summary>"{k:v; k2:v2}" into a new dictionary of the field's type; "{}" is an empty one. Keys and values are trimmed.</summary>
public sealed class DictionaryConverter(params IValueConverter[] members) : IValueConverter
{
    private static readonly FieldInfo KeyField = typeof(KeyValuePairProxy).GetField(nameof(KeyValuePairProxy.key))!;
    private static readonly FieldInfo ValueField = typeof(KeyValuePairProxy).GetField(nameof(KeyValuePairProxy.value))!;
    private readonly CompositeConverter _composite = new(members);

    public bool CanConvert(object? value, FieldInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (!info.FieldType.IsGenericType || info.FieldType.GetGenericTypeDefinition() != typeof(Dictionary<,>) || CellConversion.Text(value) is not { } t)
        {
            return false;
        }

        return t == "{}" || (t.Contains('{', StringComparison.Ordinal) && t.Contains('}', StringComparison.Ordinal) && t.Contains(':', StringComparison.Ordinal));
    }

    public void Convert(object? value, FieldInfo fieldInfo, object targetObject)
    {
        ArgumentNullException.ThrowIfNull(fieldInfo);
        var types = fieldInfo.FieldType.GetGenericArguments();
        var dictionary = (IDictionary)Activator.CreateInstance(fieldInfo.FieldType)!;
        var text = CellConversion.Text(value) ?? string.Empty;
        if (text != "{}")
        {
            foreach (var item in text.Replace("{", string.Empty, StringComparison.Ordinal).Replace("}", string.Empty, StringComparison.Ordinal).Split(';'))
            {
                var parts = item.Split(':');
                if (parts.Length != 2)
                {
                    throw new FormatException($"DictionaryConverter: '{item}' in field {fieldInfo.Name} is not key:value");
                }

                var proxy = new KeyValuePairProxy();
                _composite.Convert(parts[0].Trim(), KeyField, proxy);
                _composite.Convert(parts[1].Trim(), ValueField, proxy);
                var key = CellConversion.ChangeType(proxy.key, types[0])
                    ?? throw new FormatException($"DictionaryConverter: an empty key in field {fieldInfo.Name}");
                if (dictionary.Contains(key))
                {
                    throw new ArgumentException("already contains key:" + key);
                }

                dictionary.Add(key, CellConversion.ChangeType(proxy.value, types[1]));
            }
        }

        fieldInfo.SetValue(targetObject, dictionary);
    }

    /// <summary>The scratch target a key and a value are converted into.</summary>
    public sealed class KeyValuePairProxy
    {
        public object? key;
        public object? value;
    }
}

/// <summary>A bool field: the value read as a decimal number, true exactly when it is 1.</summary>
public sealed class BoolConverter : IValueConverter
{
    public bool CanConvert(object? value, FieldInfo info) => info?.FieldType == typeof(bool);

    public void Convert(object? value, FieldInfo fieldInfo, object targetObject)
    {
        ArgumentNullException.ThrowIfNull(fieldInfo);
        if (value is null)
        {
            throw new ArgumentNullException(nameof(value), "Bool type can't be null for field " + fieldInfo.Name);
        }

        var number = decimal.Parse(CellConversion.Text(value)!, NumberStyles.Number, CultureInfo.InvariantCulture);
        fieldInfo.SetValue(targetObject, number == 1m);
    }
}

/// <summary>
/// Numbers written with "." or "," as the decimal mark and spaces between digit groups: "1,5" and "1.5" are 1.5, and
/// "1 000" is 1000. A "," is always a decimal mark, so "1,000" is 1.0; a text without digits (or empty) is taken on and
/// then fails in the conversion. A sign is not a digit: "-5" is left to the other handlers.
/// </summary>
public sealed class DigitsConverter : IValueConverter
{
    private static readonly NumberFormatInfo DotFormat = new() { NumberDecimalSeparator = ".", CurrencyDecimalSeparator = "." };

    public bool CanConvert(object? value, FieldInfo info)
    {
        if (CellConversion.Text(value) is not { } t)
        {
            return false;
        }

        foreach (var c in t)
        {
            if (c is not ('.' or ',' or ' ') && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    public void Convert(object? value, FieldInfo fieldInfo, object targetObject)
    {
        ArgumentNullException.ThrowIfNull(fieldInfo);
        var text = (CellConversion.Text(value) ?? string.Empty).Replace(',', '.').Replace(" ", string.Empty, StringComparison.Ordinal);
        var target = Nullable.GetUnderlyingType(fieldInfo.FieldType) ?? fieldInfo.FieldType;
        if (text.Length == 0)
        {
            throw new FormatException($"DigitsConverter: an empty number for field {fieldInfo.Name}");
        }

        fieldInfo.SetValue(targetObject, target == typeof(object) ? text : System.Convert.ChangeType(text, target, DotFormat));
    }
}

/// <summary>An enumeration field: the member whose name equals the text exactly.</summary>
public sealed class EnumConverter : IValueConverter
{
    public bool CanConvert(object? value, FieldInfo info) => (Nullable.GetUnderlyingType(info.FieldType) ?? info.FieldType).IsEnum;

    public void Convert(object? value, FieldInfo fieldInfo, object targetObject)
    {
        ArgumentNullException.ThrowIfNull(fieldInfo);
        var type = Nullable.GetUnderlyingType(fieldInfo.FieldType) ?? fieldInfo.FieldType;
        fieldInfo.SetValue(targetObject, CellConversion.ParseEnum(type, CellConversion.Text(value) ?? string.Empty));
    }
}

/// <summary>Any text without "[" or "]": the standard conversion in the invariant culture; nothing for a nullable field's missing value.</summary>
public sealed class DefaultTypeConverter : IValueConverter
{
    public bool CanConvert(object? value, FieldInfo info)
    {
        var t = CellConversion.Text(value) ?? string.Empty;
        return !t.Contains('[', StringComparison.Ordinal) && !t.Contains(']', StringComparison.Ordinal);
    }

    public void Convert(object? value, FieldInfo fieldInfo, object targetObject)
    {
        ArgumentNullException.ThrowIfNull(fieldInfo);
        if (value is null && (!fieldInfo.FieldType.IsValueType || Nullable.GetUnderlyingType(fieldInfo.FieldType) is not null))
        {
            fieldInfo.SetValue(targetObject, null);
            return;
        }

        fieldInfo.SetValue(targetObject, CellConversion.ChangeType(value, fieldInfo.FieldType));
    }
}
