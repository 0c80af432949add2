/*
 * Shapes motion over time in two separate ways: fixed ease functions chosen by enum value, and
 * curves built from keys. The ease side is stateless and turns a progress fraction into an eased
 * fraction, with bounce shapes built on one shared helper. The curve side keeps its keys sorted as
 * they are added, and evaluation relies on that order to find the segment around a time and blend
 * its two ends. Animation clips evaluate such curves to get the values they write to transforms.
 */
namespace Burgmark.Engine.Animation;

/// <summary>The standard easing shapes.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>Ease functions from 0..1 to 0..1 (back and elastic overshoot between the ends). Each hits 0 and 1 exactly.</summary>
public static class Easing
{
    /// <summary>
    /// Size of the pull past the ends. With it InBack gives about -0.088 at t = 0.5 (0.338 -
    /// 0.425), so callers must accept values outside 0..1.
    /// </summary>
    private const float Back = 1.70158f;
    private const float BackInOut = Back * 1.525f;

    public static float Evaluate(Ease ease, float t)
    {
        // The two guards make the ends exact where a formula only comes near: InExpo at 0 would
        // give 2^-10, about 0.001. They also keep t inside 0..1, since above 1 the root in InCirc
        // would be of a negative number.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        const float pi = MathF.PI;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * pi / 2f);
            case Ease.OutSine: return MathF.Sin(t * pi / 2f);
            case Ease.InOutSine: return -(MathF.Cos(pi * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - ((1f - t) * (1f - t));
            // The InOut shapes join two half-size curves at 0.5, the second a mirror of the first:
            // t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 4f) / 2f);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1f - MathF.Pow(1f - t, 5f);
            case Ease.InOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 5f) / 2f);
            case Ease.InExpo: return MathF.Pow(2f, (10f * t) - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, (20f * t) - 10f) / 2f : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc: return MathF.Sqrt(1f - MathF.Pow(t - 1f, 2f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - MathF.Pow(2f * t, 2f))) / 2f
                    : (MathF.Sqrt(1f - MathF.Pow((-2f * t) + 2f, 2f)) + 1f) / 2f;
            case Ease.InBack: return ((Back + 1f) * t * t * t) - (Back * t * t);
            case Ease.OutBack: return 1f + ((Back + 1f) * MathF.Pow(t - 1f, 3f)) + (Back * MathF.Pow(t - 1f, 2f));
            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * (((BackInOut + 1f) * 2f * t) - BackInOut) / 2f
                    : ((MathF.Pow((2f * t) - 2f, 2f) * (((BackInOut + 1f) * ((t * 2f) - 2f)) + BackInOut)) + 2f) / 2f;
            case Ease.InElastic:
                // The power of two grows the swing towards the end, and the sine completes a cycle
                // every 0.3 of t.
                return -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((t * 10f) - 10.75f) * (2f * pi / 3f));
            case Ease.OutElastic:
                return (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * (2f * pi / 3f))) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, (20f * t) - 10f) * MathF.Sin(((20f * t) - 11.125f) * (2f * pi / 4.5f))) / 2f
                    : (MathF.Pow(2f, (-20f * t) + 10f) * MathF.Sin(((20f * t) - 11.125f) * (2f * pi / 4.5f)) / 2f) + 1f;
            // The in form is the out form turned round in both time and value.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f;
            // An enum value without a case behaves as Linear.
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        // n equals d squared, so the first arc reaches exactly 1 at t = 1/d. Each later arc is the
        // same parabola, shifted to its own middle and raised so that it meets its neighbours at
        // 1: at t = 2/d the offset is 0.5/d, giving 0.25 + 0.75. Changing one constant alone
        // breaks these joins.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}

/// <summary>A key of an <see cref="AnimationCurve"/>: a value at a time with the slopes on either side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A curve through keys with cubic Hermite segments, held flat before the first key and after the last.
/// </summary>
public sealed class AnimationCurve
{
    /// <summary>
    /// Strictly rising in time with no two keys at the same time; AddKey maintains this and
    /// Evaluate depends on it.
    /// </summary>
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys)
        {
            AddKey(k);
        }
    }

    /// <summary>
    /// A live view: keys added later show up in it.
    /// </summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>
    /// Span between the first and last key, not the end time: keys at 1 and 3 give 2.
    /// </summary>
    public float Duration => _keys.Count == 0 ? 0f : _keys[^1].Time - _keys[0].Time;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // Using the segment's own slope as both tangents makes the cubic a straight line. Equal
        // times would divide by zero, so the slope is 0 then, and the second key replaces the
        // first.
        var slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Flat at both ends: a smooth start and stop.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>
    /// One key is enough, because its value is held on both sides.
    /// </summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    /// <summary>Adds a key in time order (a key at an existing time replaces it).</summary>
    public void AddKey(Keyframe key)
    {
        // A NaN time compares false with everything and would break the sort order.
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
        {
            throw new ArgumentException($"AnimationCurve.AddKey: key ({key.Time}, {key.Value}) is not finite", nameof(key));
        }

        // Finds the first key at or after the new time: with keys at 0 and 2, a key at 1 gets
        // index 1 and goes between them. -1 means it belongs at the end.
        var i = _keys.FindIndex(k => k.Time >= key.Time);
        if (i < 0)
        {
            _keys.Add(key);
        }
        else if (_keys[i].Time == key.Time)
        {
            _keys[i] = key;
        }
        else
        {
            _keys.Insert(i, key);
        }
    }

    public float Evaluate(float time)
    {
        if (_keys.Count == 0)
        {
            return 0f;
        }

        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }

        if (time >= _keys[^1].Time)
        {
            return _keys[^1].Value;
        }

        // The checks above put time strictly between the first and last keys, so the scan stops by
        // the last key at the latest.
        var i = 1;
        while (_keys[i].Time < time)
        {
            i++;
        }

        var a = _keys[i - 1];
        var b = _keys[i];
        var dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }

        // Position within the segment, 0 at a and 1 at b.
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2 * s3) - (3 * s2) + 1;
        var h10 = s3 - (2 * s2) + s;
        var h01 = (-2 * s3) + (3 * s2);
        var h11 = s3 - s2;
        // Tangents are slopes per unit of time, so dt scales them to the segment. Linear(0, 0, 2,
        // 10) at time 1 has slope 5 and s = 0.5, giving 0 + 1.25 + 5 - 1.25 = 5.
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }
}
