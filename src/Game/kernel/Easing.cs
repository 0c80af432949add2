namespace Burgmark.Game.Kernel;

/// <summary>The few easing curves the kernel's own animations use.</summary>
public static class Easing
{
    public static float Linear(float t) => t;

    /// <summary>Fast start, gentle end: the usual default of value animations.</summary>
    public static float OutQuad(float t) => t * (2f - t);

    public static float InQuad(float t) => t * t;

    /// <summary>Overshoots past 1 and settles back: a pop.</summary>
    public static float OutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var u = t - 1f;
        return 1f + (c3 * u * u * u) + (c1 * u * u);
    }
}
