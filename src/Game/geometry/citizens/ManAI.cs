using Burgmark.Game.Kernel;

namespace Burgmark.Game.Geometry.Citizens;

/// <summary>
/// Walks a citizen from waypoint to linked waypoint, choosing each next goal at random and turning back only at a dead
/// end. Its figure (the first child) bobs and rolls a little with every step.
/// </summary>
public sealed class ManAI : Component
{
    public const float minSpeed = 0.5f;
    public const float maxSpeed = 1.0f;

    /// <summary>Closer than this to its goal a walker has arrived.</summary>
    public const float ArrivalDistance = 0.03f;

    /// <summary>Steps per second per unit of speed.</summary>
    public const float StepRate = 3.2f;

    /// <summary>Height of the bob in world units (the figure is scaled by the walker's own scale).</summary>
    public const float BobHeight = 0.012f;

    public const float RollDegrees = 5f;

    public const string WrongIndexMessage = "Wrong index {0} in tempList. TempList.Count is {1}";

    private float stepPhase;

    public WayPoint? startPoint { get; private set; }

    public WayPoint? endPoint { get; private set; }

    /// <summary>Distance to the goal measured at the last step.</summary>
    public float distance { get; private set; }

    /// <summary>Own speed, drawn once per walker object (a pooled walker keeps it).</summary>
    public float speed { get; private set; }

    /// <summary>The figure that bobs: the first child, or none.</summary>
    public Transform? Figure => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    public void Initialize(WayPoint startPoint, WayPoint endPoint)
    {
        this.startPoint = startPoint ?? throw new ArgumentNullException(nameof(startPoint));
        this.endPoint = endPoint ?? throw new ArgumentNullException(nameof(endPoint));
        distance = Vector3.Distance(Transform.Position, endPoint.Pos);
    }

    /// <summary>
    /// One step toward the goal. The walker never moves further than the goal, so a fast step cannot carry it past and
    /// back for ever; reaching it picks the next goal.
    /// </summary>
    public void Move(float deltaTime)
    {
        if (endPoint is not { } goal)
        {
            return;
        }

        var position = Transform.Position;
        distance = Vector3.Distance(position, goal.Pos);
        var speedFactor = TrafficController.Instance?.GlobalSpeed ?? 1f;
        var step = Math.Max(0f, deltaTime * speed * speedFactor);
        if (distance > 1e-5f)
        {
            Transform.LookAt(new Vector3(goal.Pos.X, position.Y, goal.Pos.Z));
        }

        if (step >= distance)
        {
            Transform.Position = goal.Pos;
        }
        else
        {
            Transform.Position = position + ((goal.Pos - position) / distance * step);
        }

        stepPhase += step * StepRate * MathF.PI * 2f;
        if (distance - step < ArrivalDistance)
        {
            ChooseNext();
        }
    }

    protected override void OnCreate()
    {
        speed = Rand.NextFloat(minSpeed, maxSpeed);
    }

    protected override void OnFixedUpdate() => Move(Runtime.Time.DeltaTime);

    protected override void OnUpdate()
    {
        if (Figure is not { } figure)
        {
            return;
        }

        // Half a sine per step: up and down once a step, the body rolling to the side of the leg it stands on.
        var s = MathF.Sin(stepPhase * 0.5f);
        var scale = Math.Max(Transform.LossyScale.Y, 1e-3f);
        figure.LocalPosition = new Vector3(0, MathF.Abs(s) * BobHeight / scale, 0);
        figure.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * RollDegrees * MathF.PI / 180f);
    }

    private void ChooseNext()
    {
        var reached = endPoint!;
        var candidates = reached.NeighborWayPoints.Where(w => !w.IsRemoved).ToList();
        if (candidates.Count >= 2 && startPoint is not null)
        {
            candidates.Remove(startPoint);
        }

        if (candidates.Count == 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, WrongIndexMessage, 0, 0));

            // Nowhere to go from here: back the way it came while that point still stands, otherwise it stops.
            var back = startPoint is { IsRemoved: false } s ? s : null;
            startPoint = reached;
            endPoint = back;
            return;
        }

        startPoint = reached;
        endPoint = candidates[Rand.NextInSequence(0, candidates.Count)];
    }
}
