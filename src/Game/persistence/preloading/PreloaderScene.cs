using Burgmark.Game.Kernel;
using Burgmark.Game.UI;

namespace Burgmark.Game.Persistence.Preloading;

/// <summary>
/// The first scene, "Preloader": its kernel with the loading scene's installer, and the loading screen: a sky fading
/// into parchment behind two rows of a town's roofs, the title on a ribbon, the hint on a parchment strip and a
/// progress bar.
/// </summary>
public static class PreloaderScene
{
    public const string Name = "Preloader";

    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);

    private static readonly UiColor Sky = UiColor.Hex("#BFDDE8");
    private static readonly UiColor HillNear = UiColor.Hex("#6E8F4F");
    private static readonly UiColor HillFar = UiColor.Hex("#8FB85A");

    /// <summary>Registers the scene's builder under <see cref="Name"/>.</summary>
    public static void Register(GameRuntime runtime, Action<Preloader>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Palette.Install();
        Services.Gdpr.GDPRCanvas.Register(runtime);
        Services.DataCollection.Register(runtime);
        runtime.Scenes.Register(Name, _ => Build(configure));
    }

    /// <summary>Builds the scene's objects into the scene being loaded; returns the loading screen.</summary>
    public static Preloader Build(Action<Preloader>? configure = null)
    {
        // The city's sprites are drawn meanwhile, while the loading screen shows and waits.
        UI.GameSprites.DrawInBackground();
        var root = new SceneObject(Name);
        var kernel = new SceneObject("Kernel", root.Transform);
        kernel.AddComponent<InstallerPreloader>();
        kernel.AddComponent<Kernel.Kernel>();

        var canvas = UiKit.CreateCanvas("PreloaderCanvas", ReferenceResolution);
        var screen = UiKit.CreateStretched(canvas.Transform, "PreloaderScreenRoot");
        Background(screen);

        var ribbon = UiKit.CreateImage(screen.Transform, "TitleRibbon", UiSprites.Ribbon, new Vector2(0.5f, 0.68f), new Vector2(900f, 170f));
        ribbon.Color = Palette.Ribbon;
        var title = UiKit.CreateText(ribbon.Transform, "Title", string.Empty, TextRole.Display, new Vector2(0.5f, 0.56f), new Vector2(820f, 120f));

        var strip = UiKit.CreateImage(screen.Transform, "HintStrip", UiSprites.Panel, new Vector2(0.5f, 0.2f), new Vector2(1400f, 150f));
        var hint = UiKit.CreateText(strip.Transform, "Hint", string.Empty, TextRole.Body, new Vector2(0.5f, 0.5f), new Vector2(1320f, 120f));

        var bar = UiKit.CreateImage(screen.Transform, "ProgressBar", null, new Vector2(0.5f, 0.08f), new Vector2(900f, 34f), color: Palette.WoodFrameDark);
        var fill = UiKit.CreateImage(bar.Transform, "Fill", null, new Vector2(0.5f, 0.5f), new Vector2(884f, 20f), color: Palette.ProgressFill);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;

        var preloader = root.AddComponent<Preloader>();
        preloader.HintText = hint;
        preloader.TitleText = title;
        preloader.PreloaderScreenRoot = screen.SceneObject;
        preloader.CanvasScaler = canvas;
        preloader.ProgressFill = fill;

        // The consent dialog speaks the loading screen's language; data collection starts only with consent.
        preloader.Consent = new Services.Gdpr.ConsentDialog(key => preloader.localization.GetValueOrDefault(key, string.Empty));
        preloader.DataCollectionServices = [.. Services.DataCollection.Paths];
        preloader.SetAdvertisingConsent = consent => Services.AdvertisingConsent.HasUserConsent = consent;
        configure?.Invoke(preloader);
        return preloader;
    }

    /// <summary>Sky to parchment in bands, and two rows of house and tower outlines.</summary>
    private static void Background(RectTransform screen)
    {
        const int bands = 12;
        for (var i = 0; i < bands; i++)
        {
            var t = i / (float)(bands - 1);
            var color = new UiColor(
                Sky.R + ((Palette.Parchment.R - Sky.R) * t),
                Sky.G + ((Palette.Parchment.G - Sky.G) * t),
                Sky.B + ((Palette.Parchment.B - Sky.B) * t));
            var band = UiKit.CreateStretched(screen.Transform, "Sky" + i);
            band.Set(new Vector2(0f, 1f - ((i + 1) / (float)bands)), new Vector2(1f, 1f - (i / (float)bands)), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 1f));
            UiKit.AddImage(band, null, color);
        }

        Skyline(screen, "FarTown", HillFar, 0.36f, 31, 150f);
        Skyline(screen, "NearTown", HillNear, 0.3f, 57, 110f);
    }

    private static void Skyline(RectTransform screen, string name, UiColor color, float baseline, int seed, float height)
    {
        var row = UiKit.CreateStretched(screen.Transform, name);
        row.Set(new Vector2(0f, 0f), new Vector2(1f, baseline), new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        UiKit.AddImage(row, null, color);
        var x = -40f;
        var i = 0;
        while (x < ReferenceResolution.X + 40f)
        {
            var r = Rand.NextBySeed(seed + i, 0, 100) / 100f;
            var w = 70f + (r * 90f);
            var h = height * (0.45f + (0.55f * Rand.NextBySeed(seed * 7 + i, 0, 100) / 100f));
            var tower = Rand.NextBySeed(seed * 13 + i, 0, 5) == 0;
            if (tower)
            {
                w *= 0.55f;
                h *= 1.6f;
            }

            var house = UiKit.CreateNode(row.Transform, "House" + i, new Vector2(0f, 1f), new Vector2(w, h), new Vector2(x + (w / 2f), h / 2f - 2f));
            UiKit.AddImage(house, null, color);

            // The roof sits on the walls, a little wider than them: a steep spire on a tower, a gable on a house.
            var roofWidth = w * 1.14f;
            var roofHeight = tower ? w * 0.95f : w * 0.42f;
            var roof = UiKit.CreateImage(house.Transform, "Roof", UiSprites.Gable, new Vector2(0.5f, 1f), new Vector2(roofWidth, roofHeight), new Vector2(0f, (roofHeight / 2f) - 1f));
            roof.Color = color;
            x += w + 6f + (r * 30f);
            i++;
        }
    }
}
