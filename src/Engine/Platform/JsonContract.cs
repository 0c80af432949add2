using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Burgmark.Engine.Platform;

/// <summary>How a type is written by the <see cref="JsonObjectSerializer"/>.</summary>
internal enum JsonKind
{
    /// <summary>Not saved at all (maps, delegates, interfaces, engine objects, system types we have no rule for).</summary>
    Skip,
    Bool,
    Integer,
    Single,
    Double,
    String,
    Enum,
    DateTime,
    Vector,
    List,
    Array,
    Record,
}

/// <summary>One saved field of a record.</summary>
internal sealed class JsonField
{
    public JsonField(FieldInfo field, JsonContract contract)
    {
        Field = field;
        Contract = contract;
    }

    public FieldInfo Field { get; }

    public string Name => Field.Name;

    public JsonContract Contract { get; }

}

/// <summary>
/// The saving rules of one type, worked out once by reflection and cached.
/// A record's saved fields are its public instance fields and its non-public ones marked <see cref="SerializeFieldAttribute"/>,
/// base class first, each class in declaration order; constants, statics, [NonSerialized] fields and properties are left out.
/// </summary>
internal sealed class JsonContract
{
    private static readonly ConcurrentDictionary<Type, JsonContract> Cache = new();
    private static readonly string[] VectorComponentNames = ["x", "y", "z", "w"];

    private readonly Lazy<JsonField[]> _fields;

    private JsonContract(Type type, JsonKind kind)
    {
        Type = type;
        Kind = kind;
        _fields = new Lazy<JsonField[]>(() => BuildFields(type), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public Type Type { get; }

    public JsonKind Kind { get; private set; }

    /// <summary>Integers and enums: the integer type of the value (the enum's underlying type).</summary>
    public TypeCode IntegerCode { get; private set; }

    /// <summary>Lists and arrays: the element's contract.</summary>
    public JsonContract? Element { get; private set; }

    /// <summary>Vectors: lowercase component keys, in order.</summary>
    public string[] ComponentNames { get; private set; } = [];

    /// <summary>Vectors: the type every component has (int or float).</summary>
    public JsonContract? ComponentContract { get; private set; }

    /// <summary>Vectors held in fields (System.Numerics and plain structs).</summary>
    public FieldInfo[]? ComponentFields { get; private set; }

    /// <summary>Vectors with read-only properties, built through a constructor taking every component.</summary>
    public PropertyInfo[]? ComponentProperties { get; private set; }

    public ConstructorInfo? ComponentConstructor { get; private set; }

    /// <summary>Records: the saved fields in writing order.</summary>
    public IReadOnlyList<JsonField> Fields => _fields.Value;

    public static JsonContract For(Type type)
    {
        if (Cache.TryGetValue(type, out var known))
        {
            return known;
        }

        // Registered before its fields are looked at, so a record that holds its own type does not recurse here.
        var contract = Cache.GetOrAdd(type, t => Classify(t));
        return contract;
    }

    /// <summary>Makes a record with its initial values (what its parameterless constructor sets).</summary>
    public object CreateInstance()
    {
        try
        {
            return Activator.CreateInstance(Type, nonPublic: true)
                ?? throw new InvalidOperationException($"JsonObjectSerializer: could not create {Type.Name}");
        }
        catch (MissingMethodException e)
        {
            throw new InvalidOperationException($"JsonObjectSerializer: {Type.FullName} needs a parameterless constructor to be read or written as a record", e);
        }
    }

    private static JsonContract Classify(Type type)
    {
        if (type == typeof(bool))
        {
            return new JsonContract(type, JsonKind.Bool);
        }

        if (type == typeof(string))
        {
            return new JsonContract(type, JsonKind.String);
        }

        if (type == typeof(float))
        {
            return new JsonContract(type, JsonKind.Single);
        }

        if (type == typeof(double))
        {
            return new JsonContract(type, JsonKind.Double);
        }

        if (type == typeof(DateTime))
        {
            return new JsonContract(type, JsonKind.DateTime);
        }

        if (type.IsEnum)
        {
            return new JsonContract(type, JsonKind.Enum) { IntegerCode = Type.GetTypeCode(Enum.GetUnderlyingType(type)) };
        }

        var code = Type.GetTypeCode(type);
        if (IsIntegerCode(code) && type.IsPrimitive)
        {
            return new JsonContract(type, JsonKind.Integer) { IntegerCode = code };
        }

        if (type.IsArray)
        {
            var element = type.GetArrayRank() == 1 ? For(type.GetElementType()!) : null;
            return element is null || element.Kind == JsonKind.Skip
                ? new JsonContract(type, JsonKind.Skip)
                : new JsonContract(type, JsonKind.Array) { Element = element };
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = For(type.GetGenericArguments()[0]);
            return element.Kind == JsonKind.Skip
                ? new JsonContract(type, JsonKind.Skip)
                : new JsonContract(type, JsonKind.List) { Element = element };
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            return VectorFromFields(type) ?? new JsonContract(type, JsonKind.Skip);
        }

        if (IsNeverSaved(type))
        {
            return new JsonContract(type, JsonKind.Skip);
        }

        if (type.IsValueType)
        {
            return VectorFromFields(type) ?? VectorFromProperties(type) ?? new JsonContract(type, JsonKind.Record);
        }

        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            throw new InvalidOperationException($"JsonObjectSerializer: {type.FullName} needs a parameterless constructor to be saved as a record (or mark the field [NonSerialized])");
        }

        return new JsonContract(type, JsonKind.Record);
    }

    private static bool IsNeverSaved(Type type)
    {
        if (type.IsPointer || type.IsByRef || type.IsInterface || type.IsAbstract || type.ContainsGenericParameters
            || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type) || Nullable.GetUnderlyingType(type) is not null)
        {
            return true;
        }

        // Maps and every other collection but List<T> and arrays.
        if (typeof(IEnumerable).IsAssignableFrom(type))
        {
            return true;
        }

        // System types without a rule of their own (decimal, char, TimeSpan, Guid, StringBuilder...) are not records of ours.
        var ns = type.Namespace ?? string.Empty;
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal))
        {
            return true;
        }

        // Scene objects, components and the runtime's own classes are live references, not saved data.
        return typeof(Scene.Component).IsAssignableFrom(type)
            || (!type.IsValueType && ns is "Burgmark.Engine.Scene" or "Burgmark.Engine.Core" or "Burgmark.Engine.Resources" or "Burgmark.Engine.Hosting");
    }

    private static bool IsIntegerCode(TypeCode code) => code is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
        or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;

    private static bool IsComponentType(Type t) => t == typeof(int) || t == typeof(float);

    private static bool NamesAreComponents(IReadOnlyList<string> names)
    {
        if (names.Count is < 2 or > 4)
        {
            return false;
        }

        for (var i = 0; i < names.Count; i++)
        {
            if (!string.Equals(names[i], VectorComponentNames[i], StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A struct whose saved fields are exactly X, Y[, Z[, W]] of one type, int or float.</summary>
    private static JsonContract? VectorFromFields(Type type)
    {
        var fields = SavedFieldInfos(type).ToArray();
        if (!NamesAreComponents(fields.Select(f => f.Name).ToArray())
            || !IsComponentType(fields[0].FieldType)
            || fields.Any(f => f.FieldType != fields[0].FieldType))
        {
            return null;
        }

        return new JsonContract(type, JsonKind.Vector)
        {
            ComponentNames = VectorComponentNames[..fields.Length],
            ComponentContract = For(fields[0].FieldType),
            ComponentFields = fields,
        };
    }

    /// <summary>A struct with no saved fields but public X, Y[, Z[, W]] properties and a constructor taking them all (a positional record struct).</summary>
    private static JsonContract? VectorFromProperties(Type type)
    {
        if (SavedFieldInfos(type).Any())
        {
            return null;
        }

        var properties = new List<PropertyInfo>();
        foreach (var name in VectorComponentNames)
        {
            var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase);
            if (p is null || !p.CanRead || p.GetIndexParameters().Length != 0)
            {
                break;
            }

            properties.Add(p);
        }

        if (properties.Count < 2 || !IsComponentType(properties[0].PropertyType) || properties.Any(p => p.PropertyType != properties[0].PropertyType))
        {
            return null;
        }

        var ctor = type.GetConstructor(properties.Select(p => p.PropertyType).ToArray());
        if (ctor is null)
        {
            return null;
        }

        return new JsonContract(type, JsonKind.Vector)
        {
            ComponentNames = VectorComponentNames[..properties.Count],
            ComponentContract = For(properties[0].PropertyType),
            ComponentProperties = properties.ToArray(),
            ComponentConstructor = ctor,
        };
    }

    /// <summary>Saved instance fields: base class first, each class in declaration (metadata token) order.</summary>
    private static IEnumerable<FieldInfo> SavedFieldInfos(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken);
            foreach (var f in declared)
            {
                if (f.IsLiteral || f.IsStatic || f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                {
                    continue;
                }

                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), inherit: false))
                {
                    yield return f;
                }
            }
        }
    }

    private static JsonField[] BuildFields(Type type)
    {
        var result = new List<JsonField>();
        var names = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in SavedFieldInfos(type))
        {
            var contract = For(f.FieldType);
            if (contract.Kind == JsonKind.Skip)
            {
                continue;
            }

            if (names.TryGetValue(f.Name, out var earlier))
            {
                throw new InvalidOperationException(
                    $"JsonObjectSerializer: {f.DeclaringType?.Name}.{f.Name} hides {earlier.DeclaringType?.Name}.{earlier.Name}; saved field names must be unique in a record");
            }

            names.Add(f.Name, f);
            result.Add(new JsonField(f, contract));
        }

        return result.ToArray();
    }
}
