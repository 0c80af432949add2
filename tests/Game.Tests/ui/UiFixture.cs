/*
 * Builds a headless game scene for interface tests and records what the window manager does in it.
 * While the scene loads, MakeWindow turns each WindowSpec into a RecordingWindow with a view, a
 * panel and a focus item; the constructor then links sub-windows, hands out the shared journal and
 * subscribes to the events. Tests open windows or tap widgets, advance frames through Host, and
 * read the journal, the counters and the shown flags.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Game.Tests.Kernel;

namespace Burgmark.Game.Tests.UI;

/// <summary>A window of the test scene: a controller that notes what the manager does to it, and its view's parts.</summary>
public sealed class RecordingWindow : WindowController
{
    /// <summary>
    /// Null until the fixture hands over its list; up to then calls are counted but not noted.
    /// </summary>
    public List<string>? Journal { get; set; }

    public int Invokes { get; private set; }

    public int Closes { get; private set; }

    public SceneObject Content => View.Root!;

    public SceneObject FocusItem { get; set; } = null!;

    /// <summary>
    /// The count and the entry come before the base call, so "Invoke:" stands in the journal ahead
    /// of any event that the base raises. Close keeps the same order.
    /// </summary>
    public override void Invoke()
    {
        Invokes++;
        Journal?.Add("Invoke:" + Name);
        base.Invoke();
    }

    public override void Close()
    {
        Closes++;
        Journal?.Add("Close:" + Name);
        base.Close();
    }
}

/// <summary>A view whose behaviours the base collects.</summary>
public sealed class MarkerBehavior : Component, IWindowBehavior
{
    /// <summary>
    /// Empty on purpose: the component only has to be present on the window and implement the
    /// interface.
    /// </summary>
    public void OnShow()
    {
    }

    public void OnClose()
    {
    }
}

/// <summary>How a test window is made.</summary>
public sealed record WindowSpec(WindowName Name, bool Popup = true, bool MayShowCopies = false, bool CrossHidden = false, WindowName[]? SubWindows = null);

/// <summary>
/// The interface of a game scene on a headless host, with test windows under its popup root, and a journal of the
/// manager's events (window events, the head-up layer, state changes) in the order they were heard.
/// </summary>
public sealed class UiFixture : IDisposable
{
    private readonly TempFolder saves = new();

    public UiFixture(params WindowSpec[] specs)
        : this(new Vector2(1280, 720), specs)
    {
    }

    public UiFixture(Vector2 screen, params WindowSpec[] specs)
        : this(screen, null, specs)
    {
    }

    /// <param name="addWindows">Adds more windows under the popup root while the scene is built.</param>
    public UiFixture(Vector2 screen, Action<Transform>? addWindows, params WindowSpec[] specs)
    {
        var folder = saves.Path;
        var services = TestHosts.Services(folder);
        Host = new HeadlessHost(new HostOptions { DataFolder = folder, Services = services, ScreenSize = screen });
        // The runtime is made current before the interface is installed and the scene built, as
        // scene objects are created below without being given a runtime.
        Host.Runtime.MakeCurrent();
        UiSystem.Install(Host.Runtime).ScreenSize = screen;
        Host.LoadScene(() =>
        {
            Parts = UiRoot.Build(root =>
            {
                addWindows?.Invoke(root);
                foreach (var spec in specs)
                {
                    var w = MakeWindow(root, spec);
                    // The first window under a name is the one kept in Windows. A later one still
                    // exists in the scene but goes to Duplicates, which the journal loop below
                    // does not visit, so it counts its calls without noting them.
                    if (!Windows.TryAdd(spec.Name, w))
                    {
                        Duplicates.Add(w);
                    }
                }
            });
        });
        // Linked only after all windows exist, so a spec may name a sub-window that is listed
        // after it. A name without a spec throws KeyNotFoundException here.
        foreach (var spec in specs)
        {
            foreach (var sub in spec.SubWindows ?? Array.Empty<WindowName>())
            {
                Windows[spec.Name].SubWindows.Add(Windows[sub]);
            }
        }

        foreach (var w in Windows.Values)
        {
            w.Journal = Journal;
        }

        // Subscribed last, so events raised while the scene was being built are not in the
        // journal.
        Listen();
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Set inside the LoadScene callback; the members that read the scene through it work only
    /// after that.
    /// </summary>
    public UiRootParts Parts { get; private set; } = null!;

    public UiController Manager => Parts.Manager;

    public Dictionary<WindowName, RecordingWindow> Windows { get; } = new();

    /// <summary>Test windows made under a name that another one already had.</summary>
    public List<RecordingWindow> Duplicates { get; } = new();

    /// <summary>
    /// One list shared by the fixture and its windows, which puts calls on windows and manager
    /// events into a single order.
    /// </summary>
    public List<string> Journal { get; } = new();

    /// <summary>
    /// Taken anew at each read, so keep the result in a variable to compare before and after.
    /// </summary>
    public SceneSnapshot Snapshot => SceneSnapshot.Of(Host.Runtime);

    public RecordingWindow this[WindowName name] => Windows[name];

    /// <summary>
    /// A copy of the names in the manager's own order; it does not follow later changes.
    /// </summary>
    public WindowName[] Queue => Manager.WindowsQueue.Select(w => w.Name).ToArray();

    public bool HudShown => Parts.Hud.SceneObject.ActiveSelf;

    public bool CustomBackgroundShown => Manager.CustomBackgroundGO!.ActiveSelf;

    public bool CrossShown => Manager.CrossButtonRootGO!.ActiveSelf;

    public WindowController Open(WindowName name, params object[] args) => Manager.OpenWindow(name, args);

    /// <summary>The journal entries heard since the last call.</summary>
    public string[] Take()
    {
        var e = Journal.ToArray();
        // Emptied rather than replaced, because the windows and the event handlers go on writing
        // to this same list.
        Journal.Clear();
        return e;
    }

    public bool Logged(LogLevel level, string fragment) => Host.Log.Contains(level, fragment);

    /// <summary>Runs frames until the fade layer has gone, so taps reach the interface.</summary>
    public void LeaveInit()
    {
        StateController.CurrentState = State.idle;
        Host.RunSeconds(1.5f);
    }

    /// <summary>A tap at a widget's centre.</summary>
    public void Tap(Component widget)
    {
        // The refresh comes before the rectangle is read, so that the centre is taken from the
        // current layout even if the widget was just made or moved.
        Host.Runtime.GetService<UiSystem>()!.Refresh();
        var rt = widget.GetComponent<RectTransform>()!;
        var c = rt.ScreenRect.Center;
        Host.PointerDown(c);
        // Press and release each get a frame of their own, so the interface sees two separate
        // steps. The second frame lets the release take effect before the method returns.
        Host.Frame();
        Host.PointerUp(c);
        Host.Frame();
    }

    public void Dispose()
    {
        // The host goes first because its data folder is the temporary one that is removed next.
        Host.Dispose();
        saves.Dispose();
    }

    private static RecordingWindow MakeWindow(Transform root, WindowSpec spec)
    {
        // The object's name is "Window" plus the enum name, and duplicates share it; tell those
        // apart by reference.
        var o = new SceneObject("Window" + spec.Name, root);
        o.AddComponent<RectTransform>().Stretch();
        var controller = o.AddComponent<RecordingWindow>();
        controller.Name = spec.Name;
        controller.MayShowCopies = spec.MayShowCopies;
        WindowView view;
        if (spec.Popup)
        {
            var popup = o.AddComponent<PopupView>();
            popup.IsCrossHidden = spec.CrossHidden;
            view = popup;
        }
        else
        {
            view = o.AddComponent<FullScreenView>();
        }

        o.AddComponent<MarkerBehavior>();
        var content = UiKit.CreateStretched(o.Transform, "Content");
        var panel = UiKit.CreateNode(content.Transform, "Panel", new Vector2(0.5f), new Vector2(800f, 500f));
        UiKit.AddImage(panel, UiSprites.Panel);
        if (view is PopupView p)
        {
            // Only popups get an anchor for the cross; here it is the panel, not the whole
            // stretched content.
            p.crossAnchor = panel;
        }

        var focus = new SceneObject("FocusItem", content.Transform);
        focus.AddComponent<RectTransform>();
        // The same object is given to the view and to the controller, so a test can reach the
        // focus item without going through the view.
        view.FocusingItems = new[] { focus };
        controller.FocusItem = focus;
        controller.view = view;
        return controller;
    }

    private void Listen()
    {
        // The prefixes are the journal's vocabulary. "Opened:" and "Closed:" come from events,
        // while "Invoke:" and "Close:" are written by the window itself; tests compare these
        // strings, so a changed prefix breaks them.
        Events.WindowOpenedAny.Subscribe(w => Journal.Add("Opened:" + w));
        Events.WindowClosedAny.Subscribe(w => Journal.Add("Closed:" + w));
        Events.WindowFocused.Subscribe(w => Journal.Add("Focused:" + w));
        Events.IngameLayerDisabled.Subscribe(() => Journal.Add("LayerOff"));
        Events.IngameLayerEnabled.Subscribe(() => Journal.Add("LayerOn"));
        Events.UiStateStarted.Subscribe(() => Journal.Add("State:ui"));
        Events.IdleStateStarted.Subscribe(() => Journal.Add("State:idle"));
        Events.BuildStateStarted.Subscribe(() => Journal.Add("State:build"));
    }
}
