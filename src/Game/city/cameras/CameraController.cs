using Burgmark.Engine.Rendering;
using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;
using Burgmark.Game.City.Placement;

namespace Burgmark.Game.City.Cameras;

/// <summary>
/// The city's camera rig: a body that glides over the grid, carrying a pivot that turns about the vertical and the
/// cameras looking down at a fixed tilt. It pans by the build controller's drag vector, zooms by the field of view under
/// a pinch, hands two-finger twists to <see cref="TouchCamera"/>, and moves to a target with a short animation when
/// asked. In the build and interface states it stands still. The pan is held inside the open city's grid.
/// </summary>
[ExecutionOrder(-10)]
public sealed class CameraController : Component
{
    public const float TRANSLATE_TIME = 0.7f;
    public const float MinZoom = 6f;
    public const float MaxZoom = 23.4f;
    public const float maxDragSensitivity = 20f;

    /// <summary>The interface camera's field of view while the in-game layer is hidden.</summary>
    public const float defaultSize = 10f;

    /// <summary>Height of the rig after a move to a target.</summary>
    public const float CorrectedHeight = 1.1f;

    /// <summary>Tilt of the first camera below the pivot, degrees.</summary>
    public static readonly Vector3 CameraTilt = new(33.18f, -45f, 0f);

    /// <summary>The player's sensitivity before the player has set one.</summary>
    public const float DefaultSensitivity = 0.6f;

    private static readonly LiveInstance<CameraController> Live = new();

    private NavStates _navState = NavStates.idle;
    private readonly CompositeDisposable subscriptions = new();

    /// <summary>The navigation states; read by the tutorial and tests as their integer values.</summary>
    public enum NavStates
    {
        idle = 0,
        drag = 1,
        orbit = 2,
    }

    /// <summary>The rig of the running game, set when it is created.</summary>
    public static CameraController? Instance => Live.Current;

    /// <summary>The twist component, switched on only during a two-finger gesture.</summary>
    public TouchCamera? rotator { get; set; }

    /// <summary>The rig's cameras: the first gets the tilt; the second and third are the main views the in-game layer switches.</summary>
    public Camera[] Cameras { get; set; } = Array.Empty<Camera>();

    /// <summary>The engine's main camera, taken when created.</summary>
    public Camera? MainCamera { get; private set; }

    /// <summary>The camera of the interface layer, when the scene has one.</summary>
    public Camera? UiCamera { get; set; }

    /// <summary>Radius of the rig's sphere: with the ground's height, the rig's height when placed.</summary>
    public float SphereRadius { get; set; } = CorrectedHeight;

    /// <summary>Field-of-view degrees per pixel of pinch.</summary>
    public float perspectiveZoomSpeed { get; set; }

    /// <summary>Rig speed per world unit of drag vector.</summary>
    public float dragSensitivity { get; set; }

    /// <summary>
    /// The player's sensitivity (0 to 1). When the player's preferences are wired in, the pan starts from it as well as
    /// the zoom, so the pan keeps the player's choice after a restart.
    /// </summary>
    public Func<float>? Sensitivity { get; set; }

    public Vector3 RigPosition => Transform.Position;

    public float GroundHeight { get; private set; }

    public NavStates NavState
    {
        get => _navState;
        set
        {
            if (value == _navState)
            {
                return;
            }

            var old = _navState;
            _navState = value;
            switch (old)
            {
                case NavStates.orbit:
                    if (rotator is not null)
                    {
                        rotator.Enabled = false;
                    }

                    BuildController.EditingEnabled = true;
                    ClearPress();
                    StopCamera();
                    break;
                case NavStates.drag:
                    ClearPress();
                    StopCamera();
                    break;
            }

            if (value == NavStates.orbit)
            {
                if (rotator is not null)
                {
                    rotator.Enabled = true;
                }

                // No block can be grabbed while two fingers are down.
                BuildController.EditingEnabled = false;
                ClearPress();
                StopCamera();
            }
        }
    }

    /// <summary>0 at the closest zoom, 1 at the farthest.</summary>
    public float CurrentZoomFactor => ((MainCamera?.FieldOfView ?? MinZoom) - MinZoom) / (MaxZoom - MinZoom);

    private Rigidbody? Body => GetComponent<Rigidbody>();

    /// <summary>
    /// Builds a rig at the origin: the body on the layer "Ignore Raycast", a pivot with the twist component, a shake
    /// holder and the main camera at <paramref name="distance"/> from the rig along its tilt.
    /// </summary>
    public static CameraController CreateRig(float distance = 70f, float fieldOfView = 14f, Transform? parent = null)
    {
        var rig = new SceneObject("CameraRig", parent) { Layer = Layers.IgnoreRaycast };
        rig.AddComponent<Rigidbody>();
        var pivot = new SceneObject("Pivot", rig.Transform) { Layer = Layers.IgnoreRaycast };
        var shake = new SceneObject("Shake", pivot.Transform) { Layer = Layers.IgnoreRaycast };
        var cameraObject = new SceneObject("Main Camera", shake.Transform) { Tag = Camera.MainCameraTag, Layer = Layers.IgnoreRaycast };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = Math.Clamp(fieldOfView, MinZoom, MaxZoom);
        var tilt = EulerMath.FromEuler(CameraTilt);
        cameraObject.Transform.LocalRotation = tilt;
        cameraObject.Transform.LocalPosition = -Vector3.Transform(Vector3.UnitZ, tilt) * distance;
        var player = shake.AddComponent<AnimationPlayer>();
        player.AddClip(CameraAnimController.CreateShakeClip());
        shake.AddComponent<CameraAnimController>();
        var twist = pivot.AddComponent<TouchCamera>();
        twist.pivot = pivot.Transform;
        twist.Enabled = false;
        var controller = rig.AddComponent<CameraController>();
        controller.Cameras = [camera];
        controller.rotator = twist;
        controller.MainCamera = camera;
        return controller;
    }

    /// <summary>Animates the rig to a world position, then settles it at its usual height; navigation is off meanwhile.</summary>
    public void MoveCameraToTarget(Vector3 targetPos)
    {
        Tweens.KillAll(SceneObject);
        StopCamera();
        Transform.MoveTo(targetPos, TRANSLATE_TIME)
            .SetEase(Ease.InOutCubic)
            .OnStart(() => BuildController.NavigationEnabled = false)
            .OnComplete(() =>
            {
                BuildController.NavigationEnabled = true;
                var p = Transform.Position;
                Transform.MoveTo(new Vector3(p.X, CorrectedHeight, p.Z), TRANSLATE_TIME)
                    .SetEase(Ease.InOutCubic)
                    .OnStart(() => BuildController.NavigationEnabled = false)
                    .OnComplete(() => BuildController.NavigationEnabled = true);
            });
    }

    /// <summary>Puts the rig over a ground position (x, z) of the city being opened, untwisted.</summary>
    public void PlaceCameraInInitialPos(Vector2 pos)
    {
        Transform.Position = new Vector3(pos.X, SphereRadius + GroundHeight, pos.Y);
        Transform.Rotation = Quaternion.Identity;
    }

    public void StopCamera()
    {
        if (Body is { } body)
        {
            body.Velocity = Vector3.Zero;
        }
    }

    public void TurnMainCameraOff() => SetMainViews(false);

    public void TurnMainCameraOn() => SetMainViews(true);

    public static float AngleInRad(Vector2 vec1, Vector2 vec2) => MathF.Atan2(vec2.Y - vec1.Y, vec2.X - vec1.X);

    public static float AngleInDeg(Vector2 vec1, Vector2 vec2) => AngleInRad(vec1, vec2) * 180f / 3.1415927f;

    protected override void OnCreate()
    {
        Live.Set(this);
        if (Cameras.Length > 0)
        {
            Cameras[0].Transform.LocalRotation = EulerMath.FromEuler(CameraTilt);
        }

        MainCamera ??= Camera.MainOf(Runtime);
        GroundHeight = SceneObject.Find(Settings.T_Ground)?.Transform.Position.Y ?? 0f;
        var settings = Settings.Data;
        perspectiveZoomSpeed = settings.PerspectiveZoomSpeed;
        dragSensitivity = settings.DragSensitivity;
    }

    protected override void OnStart()
    {
        if (Sensitivity is not null || Runtime.Scenes.FindFirstOfType<ProgressController>() is not null)
        {
            dragSensitivity = PlayerSensitivity() * maxDragSensitivity;
        }

        if (rotator is not null)
        {
            rotator.TurnScale ??= () => PlayerSensitivity() / DefaultSensitivity;
        }

        if (subscriptions.Count == 0)
        {
            Events.IngameLayerDisabled.Subscribe(OnIngameLayerDisabled).AddTo(subscriptions);
            Events.IngameLayerEnabled.Subscribe(OnIngameLayerEnabled).AddTo(subscriptions);
            Events.UiStateStarted.Subscribe(OnUiStateStarted).AddTo(subscriptions);
            Events.UiStateEnded.Subscribe(OnUiStateEnded).AddTo(subscriptions);
            Events.SensitivityLevelSelected.Subscribe(OnUpdateSensetivity).AddTo(subscriptions);
        }
    }

    protected override void OnDestroyed()
    {
        subscriptions.Clear();

        Live.Release(this);
    }

    protected override void OnFixedUpdate()
    {
        var state = StateController.CurrentState;
        if (state is State.ui or State.build || !BuildController.NavigationEnabled || UI.InputLockState.IsLocked)
        {
            StopCamera();
            return;
        }

        var touches = Runtime.GetService<InputState>()?.TouchCount ?? 0;
        if (touches == 2)
        {
            NavState = NavStates.orbit;
        }
        else if (touches == 1 && NavState != NavStates.orbit)
        {
            NavState = NavStates.drag;
        }
        else if (touches == 0)
        {
            NavState = NavStates.idle;
        }

        switch (NavState)
        {
            case NavStates.orbit:
                OrbitState();
                break;
            case NavStates.drag:
                if (!Tweens.IsTweening(SceneObject) && Body is { } body)
                {
                    body.Velocity = KeepOverGrid(BuildController.drag * dragSensitivity);
                }

                break;
        }
    }

    /// <summary>The player's sensitivity: as given, else the player's saved preference, else the default.</summary>
    private float PlayerSensitivity()
    {
        if (Sensitivity is { } sensitivity)
        {
            return sensitivity();
        }

        return Runtime.Scenes.FindFirstOfType<ProgressController>() is not null
            ? ProgressController.PlayerData.Prefs?.Sensitivity ?? DefaultSensitivity
            : DefaultSensitivity;
    }

    /// <summary>The pinch: closing the fingers widens the view, spreading them narrows it, within the zoom limits.</summary>
    private void OrbitState()
    {
        if (Runtime.GetService<InputState>() is not { TouchCount: >= 2 } input)
        {
            return;
        }

        var t0 = input.GetTouch(0);
        var t1 = input.GetTouch(1);
        var prev0 = t0.Position - t0.DeltaPosition;
        var prev1 = t1.Position - t1.DeltaPosition;
        var delta = Vector2.Distance(prev0, prev1) - Vector2.Distance(t0.Position, t1.Position);
        var sensitivity = PlayerSensitivity();
        foreach (var camera in Cameras)
        {
            camera.FieldOfView += perspectiveZoomSpeed * delta * sensitivity;
            camera.FieldOfView = Math.Clamp(MainCamera?.FieldOfView ?? camera.FieldOfView, MinZoom, MaxZoom);
        }
    }

    /// <summary>
    /// The velocity cut so the rig does not leave the open city's grid (x and z from 0 to the size − 1). A rig already
    /// outside (moved there by an animation) may come back but not go further.
    /// </summary>
    private Vector3 KeepOverGrid(Vector3 velocity)
    {
        var size = BuildController.Current?.Site.GridSize ?? default;
        if (size.x <= 0 || size.z <= 0)
        {
            return velocity;
        }

        var dt = Runtime.Time.FixedDeltaTime;
        var p = Transform.Position;
        velocity.X = Limit(p.X, velocity.X, 0f, size.x - 1, dt);
        velocity.Z = Limit(p.Z, velocity.Z, 0f, size.z - 1, dt);
        return velocity;
    }

    private static float Limit(float position, float velocity, float min, float max, float dt)
    {
        var next = position + (velocity * dt);
        if (velocity > 0f && next > max)
        {
            return position >= max ? 0f : (max - position) / dt;
        }

        if (velocity < 0f && next < min)
        {
            return position <= min ? 0f : (min - position) / dt;
        }

        return velocity;
    }

    private static void ClearPress() => BuildController.Current?.ClearCachedMousePos();

    private void SetMainViews(bool value)
    {
        for (var i = 1; i < Math.Min(3, Cameras.Length); i++)
        {
            Cameras[i].Enabled = value;
        }
    }

    private void OnIngameLayerDisabled()
    {
        if (UiCamera is { } ui)
        {
            ui.FieldOfView = defaultSize;
        }

        TurnMainCameraOff();
    }

    private void OnIngameLayerEnabled()
    {
        if (UiCamera is { } ui && MainCamera is { } main)
        {
            ui.FieldOfView = main.FieldOfView;
        }

        TurnMainCameraOn();
    }

    private void OnUiStateStarted() => Enabled = false;

    private void OnUiStateEnded() => Enabled = true;

    private void OnUpdateSensetivity(SensitivitySelection selection)
    {
        dragSensitivity = selection.Sensitivity * maxDragSensitivity;
        Settings.Data.DragSensitivity = dragSensitivity;
    }
}
