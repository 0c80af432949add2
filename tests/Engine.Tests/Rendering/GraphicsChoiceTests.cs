/*
 * Checks how the engine chooses between full and light graphics, and how it merges pieces of
 * scenery into fewer meshes. GraphicsChoice resolves a stored preference together with the
 * renderer's name into a mode, and GraphicsSettings holds that mode for a runtime. The preference
 * tests write to a temporary folder and reopen it for each read. The merging test drives one group
 * through a series of changes, running frames after each so that MergedRenderers can catch up.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Engine.Tests.Platform;

namespace Burgmark.Engine.Tests.Rendering;

/// <summary>
/// xUnit builds a new instance for each test case, so each has its own folder and log, and a
/// warning logged by one case cannot satisfy or break another.
/// </summary>
public sealed class GraphicsChoiceTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Logger _logger = new() { MinimumLevel = LogLevel.Debug };
    private readonly MemoryLogSink _log = new();

    public GraphicsChoiceTests()
    {
        _logger.AddSink(_log);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The match ignores case and finds the name anywhere in the string, as in the zink row, where
    /// llvmpipe is the driver underneath. "LLVM" alone must not count, since the Radeon row
    /// mentions it and is real hardware. A missing or empty name is treated as hardware, which
    /// gives Full.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("LLVMPIPE (LLVM 19.1.1, 128 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Gallium 0.4 on softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("zink Vulkan 1.3(llvmpipe (LLVM 15.0.6, 256 bits) (MESA_LLVMPIPE))", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.7, DRM 3.49, 6.1.0)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("virgl (Mesa Intel(R) Xe Graphics)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Knows_a_software_renderer_by_its_name(string? renderer, bool software)
    {
        Assert.Equal(software, GraphicsChoice.IsSoftwareRenderer(renderer));
        Assert.Equal(software ? GraphicsMode.Light : GraphicsMode.Full, GraphicsChoice.Resolve(GraphicsPreference.Auto, renderer));
    }

    [Theory]
    [InlineData(GraphicsPreference.Light, "NVIDIA GeForce RTX 3060/PCIe/SSE2", GraphicsMode.Light)]
    [InlineData(GraphicsPreference.Full, "llvmpipe (LLVM 15.0.6, 256 bits)", GraphicsMode.Full)]
    [InlineData(GraphicsPreference.Full, "", GraphicsMode.Full)]
    [InlineData(GraphicsPreference.Light, "", GraphicsMode.Light)]
    public void A_choice_the_player_made_wins_over_the_renderer(GraphicsPreference preference, string renderer, GraphicsMode mode)
    {
        Assert.Equal(mode, GraphicsChoice.Resolve(preference, renderer));
    }

    [Theory]
    [InlineData(GraphicsPreference.Auto)]
    [InlineData(GraphicsPreference.Light)]
    [InlineData(GraphicsPreference.Full)]
    public void The_preference_survives_a_restart(GraphicsPreference preference)
    {
        // Saving and loading go through separate Open() calls, so the value has to travel through
        // the folder rather than stay in memory.
        GraphicsChoice.Save(Open(), preference);

        Assert.Equal(preference, GraphicsChoice.Load(Open(), _logger));
        Assert.False(_log.Contains(LogLevel.Warning, "GraphicsChoice"));
    }

    [Fact]
    public void No_saved_preference_is_automatic_and_a_damaged_one_is_logged_and_read_as_automatic()
    {
        // Nothing has been saved yet. A missing value is normal and gives Auto, unlike the
        // unreadable one below, which must also log a warning quoting the value.
        Assert.Equal(GraphicsPreference.Auto, GraphicsChoice.Load(Open(), _logger));

        var prefs = Open();
        // Writes the raw key directly, because GraphicsChoice.Save takes only the enum and could
        // not store a word such as "ultra".
        prefs.SetString(GraphicsChoice.PreferenceKey, "ultra");
        prefs.Save();
        Assert.Equal(GraphicsPreference.Auto, GraphicsChoice.Load(Open(), _logger));
        Assert.True(_log.Contains(LogLevel.Warning, "'ultra'"));

        // The damaged value is not lost by reading it: the player's next choice replaces it.
        GraphicsChoice.Save(Open(), GraphicsPreference.Light);
        Assert.Equal(GraphicsPreference.Light, GraphicsChoice.Load(Open(), _logger));
    }

    [Fact]
    public void A_headless_run_is_full_until_a_window_says_otherwise()
    {
        using var host = new HeadlessHost();
        var settings = GraphicsSettings.Of(host.Runtime);
        Assert.Equal(GraphicsMode.Full, settings.Mode);
        settings.Mode = GraphicsMode.Light;
        // Asks for the settings again instead of reusing the variable, which shows that both calls
        // reach the same state for this runtime.
        Assert.True(GraphicsSettings.Of(host.Runtime).IsLight);
    }

    /// <summary>
    /// Each call builds a new store over the same folder, standing in for a restart of the game.
    /// </summary>
    private FilePreferences Open() => new(new SaveStore(_folder.Path, new ManualClock(), _logger), _logger);
}

public sealed class MergedRenderersTests
{
    [Fact]
    public void Pieces_draw_as_one_mesh_per_look_that_follows_hiding_tinting_and_destroying()
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        runtime.MakeCurrent();
        var material = new Material("Scenery");
        var cube = Box();
        var group = new SceneObject("Area");
        group.Transform.Position = new Vector3(10, 0, 10);
        var merged = group.AddComponent<MergedRenderers>();
        var pieces = new List<MeshRenderer>();
        for (var i = 0; i < 4; i++)
        {
            var piece = new SceneObject("Piece" + i, group.Transform);
            // The pieces sit at x = 0, 2, 4 and 6 in the group's space. With half a unit of cube,
            // the last one ends at 6.5; a mesh merged in world space would end at 16.5, because
            // the group stands at x = 10.
            piece.Transform.LocalPosition = new Vector3(i * 2, 0, 0);
            piece.AddComponent<MeshFilter>().SharedMesh = cube;
            var r = piece.AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            pieces.Add(r);
        }

        host.Frame();
        Assert.All(pieces, p => Assert.Same(merged, p.MergedInto));
        var chunk = Assert.Single(merged.Chunks);
        Assert.Equal(4 * cube.VertexCount, Mesh(chunk).VertexCount);

        // The merged mesh sits where the pieces do: the last piece's far corner, in the group's space.
        Assert.Equal(6.5f, Mesh(chunk).Bounds.Max.X, 3);
        // The count is taken after the first merge, so the idle frames that follow must not
        // rebuild anything.
        var rebuilds = merged.Rebuilds;
        host.RunFrames(3);
        Assert.Equal(rebuilds, merged.Rebuilds);

        pieces[1].Enabled = false;
        host.Frame();
        Assert.Equal(3 * cube.VertexCount, Mesh(Assert.Single(merged.Chunks)).VertexCount);

        // A tinted piece is drawn in a merge of its own colour.
        pieces[2].Color = new Vector4(0.5f, 0.5f, 0.5f, 1f);
        // Piece 1 is still disabled, so pieces 0 and 3 share the untinted chunk and piece 2 gets
        // one of its own.
        host.Frame();
        Assert.Equal(2, merged.Chunks.Count);
        Assert.Contains(merged.Chunks, c => c.GetComponent<MeshRenderer>()!.Color == new Vector4(0.5f, 0.5f, 0.5f, 1f) && Mesh(c).VertexCount == cube.VertexCount);

        SceneObject.Destroy(pieces[0].SceneObject);
        // With piece 0 gone and piece 1 back, pieces 1, 2 and 3 remain. The sum runs over the
        // chunks because piece 2 is still tinted and drawn apart.
        pieces[1].Enabled = true;
        host.RunFrames(2);
        Assert.Equal(3 * cube.VertexCount, merged.Chunks.Sum(c => Mesh(c).VertexCount));
        // The chunks have renderers of their own. If these were merged as well, the group would be
        // consuming its own output.
        Assert.All(merged.Chunks, c => Assert.Null(c.GetComponent<MeshRenderer>()!.MergedInto));
    }

    private static Mesh Mesh(SceneObject chunk) => chunk.GetComponent<MeshFilter>()!.SharedMesh!;

    private static Mesh Box()
    {
        var b = new MeshBuilder();
        MeshKit.Box(b, new Vector3(-0.5f), new Vector3(0.5f), Color32.White, BoxFaces.All);
        return b.ToMesh("cube");
    }
}
