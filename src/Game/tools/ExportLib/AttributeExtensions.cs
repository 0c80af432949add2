/*
 * Pulls data out of custom attributes by reflection and limits numbers to bounds declared on a
 * field. The two attribute readers hand the first match to a selector. The range path runs from
 * RangeIfNumeric, which parses to float, through Range, which converts the declared bounds, to
 * Clamp, which compares.
 */
using System.Reflection;

namespace Burgmark.Game.Tools.ExportLib;

/// <summary>Reading the sheet attributes of types and fields, and clamping values to a field's <see cref="RangeAttribute"/>.</summary>
public static class AttributeExtensions
{
    /// <summary>
    /// The selector runs only when an attribute is found; otherwise the result is default, which
    /// for a value type such as int is 0, not null.
    /// </summary>
    public static TValue? GetAttributeValue<TAttribute, TValue>(this Type type, Func<TAttribute, TValue> valueSelector)
        where TAttribute : Attribute
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(valueSelector);
        return type.GetCustomAttributes(typeof(TAttribute), inherit: true).FirstOrDefault() is TAttribute a ? valueSelector(a) : default;
    }

    public static TValue? GetFieldAttributeValue<TAttribute, TValue>(this FieldInfo fieldInfo, Func<TAttribute, TValue> valueSelector)
        where TAttribute : Attribute
    {
        ArgumentNullException.ThrowIfNull(fieldInfo);
        ArgumentNullException.ThrowIfNull(valueSelector);
        return fieldInfo.GetCustomAttributes(typeof(TAttribute), inherit: true).FirstOrDefault() is TAttribute a ? valueSelector(a) : default;
    }

    public static bool CanRangeFieldByAttribute(this FieldInfo fieldInfo)
    {
        ArgumentNullException.ThrowIfNull(fieldInfo);
        return fieldInfo.IsDefined(typeof(RangeAttribute), inherit: true);
    }

    public static T Range<T>(T value, FieldInfo fieldInfo)
        where T : IComparable<T>
    {
        ArgumentNullException.ThrowIfNull(fieldInfo);
        var range = fieldInfo.GetCustomAttribute<RangeAttribute>(inherit: true)
            ?? throw new InvalidOperationException($"AttributeExtensions.Range: field {fieldInfo.Name} has no Range attribute");
        // Bounds are held as object, so int bounds 0 and 10 on a float field become 0f and 10f
        // before comparing.
        return Clamp(value, (T)System.Convert.ChangeType(range.Min, typeof(T), CultureInfo.InvariantCulture), (T)System.Convert.ChangeType(range.Max, typeof(T), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Both bounds are inclusive, and min must not exceed max. A float NaN compares below every
    /// number, so it gives min.
    /// </summary>
    public static T Clamp<T>(T val, T min, T max)
        where T : IComparable<T>
    {
        if (val.CompareTo(min) < 0)
        {
            return min;
        }

        return val.CompareTo(max) <= 0 ? val : max;
    }

    /// <summary>A float field's value parsed in the invariant culture and clamped; other field types are not supported.</summary>
    public static object RangeIfNumeric(object? value, FieldInfo fieldInfo)
    {
        ArgumentNullException.ThrowIfNull(fieldInfo);
        // The match is exact: float? has type code Object and is refused.
        var code = Type.GetTypeCode(fieldInfo.FieldType);
        if (code != TypeCode.Single)
        {
            throw new NotSupportedException("Range attribute not implemented for this type code : " + code);
        }

        // Null becomes empty text, which Parse rejects with FormatException, as it does "1,5".
        var f = float.Parse(System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty, NumberStyles.Float, CultureInfo.InvariantCulture);
        return Range(f, fieldInfo);
    }
}
