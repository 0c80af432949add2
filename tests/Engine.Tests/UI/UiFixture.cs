namespace Burgmark.Engine.Tests.UI;

/// <summary>A headless host with a UI system and one canvas at a chosen screen size.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(float width = 1920f, float height = 1080f)
    {
        Host = new HeadlessHost(new HostOptions { ScreenSize = new Vector2(width, height) });
        Ui = UiSystem.Install(Host.Runtime);
        Ui.ScreenSize = new Vector2(width, height);
        Canvas = UiKit.CreateCanvas();
        Host.Frame();
    }

    public HeadlessHost Host { get; }

    public UiSystem Ui { get; }

    public Canvas Canvas { get; }

    public Transform Root => Canvas.Transform;

    /// <summary>A node anchored at the canvas's lower-left corner with its pivot there: canvas coordinates.</summary>
    public RectTransform Node(string name, float x, float y, float w, float h, Transform? parent = null) =>
        UiKit.CreateNode(parent ?? Root, name, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));

    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null) =>
        UiKit.AddImage(Node(name, x, y, w, h, parent), null);

    /// <summary>The screen point (pixels, y down) of a canvas point.</summary>
    public Vector2 Screen(float x, float y) => Canvas.CanvasToScreen(new Vector2(x, y));

    public void Tap(Vector2 screen) => Host.Tap(screen);

    /// <summary>Press at one point, move in steps to another, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Host.PointerDown(from);
        Host.Frame();
        for (var i = 1; i <= steps; i++)
        {
            Host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Host.Frame();
        }

        Host.PointerUp(to);
        Host.Frame();
    }

    public void Dispose() => Host.Dispose();
}
