using Burgmark.Engine.Rendering;

namespace Burgmark.Game.Geometry.Environment;

/// <summary>The colours a country flies on its ships: the sail cloth, the band across it and the pennants.</summary>
public readonly record struct ShipLivery(Color32 Sail, Color32 Band, Color32 Flag);

/// <summary>
/// The harbour ships as generated meshes: a cog for the common ship and a two-masted ship for the royal one, built
/// with the bow towards +Z and the waterline at y 0, and the clips that sail them in, moor them and sail them off.
/// The hull carries the pennants in the country's colour; the sails hang from their yards (the sail object's origin
/// is the yard), so scaling them in y furls them up to it.
/// </summary>
public static class ShipMeshes
{
    public const string ModelName = "Model";
    public const string SailsName = "Sails";

    /// <summary>Seconds from the horizon to the dock at speed 1.</summary>
    public const float ArriveSeconds = 9f;

    /// <summary>Seconds from the dock to the horizon at speed 1.</summary>
    public const float DepartSeconds = 8f;

    /// <summary>How far the sails hang while moored (reefed, not stowed: the sail is what tells the ships apart).</summary>
    public const float FurledScale = 0.7f;

    /// <summary>Where, in the dock's frame (+Z out to sea), a ship comes from and goes to.</summary>
    public static readonly Vector3 ArriveFrom = new(2.2f, 0f, 26f);

    public static readonly Vector3 DepartTo = new(-2.2f, 0f, 26f);

    private static readonly Color32 Timber = new(107, 74, 51);
    private static readonly Color32 TimberLight = new(142, 106, 72);
    private static readonly Color32 DoorDark = new(88, 56, 34);
    private static readonly Color32 Gold = new(226, 176, 74);
    private static readonly Color32 Iron = new(62, 61, 64);
    private static readonly Color32 AwningCream = new(242, 230, 204);
    private static readonly Color32 AwningRed = new(196, 80, 63);
    private static readonly Color32 Whitewash = new(241, 233, 216);
    private static readonly Color32 GreekBlue = new(62, 120, 144);
    private static readonly Color32 PaperDay = new(239, 227, 196);
    private static readonly Color32 LacquerRed = new(168, 56, 47);
    private static readonly Color32 RoyalPurple = new(110, 74, 168);

    /// <summary>The ships of a country: MedievaLand red on cream, GreekLand blue on white, AsianLand lacquer red on paper.</summary>
    public static ShipLivery LiveryOf(string? countryName) => countryName switch
    {
        "GreekLand" => new ShipLivery(Whitewash, GreekBlue, GreekBlue),
        "AsianLand" => new ShipLivery(PaperDay, LacquerRed, LacquerRed),
        _ => new ShipLivery(AwningCream, AwningRed, AwningRed),
    };

    public static Mesh Hull(GameRuntime runtime, bool royal, string? countryName) =>
        SceneryKit.Cached(runtime, "Ships/" + (royal ? "Royal" : "Common") + "Hull/" + (countryName ?? "Default"), b =>
        {
            if (royal)
            {
                BuildRoyalHull(b, LiveryOf(countryName));
            }
            else
            {
                BuildCommonHull(b, LiveryOf(countryName));
            }
        });

    public static Mesh Sails(GameRuntime runtime, bool royal, string? countryName) =>
        SceneryKit.Cached(runtime, "Ships/" + (royal ? "Royal" : "Common") + "Sails/" + (countryName ?? "Default"), b =>
        {
            if (royal)
            {
                BuildRoyalSails(b, LiveryOf(countryName));
            }
            else
            {
                BuildCommonSail(b, LiveryOf(countryName));
            }
        });

    /// <summary>Height of the yard the sails hang from (the sails object's local y).</summary>
    public static float YardHeight(bool royal) => royal ? 1.72f : 1.45f;

    /// <summary>The cog: a Timber hull 1.6 long, 0.5 wide, 0.35 above the water, TimberLight strakes and deck, one mast, a pennant.</summary>
    public static void BuildCommonHull(MeshBuilder b, ShipLivery livery)
    {
        ArgumentNullException.ThrowIfNull(b);
        const float Half = 0.25f;
        Hull(b, Half, 0.8f, 0.35f, Timber);
        Strakes(b, Half, 0.62f, [0.12f, 0.24f], TimberLight);
        MeshKit.Box(b, new Vector3(-Half + 0.04f, 0.35f, -0.66f), new Vector3(Half - 0.04f, 0.37f, 0.7f), TimberLight, BoxFaces.Top);

        // Castles fore and aft.
        MeshKit.Box(b, new Vector3(-Half + 0.02f, 0.35f, -0.8f), new Vector3(Half - 0.02f, 0.55f, -0.48f), Timber, BoxFaces.AllButBottom);
        MeshKit.Box(b, new Vector3(-Half + 0.02f, 0.35f, 0.56f), new Vector3(Half - 0.02f, 0.5f, 0.82f), Timber, BoxFaces.AllButBottom);
        MeshKit.Box(b, new Vector3(-Half + 0.05f, 0.55f, -0.78f), new Vector3(Half - 0.05f, 0.57f, -0.5f), TimberLight, BoxFaces.Top);

        Mast(b, 0.05f, 0.36f, 1.56f, 1.45f, 0.74f, livery.Flag);
    }

    /// <summary>The royal ship: a DoorDark hull 2.2 long with a Gold rail line, two masts and flags.</summary>
    public static void BuildRoyalHull(MeshBuilder b, ShipLivery livery)
    {
        ArgumentNullException.ThrowIfNull(b);
        const float Half = 0.32f;
        Hull(b, Half, 1.1f, 0.42f, DoorDark);
        Strakes(b, Half, 0.86f, [0.16f], DoorDark.Scaled(1.25f));
        Strakes(b, Half, 0.9f, [0.34f], Gold);
        MeshKit.Box(b, new Vector3(-Half + 0.04f, 0.42f, -0.95f), new Vector3(Half - 0.04f, 0.44f, 0.98f), TimberLight, BoxFaces.Top);
        MeshKit.Box(b, new Vector3(-Half + 0.02f, 0.42f, -1.1f), new Vector3(Half - 0.02f, 0.7f, -0.62f), DoorDark, BoxFaces.AllButBottom);
        MeshKit.Box(b, new Vector3(-Half + 0.01f, 0.6f, -1.11f), new Vector3(Half - 0.01f, 0.64f, -0.61f), Gold, BoxFaces.AllButBottom & ~BoxFaces.Top);
        MeshKit.Box(b, new Vector3(-Half + 0.05f, 0.7f, -1.08f), new Vector3(Half - 0.05f, 0.72f, -0.64f), TimberLight, BoxFaces.Top);
        MeshKit.Box(b, new Vector3(-Half + 0.02f, 0.42f, 0.8f), new Vector3(Half - 0.02f, 0.6f, 1.12f), DoorDark, BoxFaces.AllButBottom);

        // Stern lantern and the flag at the stern.
        MeshKit.Prism(b, new Vector3(0, 0, -1.02f), 0.025f, 0.72f, 1.05f, 6, Iron, bottom: false);
        Pennant(b, new Vector3(0, 1.05f, -1.02f), 0.32f, 0.2f, livery.Flag, -1f);

        Mast(b, 0.32f, 0.43f, 2.0f, 1.72f, 0.86f, livery.Flag);
        Mast(b, -0.45f, 0.43f, 1.7f, 1.42f, 0.7f, livery.Flag);
    }

    /// <summary>The cog's square sail: cloth with a band of the country's colour, hanging 0.8 below the yard.</summary>
    public static void BuildCommonSail(MeshBuilder b, ShipLivery livery)
    {
        ArgumentNullException.ThrowIfNull(b);
        Sail(b, new Vector3(0, 0, 0.05f), 0.34f, 0.82f, livery.Sail);
        Band(b, new Vector3(0, -0.34f, 0.05f), 0.34f, 0.14f, livery.Band);
    }

    /// <summary>The royal sails: purple cloth with a gold crown on each, hanging below their yards (the main yard at 0).</summary>
    public static void BuildRoyalSails(MeshBuilder b, ShipLivery livery)
    {
        ArgumentNullException.ThrowIfNull(b);
        Sail(b, new Vector3(0, 0, 0.32f), 0.42f, 0.98f, RoyalPurple);
        Crown(b, new Vector3(0, -0.5f, 0.32f), 0.2f);
        Band(b, new Vector3(0, -0.9f, 0.32f), 0.42f, 0.06f, livery.Band);
        Sail(b, new Vector3(0, -0.3f, -0.45f), 0.34f, 0.78f, RoyalPurple);
        Crown(b, new Vector3(0, -0.7f, -0.45f), 0.16f);
        Band(b, new Vector3(0, -1.02f, -0.45f), 0.34f, 0.05f, livery.Band);
    }

    /// <summary>
    /// The clips of the move animator: "Away" (out of sight), "Arrive" (from the horizon to the dock, bow to the shore),
    /// "Idle" (moored, bobbing 0.02 and rolling ±2° at 0.3 Hz) and "Depart" (turning about and sailing off).
    /// </summary>
    public static (AnimationClip Away, AnimationClip Arrive, AnimationClip Idle, AnimationClip Depart) MoveClips()
    {
        var away = new AnimationClip("Away", 1f, ClipWrap.ClampForever)
        {
            Sampler = (o, _) =>
            {
                Pose(o, ArriveFrom, 180f, 0f);
                ShowModel(o, false);
            },
        };
        var arrive = new AnimationClip("Arrive", ArriveSeconds)
        {
            Sampler = (o, t) =>
            {
                var u = Math.Clamp(t / ArriveSeconds, 0f, 1f);
                var e = 1f - ((1f - u) * (1f - u) * (1f - u));
                Pose(o, Vector3.Lerp(ArriveFrom, Vector3.Zero, e), 180f + (6f * (1f - e)), 0f);
                ShowModel(o, true);
            },
        };
        var idle = new AnimationClip("Idle", 1f / 0.3f, ClipWrap.Loop)
        {
            Sampler = (o, t) =>
            {
                var phase = t * 0.3f * MathF.Tau;
                Pose(o, new Vector3(0f, 0.02f * MathF.Sin(phase), 0f), 180f, 2f * MathF.Sin(phase + 0.9f));
                ShowModel(o, true);
            },
        };
        var depart = new AnimationClip("Depart", DepartSeconds)
        {
            Sampler = (o, t) =>
            {
                var u = Math.Clamp(t / DepartSeconds, 0f, 1f);
                var turn = SmoothStep(0f, 0.4f, u);
                var e = u * u;
                Pose(o, Vector3.Lerp(Vector3.Zero, DepartTo, e) + new Vector3(0.9f * MathF.Sin(turn * MathF.PI), 0f, 0f), 180f + (180f * turn), 0f);
                ShowModel(o, u < 1f);
            },
        };
        return (away, arrive, idle, depart);
    }

    /// <summary>The clips of the sails: set ("Sailing"), being furled ("Furling") and furled while moored ("Idle").</summary>
    public static (AnimationClip Sailing, AnimationClip Furling, AnimationClip Furled) SailClips()
    {
        var sailing = new AnimationClip("Sailing", 0.6f, ClipWrap.ClampForever)
            .AddCurve(ClipProperty.ScaleY, AnimationCurve.EaseInOut(0f, FurledScale, 0.6f, 1f), SailsName);
        var furling = new AnimationClip("Furling", 1.2f)
            .AddCurve(ClipProperty.ScaleY, AnimationCurve.EaseInOut(0f, 1f, 1.2f, FurledScale), SailsName);
        var furled = new AnimationClip("Idle", 1f, ClipWrap.ClampForever)
            .AddCurve(ClipProperty.ScaleY, AnimationCurve.Constant(FurledScale), SailsName);
        return (sailing, furling, furled);
    }

    private static void Pose(SceneObject o, Vector3 position, float yaw, float roll)
    {
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, roll);
    }

    /// <summary>Shows or hides the drawn parts under the model (the ship out at sea is not drawn).</summary>
    private static void ShowModel(SceneObject o, bool value)
    {
        if (o.Transform.Find(ModelName)?.SceneObject is not { } model || model.GetComponent<MeshRenderer>() is not { } hull || hull.Enabled == value)
        {
            return;
        }

        Enable(model.Transform, value);
    }

    // Every renderer under the model, walked by hand so a ship that arrives or leaves allocates nothing.
    private static void Enable(Transform t, bool value)
    {
        foreach (var c in t.SceneObject.Components)
        {
            if (c is MeshRenderer r && !c.IsRemoved)
            {
                r.Enabled = value;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Enable(t.GetChild(i), value);
        }
    }

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>A hull as one slab: a curved side profile (keel below the water, raised ends) pushed across the beam.</summary>
    private static void Hull(MeshBuilder b, float half, float halfLength, float top, Color32 colour)
    {
        var keel = -0.12f;
        var profile = new List<Vector3>
        {
            new(-half, top, -halfLength),
            new(-half, top, halfLength + 0.06f),
            new(-half, top * 0.55f, halfLength - 0.02f),
            new(-half, keel * 0.4f, halfLength - 0.22f),
            new(-half, keel, halfLength - 0.45f),
            new(-half, keel, -halfLength + 0.4f),
            new(-half, keel * 0.4f, -halfLength + 0.14f),
            new(-half, top * 0.5f, -halfLength + 0.02f),
        };

        // Wound so that the face looks out of the −X side; the slab grows towards +X.
        if (MeshBuilder.PolygonNormal(profile).X > 0f)
        {
            profile.Reverse();
        }

        MeshKit.Extrude(b, profile, -2f * half, colour);
    }

    /// <summary>Planks along both sides, a trim standing 0.012 proud of the hull.</summary>
    private static void Strakes(MeshBuilder b, float half, float halfLength, float[] heights, Color32 colour)
    {
        foreach (var y in heights)
        {
            MeshKit.Box(b, new Vector3(-half - 0.014f, y - 0.025f, -halfLength), new Vector3(-half, y + 0.025f, halfLength), colour, BoxFaces.All & ~BoxFaces.Right);
            MeshKit.Box(b, new Vector3(half, y - 0.025f, -halfLength), new Vector3(half + 0.014f, y + 0.025f, halfLength), colour, BoxFaces.All & ~BoxFaces.Left);
        }
    }

    /// <summary>A mast from the deck, a yard across it and a pennant at its top.</summary>
    private static void Mast(MeshBuilder b, float z, float deck, float top, float yardY, float yardHalf, Color32 flag)
    {
        MeshKit.Prism(b, new Vector3(0, 0, z), 0.04f, deck, top, 6, Timber, bottom: false);
        MeshKit.Box(b, new Vector3(-yardHalf, yardY - 0.025f, z + 0.04f), new Vector3(yardHalf, yardY + 0.025f, z + 0.09f), TimberLight);
        Pennant(b, new Vector3(0, top - 0.02f, z), 0.36f, 0.14f, flag, 1f);
    }

    /// <summary>A swallow-tailed pennant flying aft from a point, drawn on both faces.</summary>
    private static void Pennant(MeshBuilder b, Vector3 at, float length, float height, Color32 colour, float direction)
    {
        var back = -direction;
        var a = at;
        var c = at + new Vector3(0, -height, 0);
        var tip = at + new Vector3(0, -height * 0.5f, back * length);
        MeshKit.Extrude(b, [a, tip, c], 0.012f, colour);
    }

    /// <summary>A sail as a thin slab hanging from its yard (at <paramref name="yard"/>), a little bellied forward.</summary>
    private static void Sail(MeshBuilder b, Vector3 yard, float halfWidth, float drop, Color32 colour)
    {
        var top = yard.Y - 0.03f;
        var bottom = yard.Y - drop;
        MeshKit.Box(b, new Vector3(yard.X - halfWidth, bottom, yard.Z + 0.1f), new Vector3(yard.X + halfWidth, top, yard.Z + 0.125f), colour);
    }

    /// <summary>A stripe across the sail's face, both sides, standing 0.012 proud.</summary>
    private static void Band(MeshBuilder b, Vector3 centre, float halfWidth, float halfHeight, Color32 colour)
    {
        MeshKit.Box(b, new Vector3(centre.X - halfWidth + 0.01f, centre.Y - halfHeight, centre.Z + 0.125f), new Vector3(centre.X + halfWidth - 0.01f, centre.Y + halfHeight, centre.Z + 0.138f), colour, BoxFaces.Forward | BoxFaces.Top | BoxFaces.Bottom);
        MeshKit.Box(b, new Vector3(centre.X - halfWidth + 0.01f, centre.Y - halfHeight, centre.Z + 0.087f), new Vector3(centre.X + halfWidth - 0.01f, centre.Y + halfHeight, centre.Z + 0.1f), colour, BoxFaces.Back | BoxFaces.Top | BoxFaces.Bottom);
    }

    /// <summary>A gold crown emblem on both faces of a sail: a band with three points.</summary>
    private static void Crown(MeshBuilder b, Vector3 centre, float size)
    {
        foreach (var (z, depth) in new[] { (centre.Z + 0.125f, 0.013f), (centre.Z + 0.1f, -0.013f) })
        {
            var y0 = centre.Y - (size * 0.45f);
            var y1 = centre.Y;
            MeshKit.Extrude(b, [new(centre.X - size, y0, z), new(centre.X + size, y0, z), new(centre.X + size, y1, z), new(centre.X - size, y1, z)], depth, Gold);
            for (var i = -1; i <= 1; i++)
            {
                var x = centre.X + (i * size * 0.75f);
                var h = i == 0 ? size * 0.75f : size * 0.55f;
                MeshKit.Extrude(b, [new(x - (size * 0.25f), y1, z), new(x + (size * 0.25f), y1, z), new(x, y1 + h, z)], depth, Gold);
            }
        }
    }
}
