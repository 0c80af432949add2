using System.Numerics;
using Raylib_cs;
using P = Burgmark.Engine.Raylib.Palette;

namespace Burgmark.Engine.Raylib.Demo;

/// <summary>
/// The demo's little town, built once: a grass island with a cobbled lane, a half-timbered house, a stone house, a thatched
/// hovel and trees. World y is up, the grass surface is at y 0.4, one grid unit is one storey.
/// </summary>
internal static class DemoTown
{
    /// <summary>Vertex alpha that tells the lit shader a face is window glass (lit or dark by a hash of its cell).</summary>
    public const byte GlassFlag = 240;

    /// <summary>Vertex alpha of faces that glow by themselves (lanterns).</summary>
    public const byte EmissiveFlag = 200;

    public const float GroundY = 0.4f;

    private const int IslandHalf = 36;

    private static readonly Color Glass = P.WithAlpha(P.Hex(0x3B4B5E), GlassFlag);
    private static readonly Color Lantern = P.WithAlpha(P.LanternGlow, EmissiveFlag);

    public static void Build(DemoMeshBuilder b)
    {
        Ground(b);
        Lane(b);

        // A two-storey half-timbered house along the lane, with a red tiled gable roof.
        var wooden = new House(1.6f, 4.6f, -2.4f, -0.4f, GroundY, 2, P.Plaster);
        wooden.Walls(b);
        wooden.Plinth(b, P.Plinth);
        wooden.HalfTimber(b);
        wooden.Windows(b, P.ShutterGreen, doorSide: Side.Left, doorAt: 1.5f, P.DoorOak);
        GableRoofAlongX(b, wooden, P.RedTile, P.RedTileEdge, P.Plaster);
        Chimney(b, new Vector3(3.9f, 0, -1.75f), wooden.Top + 0.95f, P.Brick, P.BrickDark);

        // A one-storey stone house across the lane, under a grey slate hip roof.
        var stone = new House(-4.6f, -1.6f, 0.6f, 3.6f, GroundY, 1, P.Stone);
        stone.Walls(b);
        stone.Plinth(b, P.Plinth);
        stone.Quoins(b, P.StoneLight);
        stone.Windows(b, P.ShutterRed, doorSide: Side.Right, doorAt: 1.5f, P.DoorDark);
        HipRoof(b, stone, P.GreySlate, P.GreySlateEdge);

        // A small thatched hovel with a steep pyramid roof.
        var hovel = new House(1.8f, 3.8f, 2.2f, 4.2f, GroundY, 1, P.Daub);
        hovel.Walls(b);
        hovel.CornerPosts(b, P.Timber);
        hovel.Windows(b, P.ShutterGreen, doorSide: Side.Right, doorAt: 1.0f, P.DoorOak);
        HipRoof(b, hovel, P.Thatch, P.ThatchEdge, pitch: 1.35f);

        // A second half-timbered house further down the lane.
        var back = new House(-4.4f, -1.4f, -5.4f, -3.4f, GroundY, 2, P.Plaster);
        back.Walls(b);
        back.Plinth(b, P.Plinth);
        back.HalfTimber(b);
        back.Windows(b, P.ShutterGreen, doorSide: Side.Right, doorAt: 1.5f, P.DoorOak);
        GableRoofAlongX(b, back, P.RedTile, P.RedTileEdge, P.Plaster);

        var seed = 11;
        foreach (var (x, z) in new[] { (0.9f, 5.5f), (-0.9f, 6.8f), (0.9f, -5.5f), (-0.9f, -7.5f), (5.8f, 1.2f), (-6.2f, -1.0f), (6.4f, -4.4f), (-5.6f, 5.6f), (4.9f, 6.5f) })
        {
            Tree(b, new Vector3(x, GroundY, z), seed++);
        }
    }

    private static void Ground(DemoMeshBuilder b)
    {
        // Soft low-frequency patches of lighter and darker grass, interpolated across each cell so no grid shows.
        static Color GrassAt(int x, int z)
        {
            var n = MathF.Sin(x * 0.37f + 1.3f) * MathF.Cos(z * 0.29f - 0.7f) + 0.5f * MathF.Sin((x + z) * 0.61f);
            var t = Math.Clamp((n + 1.5f) / 3f, 0f, 1f);
            return t < 0.5f ? Mix(P.GrassDark, P.Grass, t * 2f) : Mix(P.Grass, P.GrassLight, (t - 0.5f) * 2f);
        }

        for (var x = -IslandHalf; x < IslandHalf; x++)
        {
            for (var z = -IslandHalf; z < IslandHalf; z++)
            {
                b.Quad(new Vector3(x, GroundY, z), new Vector3(x + 1, GroundY, z), new Vector3(x + 1, GroundY, z + 1), new Vector3(x, GroundY, z + 1),
                    GrassAt(x, z), GrassAt(x + 1, z), GrassAt(x + 1, z + 1), GrassAt(x, z + 1), Vector3.UnitY);
            }
        }

        // The island's cliff: earth above, darker earth below.
        const float h = IslandHalf;
        foreach (var (a, c, outward) in new[]
                 {
                     (new Vector3(h, 0, -h), new Vector3(h, 0, h), Vector3.UnitX),
                     (new Vector3(-h, 0, h), new Vector3(-h, 0, -h), -Vector3.UnitX),
                     (new Vector3(h, 0, h), new Vector3(-h, 0, h), Vector3.UnitZ),
                     (new Vector3(-h, 0, -h), new Vector3(h, 0, -h), -Vector3.UnitZ),
                 })
        {
            var up = new Vector3(0, GroundY, 0);
            var mid = new Vector3(0, -0.8f, 0);
            var low = new Vector3(0, -2.4f, 0);
            b.Quad(a + mid, c + mid, c + up, a + up, P.Earth, outward);
            b.Quad(a + low, c + low, c + mid, a + mid, P.EarthDark, outward);
        }
    }

    private static void Lane(DemoMeshBuilder b)
    {
        // A two-wide cobbled lane along z with a branch along x, 0.02 above the grass, with kerbs and darker specks.
        const float y = GroundY + 0.02f;
        void Paving(float x0, float x1, float z0, float z1)
        {
            b.Quad(new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1), P.Cobble, Vector3.UnitY);
            var rng = new Random(HashCode.Combine(x0, z0));
            var count = (int)((x1 - x0) * (z1 - z0) * 2.5f);
            for (var i = 0; i < count; i++)
            {
                var sx = x0 + 0.1f + (float)rng.NextDouble() * (x1 - x0 - 0.3f);
                var sz = z0 + 0.1f + (float)rng.NextDouble() * (z1 - z0 - 0.3f);
                var s = 0.07f + (float)rng.NextDouble() * 0.06f;
                b.Quad(new Vector3(sx, y + 0.004f, sz), new Vector3(sx + s, y + 0.004f, sz), new Vector3(sx + s, y + 0.004f, sz + s * 0.8f), new Vector3(sx, y + 0.004f, sz + s * 0.8f), P.CobbleDark, Vector3.UnitY);
            }
        }

        void Kerb(float x0, float x1, float z0, float z1) => b.Box(new Vector3(x0, GroundY, z0), new Vector3(x1, y + 0.03f, z1), P.Kerb);

        // Long enough to leave the picture at every zoom: a lane that stops short looks like a hole in the town.
        const float end = IslandHalf - 2f;
        Paving(-1f, 1f, -end, end);
        Paving(1f, end, 0.1f, 1.9f);
        Kerb(-1.08f, -1f, -end, end);
        Kerb(1f, 1.08f, -end, 0.1f);
        Kerb(1f, 1.08f, 1.9f, end);
        Kerb(1.08f, end, 0.02f, 0.1f);
        Kerb(1.08f, end, 1.9f, 1.98f);
    }

    private static void Tree(DemoMeshBuilder b, Vector3 foot, int seed)
    {
        b.Prism(foot, 0.075f, 0.62f, 6, P.Bark, 0.06f);
        var size = 0.42f + (seed % 3) * 0.04f;
        b.Blob(foot + new Vector3(0, 0.62f + size * 0.8f, 0), new Vector3(size, size * 1.05f, size), seed, P.LeafDark, P.Leaf, P.LeafLight);
    }

    private static void Chimney(DemoMeshBuilder b, Vector3 at, float top, Color body, Color cap)
    {
        b.Box(new Vector3(at.X - 0.14f, GroundY + 1.5f, at.Z - 0.14f), new Vector3(at.X + 0.14f, top, at.Z + 0.14f), body);
        b.Box(new Vector3(at.X - 0.18f, top, at.Z - 0.18f), new Vector3(at.X + 0.18f, top + 0.08f, at.Z + 0.18f), cap);
    }

    /// <summary>
    /// A gable roof whose ridge runs along x: two thick slabs at 45 degrees with an overhang, darker toward the eaves,
    /// with fascias, verges and soffits in the edge colour, and gable triangles in the wall colour.
    /// </summary>
    private static void GableRoofAlongX(DemoMeshBuilder b, House h, Color slope, Color edge, Color gable)
    {
        const float overhang = 0.18f;
        const float thickness = 0.09f;
        var half = (h.Z1 - h.Z0) / 2f;
        var zc = (h.Z0 + h.Z1) / 2f;
        // The slab sits a hair above the wall top so its underside clears it: nothing pokes through at the wall line.
        var lift = thickness * 1.41f + 0.01f;
        var ridgeY = h.Top + half + lift;
        var eaveY = h.Top - overhang + lift;
        var x0 = h.X0 - overhang;
        var x1 = h.X1 + overhang;
        var eave = P.Scale(slope, 0.9f);
        var soffit = P.Scale(edge, 0.75f);
        var down = new Vector3(0, -thickness * 1.41f, 0);

        foreach (var (ze, outward) in new[] { (h.Z0 - overhang, -1f), (h.Z1 + overhang, 1f) })
        {
            var e0 = new Vector3(x0, eaveY, ze);
            var e1 = new Vector3(x1, eaveY, ze);
            var r0 = new Vector3(x0, ridgeY, zc);
            var r1 = new Vector3(x1, ridgeY, zc);
            var normal = new Vector3(0, 1, outward);
            b.Quad(e0, e1, r1, r0, eave, eave, slope, slope, normal);
            b.Quad(e0 + down, e1 + down, r1 + down, r0 + down, soffit, -normal);
            b.Quad(e0, e1, e1 + down, e0 + down, edge, new Vector3(0, 0, outward));
            b.Quad(e0, r0, r0 + down, e0 + down, edge, -Vector3.UnitX);
            b.Quad(e1, r1, r1 + down, e1 + down, edge, Vector3.UnitX);
        }

        foreach (var (x, outward) in new[] { (h.X0, -Vector3.UnitX), (h.X1, Vector3.UnitX) })
        {
            b.Triangle(new Vector3(x, h.Top, h.Z0), new Vector3(x, h.Top, h.Z1), new Vector3(x, h.Top + half, zc), gable, outward);
            // A timber tie beam across the gable foot.
            var o = outward * 0.02f;
            b.Box(new Vector3(Math.Min(x, x + o.X), h.Top - 0.04f, h.Z0), new Vector3(Math.Max(x, x + o.X), h.Top + 0.04f, h.Z1), P.Timber);
        }
    }

    /// <summary>A hip roof (a pyramid on a square plan), eaves darker, with a fascia band and a soffit.</summary>
    private static void HipRoof(DemoMeshBuilder b, House h, Color slope, Color edge, float pitch = 1f)
    {
        const float overhang = 0.18f;
        const float thickness = 0.09f;
        var eaveY = h.Top - overhang * pitch + 0.02f;
        var x0 = h.X0 - overhang;
        var x1 = h.X1 + overhang;
        var z0 = h.Z0 - overhang;
        var z1 = h.Z1 + overhang;
        var run = Math.Min(x1 - x0, z1 - z0) / 2f;
        var ridgeY = eaveY + run * pitch;
        var zc = (z0 + z1) / 2f;
        var xc = (x0 + x1) / 2f;
        var rx0 = Math.Min(x0 + run, xc);
        var rx1 = Math.Max(x1 - run, xc);
        var rz0 = Math.Min(z0 + run, zc);
        var rz1 = Math.Max(z1 - run, zc);
        var eave = P.Scale(slope, 0.9f);

        Vector3 E(float x, float z) => new(x, eaveY, z);
        Vector3 R(float x, float z) => new(x, ridgeY, z);

        b.Quad(E(x0, z0), E(x1, z0), R(rx1, rz0), R(rx0, rz0), eave, eave, slope, slope, new Vector3(0, 1, -1));
        b.Quad(E(x1, z1), E(x0, z1), R(rx0, rz1), R(rx1, rz1), eave, eave, slope, slope, new Vector3(0, 1, 1));
        b.Quad(E(x0, z1), E(x0, z0), R(rx0, rz0), R(rx0, rz1), eave, eave, slope, slope, new Vector3(-1, 1, 0));
        b.Quad(E(x1, z0), E(x1, z1), R(rx1, rz1), R(rx1, rz0), eave, eave, slope, slope, new Vector3(1, 1, 0));

        var down = new Vector3(0, -thickness, 0);
        b.Quad(E(x0, z0), E(x1, z0), E(x1, z0) + down, E(x0, z0) + down, edge, -Vector3.UnitZ);
        b.Quad(E(x1, z1), E(x0, z1), E(x0, z1) + down, E(x1, z1) + down, edge, Vector3.UnitZ);
        b.Quad(E(x0, z1), E(x0, z0), E(x0, z0) + down, E(x0, z1) + down, edge, -Vector3.UnitX);
        b.Quad(E(x1, z0), E(x1, z1), E(x1, z1) + down, E(x1, z0) + down, edge, Vector3.UnitX);
        b.Quad(E(x0, z0) + down, E(x1, z0) + down, E(x1, z1) + down, E(x0, z1) + down, P.Scale(edge, 0.75f), -Vector3.UnitY);
    }

    private static Color Mix(Color a, Color c, float t) => new(
        (byte)MathF.Round(a.R + (c.R - a.R) * t),
        (byte)MathF.Round(a.G + (c.G - a.G) * t),
        (byte)MathF.Round(a.B + (c.B - a.B) * t),
        (byte)255);

    internal enum Side
    {
        /// <summary>The +X face: the lit wall on the screen's left.</summary>
        Left,

        /// <summary>The −Z face: the shady wall on the screen's right.</summary>
        Right,
    }

    /// <summary>A rectangular building of whole storeys: walls on the cell edges, details standing proud of them.</summary>
    private sealed class House
    {
        public House(float x0, float x1, float z0, float z1, float baseY, int storeys, Color wall)
        {
            X0 = x0;
            X1 = x1;
            Z0 = z0;
            Z1 = z1;
            BaseY = baseY;
            Storeys = storeys;
            Wall = wall;
        }

        public float X0 { get; }

        public float X1 { get; }

        public float Z0 { get; }

        public float Z1 { get; }

        public float BaseY { get; }

        public int Storeys { get; }

        public Color Wall { get; }

        public float Top => BaseY + Storeys;

        public void Walls(DemoMeshBuilder b) => b.Box(new Vector3(X0, BaseY, Z0), new Vector3(X1, Top, Z1), Wall);

        public void Plinth(DemoMeshBuilder b, Color color) =>
            b.Box(new Vector3(X0 - 0.03f, BaseY, Z0 - 0.03f), new Vector3(X1 + 0.03f, BaseY + 0.2f, Z1 + 0.03f), color);

        public void CornerPosts(DemoMeshBuilder b, Color color)
        {
            foreach (var (x, z) in new[] { (X0, Z0), (X1, Z0), (X0, Z1), (X1, Z1) })
            {
                // Posts stop under the eave: the roof's underside comes down below the wall top just outside the wall.
                b.Box(new Vector3(x - 0.05f, BaseY, z - 0.05f), new Vector3(x + 0.05f, Top - 0.1f, z + 0.05f), color);
            }
        }

        public void Quoins(DemoMeshBuilder b, Color color)
        {
            foreach (var (x, z) in new[] { (X0, Z0), (X1, Z0), (X0, Z1), (X1, Z1) })
            {
                for (var y = BaseY + 0.2f; y + 0.16f <= Top - 0.2f; y += 0.3f)
                {
                    var w = ((int)((y - BaseY) / 0.3f) % 2 == 0) ? 0.16f : 0.1f;
                    b.Box(new Vector3(x - w, y, z - w), new Vector3(x + w, y + 0.16f, z + w), color);
                }
            }
        }

        /// <summary>Dark timber posts, storey beams and braces on the two walls the camera sees, and posts on the others.</summary>
        public void HalfTimber(DemoMeshBuilder b)
        {
            const float w = 0.045f;
            const float proud = 0.02f;
            CornerPosts(b, P.Timber);
            for (var s = 0; s <= Storeys; s++)
            {
                var y = BaseY + s + (s == 0 ? 0.2f : 0f);
                var y0 = s == Storeys ? y - 2 * w : y - w;
                // The top beam stops at the wall top, or it would poke through the roof slab above it.
                var y1 = s == 0 ? y + 2 * w : s == Storeys ? y : y + w;
                b.Box(new Vector3(X1, y0, Z0), new Vector3(X1 + proud, y1, Z1), P.Timber);
                b.Box(new Vector3(X0, y0, Z0 - proud), new Vector3(X1, y1, Z0), P.Timber);
                b.Box(new Vector3(X0 - proud, y0, Z0), new Vector3(X0, y1, Z1), P.Timber);
                b.Box(new Vector3(X0, y0, Z1), new Vector3(X1, y1, Z1 + proud), P.Timber);
            }

            for (var s = 0; s < Storeys; s++)
            {
                var yb = BaseY + s + (s == 0 ? 0.25f : 0.05f);
                var yt = BaseY + s + 0.95f;
                for (var x = X0 + 1f; x < X1 - 0.01f; x += 1f)
                {
                    b.Box(new Vector3(x - w, yb, Z0 - proud), new Vector3(x + w, yt, Z0), P.Timber);
                }

                for (var z = Z0 + 1f; z < Z1 - 0.01f; z += 1f)
                {
                    b.Box(new Vector3(X1, yb, z - w), new Vector3(X1 + proud, yt, z + w), P.Timber);
                }

                // One brace in each end bay, leaning away from the corner.
                Brace(b, new Vector3(X0 + 0.05f, yb, Z0 - proud / 2), new Vector3(X0 + 0.45f, yt, Z0 - proud / 2), -Vector3.UnitZ);
                Brace(b, new Vector3(X1 - 0.05f, yb, Z0 - proud / 2), new Vector3(X1 - 0.45f, yt, Z0 - proud / 2), -Vector3.UnitZ);
                Brace(b, new Vector3(X1 + proud / 2, yb, Z0 + 0.05f), new Vector3(X1 + proud / 2, yt, Z0 + 0.45f), Vector3.UnitX);
                Brace(b, new Vector3(X1 + proud / 2, yb, Z1 - 0.05f), new Vector3(X1 + proud / 2, yt, Z1 - 0.45f), Vector3.UnitX);
            }
        }

        /// <summary>A window in the middle of every bay of the two seen walls, a door with a lantern on one of them.</summary>
        public void Windows(DemoMeshBuilder b, Color shutter, Side doorSide, float doorAt, Color door)
        {
            for (var s = 0; s < Storeys; s++)
            {
                var y = BaseY + s + 0.55f;
                for (var u = 0.5f; u < X1 - X0; u += 1f)
                {
                    if (!(s == 0 && doorSide == Side.Right && MathF.Abs(u - doorAt) < 0.1f))
                    {
                        Window(b, new Vector3(X0 + u, y, Z0), Vector3.UnitX, -Vector3.UnitZ, shutter);
                    }
                }

                for (var u = 0.5f; u < Z1 - Z0; u += 1f)
                {
                    if (!(s == 0 && doorSide == Side.Left && MathF.Abs(u - doorAt) < 0.1f))
                    {
                        Window(b, new Vector3(X1, y, Z0 + u), Vector3.UnitZ, Vector3.UnitX, shutter);
                    }
                }
            }

            var (at, along, outward) = doorSide == Side.Left
                ? (new Vector3(X1, BaseY, Z0 + doorAt), Vector3.UnitZ, Vector3.UnitX)
                : (new Vector3(X0 + doorAt, BaseY, Z0), Vector3.UnitX, -Vector3.UnitZ);
            Door(b, at, along, outward, door);
        }

        private static void Window(DemoMeshBuilder b, Vector3 centre, Vector3 along, Vector3 outward, Color shutter)
        {
            var up = Vector3.UnitY;
            b.OrientedBox(centre + outward * 0.015f, along * 0.17f, up * 0.21f, outward * 0.015f, P.FrameWhite);
            var glass = centre + outward * 0.031f;
            b.Quad(glass - along * 0.13f - up * 0.17f, glass + along * 0.13f - up * 0.17f, glass + along * 0.13f + up * 0.17f, glass - along * 0.13f + up * 0.17f, Glass, outward);
            b.OrientedBox(glass + outward * 0.004f, along * 0.015f, up * 0.17f, outward * 0.004f, P.FrameWhite);
            b.OrientedBox(glass + outward * 0.004f + up * 0.02f, along * 0.13f, up * 0.015f, outward * 0.004f, P.FrameWhite);
            foreach (var sign in new[] { -1f, 1f })
            {
                b.OrientedBox(centre + along * sign * 0.26f + outward * 0.02f, along * 0.07f, up * 0.21f, outward * 0.02f, shutter);
            }

            b.OrientedBox(centre - up * 0.24f + outward * 0.035f, along * 0.21f, up * 0.025f, outward * 0.035f, P.FrameWhite);
        }

        private static void Door(DemoMeshBuilder b, Vector3 foot, Vector3 along, Vector3 outward, Color door)
        {
            var up = Vector3.UnitY;
            var centre = foot + up * 0.36f;
            b.OrientedBox(centre + outward * 0.02f, along * 0.24f, up * 0.36f, outward * 0.02f, P.StoneLight);
            b.OrientedBox(centre - up * 0.02f + outward * 0.03f, along * 0.18f, up * 0.32f, outward * 0.015f, door);
            b.OrientedBox(foot + up * 0.02f + outward * 0.12f, along * 0.28f, up * 0.02f, outward * 0.1f, P.Plinth);
            b.OrientedBox(foot + up * 0.62f + along * 0.32f + outward * 0.05f, along * 0.04f, up * 0.05f, outward * 0.04f, Lantern);
        }

        private static void Brace(DemoMeshBuilder b, Vector3 from, Vector3 to, Vector3 outward)
        {
            var centre = (from + to) / 2f;
            var axis = (to - from) / 2f;
            var side = Vector3.Normalize(Vector3.Cross(axis, outward)) * 0.035f;
            b.OrientedBox(centre, axis, side, outward * 0.01f, P.Timber);
        }
    }
}
