using Burgmark.Game.City;
using Burgmark.Game.City.Areas;

namespace Burgmark.Game.Kernel;

/// <summary>Small operations on scene objects.</summary>
public static class Util
{
    /// <summary>
    /// Hangs <paramref name="child"/> under the first child of <paramref name="parent"/> when it has children, else under
    /// <paramref name="parent"/> itself, keeping the child's world placement.
    /// </summary>
    public static void SetParentGO(Transform child, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(child);
        ArgumentNullException.ThrowIfNull(parent);
        child.SetParent(parent.ChildCount > 0 ? parent.GetChild(0) : parent, keepWorld: true);
    }

    public static List<Transform> GetChildList(Transform tr)
    {
        ArgumentNullException.ThrowIfNull(tr);
        return tr.Children.ToList();
    }

    public static IEnumerable<Transform> GetChildren(Transform tr)
    {
        ArgumentNullException.ThrowIfNull(tr);
        return tr.Children.ToArray();
    }

    /// <summary>The smallest multiple of 10 not below <paramref name="i"/>, in 64-bit integers (41 → 50, −15 → −10).</summary>
    public static long RoundUp(long i)
    {
        var q = i / 10;
        if (i % 10 > 0)
        {
            q++;
        }

        return checked(q * 10);
    }

    /// <summary>
    /// A scale pop: the object's scale goes to <paramref name="rate"/> in 0.1 s along <paramref name="startCurve"/>, then
    /// back to 1 in 0.4 s along <paramref name="completeCurve"/> (by default an ease-out and an overshooting settle).
    /// The handle stops the whole pop.
    /// </summary>
    public static Routine Bounce(SceneObject gameObject, float rate, Func<float, float>? startCurve = null, Func<float, float>? completeCurve = null)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var runtime = gameObject.Runtime ?? GameRuntime.Current
            ?? throw new InvalidOperationException("Util.Bounce: the object is in no runtime");
        return runtime.Routines.Start(BounceBody(gameObject, rate, startCurve ?? Easing.OutQuad, completeCurve ?? Easing.OutBack, runtime));
    }

    /// <summary>
    /// Debug tool: opens every area of the open city at once, in list order, through its sign as a finished unlock
    /// would (ground opened, sign removed, the unlock announced). Areas already open are left alone.
    /// </summary>
    public static void UnlockCurrentCityAllAreas()
    {
        if (World.CurrentCity is not { } city)
        {
            Log.Error("Util.UnlockCurrentCityAllAreas: no city is open");
            return;
        }

        foreach (var element in city.Areas.ToArray())
        {
            if (element?.Model is not { } model || model.timeState == TimeState.Unlocked)
            {
                continue;
            }

            if (element.Controller is { } controller)
            {
                controller.SetState(TimeState.Unlocked);
            }
            else
            {
                // No sign to drive it: the record opens, and its ground with the city's next opening.
                Log.Warning($"Util.UnlockCurrentCityAllAreas: area {model.Id} of {city.Name} has no sign; only its record is opened");
                model.timeState = TimeState.Unlocked;
                model.currentTime = 0f;
            }
        }
    }

    private static IEnumerator BounceBody(SceneObject target, float rate, Func<float, float> startCurve, Func<float, float> completeCurve, GameRuntime runtime)
    {
        var from = target.Transform.LocalScale;
        var up = new Vector3(rate);
        foreach (var _ in ScaleOver(target, from, up, 0.1f, startCurve, runtime))
        {
            yield return null;
        }

        foreach (var _ in ScaleOver(target, up, Vector3.One, 0.4f, completeCurve, runtime))
        {
            yield return null;
        }
    }

    private static IEnumerable<bool> ScaleOver(SceneObject target, Vector3 from, Vector3 to, float duration, Func<float, float> curve, GameRuntime runtime)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            yield return true;
            if (!target.IsAlive)
            {
                yield break;
            }

            elapsed += runtime.Time.DeltaTime;
            var t = Math.Min(1f, elapsed / duration);
            target.Transform.LocalScale = t >= 1f ? to : Vector3.Lerp(from, to, curve(t));
        }
    }
}

/// <summary>Operations on lists.</summary>
public static class ListExtensions
{
    // A generator of its own, apart from the shared sequence of Rand; kept per running game.
    private static readonly RuntimeLocal<Holder> Generators = new(() => new Holder(Rand.Next(int.MinValue, int.MaxValue)));

    /// <summary>The last element, or the default for an empty list.</summary>
    public static T? GetLast<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Count == 0 ? default : list[^1];
    }

    /// <summary>
    /// Appends the items and returns the same list. On a <see cref="List{T}"/> the class library's own AddRange is picked
    /// by extension syntax; call this one as ListExtensions.AddRange(list, ...) when the list is wanted back.
    /// </summary>
    public static List<T> AddRange<T>(this List<T> list, params T[] items)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(items);
        list.AddRange((IEnumerable<T>)items);
        return list;
    }

    /// <summary>Shuffles in place (Fisher-Yates from the end); a list of one element draws nothing.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var holder = Generators.Value;
        var n = list.Count;
        while (n > 1)
        {
            var k = holder.rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    private sealed class Holder
    {
        public SeededRandom rng;

        public Holder(int seed)
        {
            rng = new SeededRandom(seed);
        }
    }
}

/// <summary>Making named child objects.</summary>
public static class GameobjectExtensions
{
    /// <summary>A new object named <paramref name="name"/> with a new <typeparamref name="T"/>, made a child of <paramref name="parent"/> keeping its world position.</summary>
    public static T AddChild<T>(this SceneObject parent, string name)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Made in the parent's runtime, then placed at the world origin before it is hung under the parent.
        var child = new SceneObject(name, parent.Transform);
        child.Transform.SetParent(null, keepWorld: false);
        var component = child.AddComponent<T>();
        child.Transform.SetParent(parent.Transform, keepWorld: true);
        return component;
    }

    public static T AddChild<T>(this SceneObject parent)
        where T : Component, new() => AddChild<T>(parent, typeof(T).Name);
}

public static class StringExtensions
{
    /// <summary>
    /// The text between the first <paramref name="first"/> and the first <paramref name="second"/> after it, with both
    /// markers when <paramref name="includeSeparaters"/>; "" when either marker is missing.
    /// </summary>
    public static string Extract(this string text, string first, string second, bool includeSeparaters)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        var i1 = text.IndexOf(first, StringComparison.Ordinal);
        if (i1 < 0)
        {
            return string.Empty;
        }

        // Searched after the first marker, so a stray closing marker before it cannot give a negative length.
        var i2 = text.IndexOf(second, i1 + first.Length, StringComparison.Ordinal);
        if (i2 < 0)
        {
            return string.Empty;
        }

        return includeSeparaters
            ? text[i1..(i2 + second.Length)]
            : text[(i1 + first.Length)..i2];
    }
}

public static class StringUtils
{
    public const string CannotParseIdMessage = "Cannot parse Id in name: ";

    /// <summary>The first "_"-separated part of <paramref name="name"/> that reads as a 32-bit integer.</summary>
    public static int IdByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var part in name.Split('_'))
        {
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                return id;
            }
        }

        throw new FormatException(CannotParseIdMessage + name);
    }

    public static string ToLowerFirstChar(string input)
    {
        if (string.IsNullOrEmpty(input) || !char.IsUpper(input[0]))
        {
            return input;
        }

        return char.ToLowerInvariant(input[0]) + input[1..];
    }
}

public static class CurrencyExtensions
{
    /// <summary>The value of <typeparamref name="TReward"/> with the currency's name; throws when there is none (Meat, Steel).</summary>
    public static TReward ToRewardType<TReward>(this Currency cur)
        where TReward : struct, Enum
    {
        if (Enum.TryParse<TReward>(cur.ToString(), ignoreCase: false, out var reward) && Enum.IsDefined(reward))
        {
            return reward;
        }

        throw new ArgumentException($"CurrencyExtensions.ToRewardType: {typeof(TReward).Name} has no {cur}", nameof(cur));
    }
}

public static class EnumExtensions
{
    /// <summary>Whether <paramref name="value"/> is one of its type's named values.</summary>
    public static bool IsDefined<T>(this T value)
        where T : struct, Enum => Enum.IsDefined(value);
}

/// <summary>A list that cycles: the language switch steps through it.</summary>
public sealed class CircularList<T>
{
    private readonly LinkedList<T> values = new();
    private readonly Action<T>? OnValueChange;
    private LinkedListNode<T>? currentNode;

    public CircularList(Action<T>? onValueChange = null)
    {
        OnValueChange = onValueChange;
    }

    public int Count => values.Count;

    /// <summary>The current element, or the default when there is none. Setting another value makes it current and tells the callback.</summary>
    public T? Current
    {
        get => currentNode is null ? default : currentNode.Value;
        set
        {
            var node = value is null ? null : values.Find(value);
            if (node is not null && node == currentNode)
            {
                return;
            }

            currentNode = node;
            OnValueChange?.Invoke(value!);
        }
    }

    public void Add(T value) => values.AddLast(value);

    public bool Contains(T value) => values.Contains(value);

    /// <summary>Moves to the next element, from the last back to the first, and tells the callback.</summary>
    public void GoNext()
    {
        if (currentNode is null)
        {
            throw new InvalidOperationException("CircularList.GoNext: there is no current element");
        }

        currentNode = currentNode.Next ?? values.First!;
        OnValueChange?.Invoke(currentNode.Value);
    }
}
