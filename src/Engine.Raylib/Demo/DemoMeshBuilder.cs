using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Burgmark.Engine.Raylib.Demo;

/// <summary>
/// Flat-shaded triangles with vertex colours, for the demo scene. Every triangle gets its own three vertices and its face
/// normal, so the lit shader shows each face as one clean tone. Faces wind counter-clockwise seen from outside.
/// </summary>
internal sealed class DemoMeshBuilder
{
    // Raylib's 16-bit indices are not used here; each uploaded piece still stays well inside what one draw handles.
    private const int MaxVerticesPerMesh = 60_000;

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();

    public int VertexCount => _positions.Count;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc, Vector3? outward = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
        {
            return;
        }

        n = Vector3.Normalize(n);
        if (outward is { } hint && Vector3.Dot(n, hint) < 0f)
        {
            (b, c) = (c, b);
            (cb, cc) = (cc, cb);
            n = -n;
        }

        _positions.Add(a);
        _positions.Add(b);
        _positions.Add(c);
        _normals.Add(n);
        _normals.Add(n);
        _normals.Add(n);
        _colors.Add(ca);
        _colors.Add(cb);
        _colors.Add(cc);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3? outward = null) =>
        Triangle(a, b, c, color, color, color, outward);

    /// <summary>A flat quad with corners in order around its edge.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd, Vector3? outward = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (outward is { } hint && Vector3.Dot(n, hint) < 0f)
        {
            (b, d) = (d, b);
            (cb, cd) = (cd, cb);
        }

        Triangle(a, b, c, ca, cb, cc);
        Triangle(a, c, d, ca, cc, cd);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3? outward = null) =>
        Quad(a, b, c, d, color, color, color, color, outward);

    /// <summary>An axis-aligned box; <paramref name="skipBottom"/> leaves out the face nobody sees.</summary>
    public void Box(Vector3 min, Vector3 max, Color color, bool skipBottom = true) =>
        OrientedBox((min + max) * 0.5f, new Vector3((max.X - min.X) * 0.5f, 0, 0), new Vector3(0, (max.Y - min.Y) * 0.5f, 0),
            new Vector3(0, 0, (max.Z - min.Z) * 0.5f), color, skipBottom);

    /// <summary>A box from its centre and three half-extent vectors (braces, tilted boards).</summary>
    public void OrientedBox(Vector3 centre, Vector3 ax, Vector3 ay, Vector3 az, Color color, bool skipBottom = false)
    {
        Face(centre + ax, ay, az, ax, color);
        Face(centre - ax, ay, az, -ax, color);
        Face(centre + ay, ax, az, ay, color);
        if (!skipBottom)
        {
            Face(centre - ay, ax, az, -ay, color);
        }

        Face(centre + az, ax, ay, az, color);
        Face(centre - az, ax, ay, -az, color);
    }

    /// <summary>An n-sided prism or frustum standing on the y axis (trunks, chimneys, posts).</summary>
    public void Prism(Vector3 baseCentre, float radius, float height, int sides, Color color, float topRadius = -1f)
    {
        if (topRadius < 0f)
        {
            topRadius = radius;
        }

        var top = baseCentre + new Vector3(0, height, 0);
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var mid = Vector3.Normalize(d0 + d1);
            Quad(baseCentre + d0 * radius, baseCentre + d1 * radius, top + d1 * topRadius, top + d0 * topRadius, color, mid);
            Triangle(top, top + d0 * topRadius, top + d1 * topRadius, color, Vector3.UnitY);
        }
    }

    /// <summary>
    /// A lumpy ball of twenty faces (tree canopies): the icosahedron's corners jittered a little by the seed, each face
    /// coloured by where it points, dark underneath and light on top.
    /// </summary>
    public void Blob(Vector3 centre, Vector3 scale, int seed, Color under, Color side, Color top)
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        int[] f =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        var rng = new Random(seed);
        for (var i = 0; i < v.Length; i++)
        {
            var jitter = 1f + ((float)rng.NextDouble() - 0.5f) * 0.16f;
            v[i] = centre + Vector3.Normalize(v[i]) * jitter * scale;
        }

        for (var i = 0; i < f.Length; i += 3)
        {
            var a = v[f[i]];
            var b = v[f[i + 1]];
            var c = v[f[i + 2]];
            var outward = (a + b + c) / 3f - centre;
            var ny = Vector3.Normalize(outward).Y;
            var color = ny < -0.35f ? under : ny > 0.45f ? top : side;
            Triangle(a, b, c, color, outward);
        }
    }

    /// <summary>Uploads what was built as one or more GPU meshes and clears the builder.</summary>
    public unsafe List<Mesh> Upload()
    {
        var meshes = new List<Mesh>();
        for (var start = 0; start < _positions.Count; start += MaxVerticesPerMesh)
        {
            var count = Math.Min(MaxVerticesPerMesh, _positions.Count - start);
            var mesh = new Mesh(count, count / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            var positions = mesh.VerticesAs<Vector3>();
            var normals = mesh.NormalsAs<Vector3>();
            var colors = mesh.ColorsAs<Color>();
            for (var i = 0; i < count; i++)
            {
                positions[i] = _positions[start + i];
                normals[i] = _normals[start + i];
                colors[i] = _colors[start + i];
            }

            RL.UploadMesh(ref mesh, false);
            meshes.Add(mesh);
        }

        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        return meshes;
    }

    private void Face(Vector3 centre, Vector3 u, Vector3 v, Vector3 outward, Color color) =>
        Quad(centre - u - v, centre + u - v, centre + u + v, centre - u + v, color, outward);
}
