using System.Reflection;

namespace Burgmark.Game.Kernel;

/// <summary>Marks an instance field that the scene's container fills with the object bound under the field's type.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class BindAttribute : Attribute
{
}

/// <summary>
/// A scene's container of single instances keyed by type. The first binding of a type stays; later ones are ignored.
/// </summary>
public sealed class DIContainer
{
    internal const string MissingTypeMessage = "There is no {0} type in the container. Please Setup the Installer properly";

    private readonly Dictionary<Type, object?> _providers = new();
    private readonly ProcessingAttributes _processingAttributes = new();

    /// <summary>Binds <paramref name="instance"/> under <paramref name="type"/> unless something is bound there already.</summary>
    public void Bind(Type type, object? instance)
    {
        ArgumentNullException.ThrowIfNull(type);
        _providers.TryAdd(type, instance);
    }

    /// <summary>Binds under the static type <typeparamref name="T"/>, not the object's run-time type.</summary>
    public void Bind<T>(T instance) => Bind(typeof(T), instance);

    /// <summary>Binds the object under its run-time type.</summary>
    public void BindAsSingle(object o)
    {
        ArgumentNullException.ThrowIfNull(o);
        Bind(o.GetType(), o);
    }

    /// <summary>Binds every component of every list, the lists in order and each list in order.</summary>
    public void BindAsSingle(params IEnumerable<object>[] objectsRanges)
    {
        ArgumentNullException.ThrowIfNull(objectsRanges);
        foreach (var range in objectsRanges)
        {
            foreach (var o in range)
            {
                BindAsSingle(o);
            }
        }
    }

    public bool IsBound(Type type) => _providers.ContainsKey(type);

    /// <summary>The object bound under <paramref name="type"/>; throws when nothing is.</summary>
    public object? Resolve(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_providers.TryGetValue(type, out var value))
        {
            return value;
        }

        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, MissingTypeMessage, type.FullName));
    }

    /// <summary>A direct look-up: an unbound type fails with the map's own key-not-found error; a bound null gives null.</summary>
    public T Resolve<T>() => (T)_providers[typeof(T)]!;

    /// <summary>
    /// Fills the marked fields of <paramref name="o"/>, in the order <see cref="ProcessingAttributes"/> gives them.
    /// The first unbound field type throws at once and leaves the later fields unset.
    /// </summary>
    public void ResolveFields(object o)
    {
        ArgumentNullException.ThrowIfNull(o);
        foreach (var field in _processingAttributes.GetAttributedFields(o))
        {
            field.SetValue(o, Resolve(field.FieldType));
        }
    }
}

/// <summary>Lists an object's fields marked with <see cref="BindAttribute"/>.</summary>
public sealed class ProcessingAttributes
{
    private static readonly Dictionary<Type, FieldInfo[]> Cache = new();
    private static readonly object Gate = new();

    /// <summary>
    /// The marked instance fields of the run-time class, public or not: its own first in declaration order, then each
    /// base class's in turn, leaving out the private fields of base classes (the subclass cannot see them).
    /// </summary>
    public IReadOnlyList<FieldInfo> GetAttributedFields(object o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var type = o.GetType();
        lock (Gate)
        {
            if (!Cache.TryGetValue(type, out var fields))
            {
                fields = Collect(type);
                Cache[type] = fields;
            }

            return fields;
        }
    }

    private static FieldInfo[] Collect(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null; t = t.BaseType)
        {
            var own = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => f.IsDefined(typeof(BindAttribute), inherit: false))
                .Where(f => t == type || !f.IsPrivate)
                .OrderBy(f => f.MetadataToken);
            list.AddRange(own);
        }

        return list.ToArray();
    }
}

/// <summary>Where a component added at run time takes its marked fields from.</summary>
public static class DI
{
    public enum DISources
    {
        Scene = 0,
    }
}
