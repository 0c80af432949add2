using Burgmark.Engine.Hosting;
using Burgmark.Engine.Platform;
using Burgmark.Game.Scenes;

namespace Burgmark.Tests.Support;

/// <summary>
/// The game scene "Ingame" as the executable opens it, on a headless host in this process: registered with its
/// options and loaded, and its first frame (which launches the game) run at once unless the test runs it later.
/// </summary>
public class HeadlessGame : IDisposable
{
    /// <param name="beforeLoad">Runs on the new host before the scene is registered (settings a test tunes).</param>
    public HeadlessGame(HostOptions host, IngameOptions options, bool launch = true, Action? beforeLoad = null)
    {
        Host = new HeadlessHost(host);
        Host.Runtime.MakeCurrent();
        beforeLoad?.Invoke();
        IngameScene.Register(Host.Runtime, options);
        Host.Runtime.Scenes.Load(IngameScene.Name);
        if (launch)
        {
            Launch();
        }
    }

    public HeadlessHost Host { get; }

    public IngameScene Scene => IngameScene.Current(Host.Runtime) ?? throw new InvalidOperationException($"{GetType().Name}: the game scene is not loaded");

    public SaveStore Store => Host.Runtime.Services.Saves;

    /// <summary>Runs the first frame: the scene is built and the game launches.</summary>
    public void Launch()
    {
        Host.Runtime.MakeCurrent();
        Host.Frame();
    }

    /// <summary>Quits as the close button does: the quit hooks run (and save), then everything is torn down.</summary>
    public void Quit()
    {
        Host.Runtime.MakeCurrent();
        Host.Runtime.Quit();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            Host.Runtime.MakeCurrent();
            Host.Dispose();
        }
    }
}
