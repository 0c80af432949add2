using Burgmark.Engine.Rendering;

namespace Burgmark.Engine.Tests.Rendering;

/// <summary>Checks on triangle meshes shared by the mesh tests.</summary>
internal static class MeshChecks
{
    /// <summary>A closed, convex, vertex-coloured solid with its normals pointing out and a positive volume.</summary>
    public static void AssertClosedSolid(Mesh mesh)
    {
        Assert.True(mesh.VertexCount > 0);
        Assert.Empty(OpenEdges(mesh));
        Assert.Empty(BadNormals(mesh, convex: true));
        Assert.True(SignedVolume(mesh) > 0f);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Count);
    }

    /// <summary>
    /// Directed edges that have no partner running the other way, with positions welded at 1e-4.
    /// A closed, consistently wound surface has none.
    /// </summary>
    public static List<string> OpenEdges(Mesh mesh)
    {
        var v = mesh.Vertices;
        var idx = mesh.GetIndices(0);
        var key = new Dictionary<(long, long, long), int>();
        int Weld(Vector3 p)
        {
            var k = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
            if (!key.TryGetValue(k, out var id))
            {
                id = key.Count;
                key[k] = id;
            }

            return id;
        }

        var edges = new Dictionary<(int, int), int>();
        for (var i = 0; i < idx.Count; i += 3)
        {
            var a = Weld(v[idx[i]]);
            var b = Weld(v[idx[i + 1]]);
            var c = Weld(v[idx[i + 2]]);
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
            {
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }

        var open = new List<string>();
        foreach (var ((a, b), count) in edges)
        {
            if (count != 1 || edges.GetValueOrDefault((b, a)) != 1)
            {
                open.Add($"{a}->{b} x{count}, back x{edges.GetValueOrDefault((b, a))}");
            }
        }

        return open;
    }

    /// <summary>Volume enclosed, positive when the triangles face outward.</summary>
    public static float SignedVolume(Mesh mesh)
    {
        var v = mesh.Vertices;
        var idx = mesh.GetIndices(0);
        var sum = 0f;
        for (var i = 0; i < idx.Count; i += 3)
        {
            sum += Vector3.Dot(v[idx[i]], Vector3.Cross(v[idx[i + 1]], v[idx[i + 2]]));
        }

        return sum / 6f;
    }

    /// <summary>Triangles whose stored normals disagree with their winding, or (for a convex solid) point inward.</summary>
    public static List<int> BadNormals(Mesh mesh, bool convex)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.GetIndices(0);
        var centre = Vector3.Zero;
        foreach (var p in v)
        {
            centre += p;
        }

        centre /= Math.Max(1, v.Count);
        var bad = new List<int>();
        for (var i = 0; i < idx.Count; i += 3)
        {
            var a = v[idx[i]];
            var b = v[idx[i + 1]];
            var c = v[idx[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.Length() < 1e-9f)
            {
                bad.Add(i / 3);
                continue;
            }

            var geometric = Vector3.Normalize(cross);
            var stored = n[idx[i]];
            var tri = (a + b + c) / 3f;
            if (Vector3.Dot(geometric, stored) < 0.999f || (convex && Vector3.Dot(geometric, tri - centre) <= 0f))
            {
                bad.Add(i / 3);
            }
        }

        return bad;
    }
}
