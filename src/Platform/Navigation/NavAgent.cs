using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// Walks its object over a <see cref="NavGrid"/> to <see cref="Destination"/>: finds a path, follows
/// its corners at <see cref="Speed"/>, turns the object towards its motion and stops within
/// <see cref="StoppingDistance"/>. Moves in the XZ plane; the object's height is kept.
/// Without any grid the agent walks straight.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private readonly List<Vector3> corners = new(16);
    private int cornerIndex;
    private Vector3 destination;
    private Vector3 pathTarget;
    private bool hasDestination;
    private bool pathDirty;
    private float pathAge;
    private NavGrid? grid;
    private NavGrid? registeredIn;
    private long lookupFrame = -1;
    private NavPathStatus pathStatus = NavPathStatus.Invalid;

    /// <summary>Units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Degrees per second the object turns towards its motion (0 leaves the rotation alone).</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>Units per second² to speed up and brake; 0 changes velocity at once.</summary>
    public float Acceleration { get; set; }

    /// <summary>The agent stops once the remaining distance is at most this.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>How far other agents are kept off (centre to edge).</summary>
    public float Radius { get; set; } = 0.4f;

    /// <summary>How firmly agents push apart when they overlap (0 = not at all).</summary>
    public float Separation { get; set; } = 1f;

    /// <summary>Seconds after which a path is found again if the destination has moved at all.</summary>
    public float RepathInterval { get; set; } = 0.5f;

    /// <summary>Holds the agent in place (the path is kept).</summary>
    public bool IsStopped { get; set; }

    public Vector3 Velocity { get; private set; }

    /// <summary>The grid walked on; when unset, the grid of the scene's first <see cref="NavSurface"/>.</summary>
    public NavGrid? Grid
    {
        get { ResolveGrid(); return grid; }
        set
        {
            grid = value;
            Register();
            pathDirty = hasDestination;
        }
    }

    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>
    /// Sets where to go. A path is found again only when the destination moved by more than a cell
    /// (or the path is older than <see cref="RepathInterval"/>); small moves just shift the path's end.
    /// </summary>
    public void SetDestination(Vector3 target)
    {
        destination = target;
        if (!hasDestination)
        {
            hasDestination = true;
            pathDirty = true;
            return;
        }
        if (pathDirty) return;
        float cell = grid?.CellSize ?? 0.5f;
        if (DistanceXZ(target, pathTarget) > cell)
        {
            pathDirty = true;
            return;
        }
        if (pathStatus == NavPathStatus.Complete && corners.Count > 0 && (grid is null || grid.IsWalkable(target)))
            corners[^1] = new Vector3(target.X, corners[^1].Y, target.Z);
    }

    public bool HasDestination => hasDestination;

    /// <summary>True while there is a path being followed (also once arrived, until reset).</summary>
    public bool HasPath
    {
        get { EnsurePath(); return hasDestination && pathStatus != NavPathStatus.Invalid && corners.Count > 0; }
    }

    public NavPathStatus PathStatus
    {
        get { EnsurePath(); return pathStatus; }
    }

    /// <summary>The corners still ahead, the last one being where the agent will stop.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>The corner the agent heads for now.</summary>
    public Vector3 SteeringTarget
    {
        get { EnsurePath(); return cornerIndex < corners.Count ? corners[cornerIndex] : Transform.Position; }
    }

    /// <summary>Distance along the path to its end; 0 once there (or with no destination).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasDestination) return 0f;
            EnsurePath();
            if (corners.Count == 0) return DistanceXZ(Transform.Position, destination);
            var pos = Transform.Position;
            float d = DistanceXZ(pos, corners[cornerIndex]);
            for (int i = cornerIndex + 1; i < corners.Count; i++) d += DistanceXZ(corners[i - 1], corners[i]);
            return d < 1e-4f ? 0f : d;
        }
    }

    /// <summary>Forgets the destination and the path; the agent stands.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        pathDirty = false;
        corners.Clear();
        cornerIndex = 0;
        pathStatus = NavPathStatus.Invalid;
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent at once; the path is found again from there.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        Velocity = Vector3.Zero;
        pathDirty = hasDestination;
    }

    protected internal override void OnEnable() => ResolveGrid();

    protected internal override void OnDisable() => Unregister();

    protected internal override void OnDestroy() => Unregister();

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        pathAge += dt;
        if (hasDestination && !pathDirty && pathAge > RepathInterval && DistanceXZ(destination, pathTarget) > 1e-3f)
            pathDirty = true;
        EnsurePath();

        var pos = Transform.Position;
        var desired = Vector3.Zero;
        float stepLimit = float.PositiveInfinity;
        if (!IsStopped && hasDestination && corners.Count > 0)
        {
            // Corners already reached are passed.
            while (cornerIndex < corners.Count - 1 && DistanceXZ(pos, corners[cornerIndex]) < 0.05f) cornerIndex++;
            float remaining = RemainingDistance;
            if (remaining > StoppingDistance)
            {
                var to = corners[cornerIndex] - pos;
                to.Y = 0;
                float len = to.Length();
                if (len > 1e-5f)
                {
                    float speed = Speed;
                    if (Acceleration > 0) speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * (remaining - StoppingDistance)));
                    desired = to / len * speed;
                    // Never overshoot a corner, nor the stopping point on the last stretch.
                    stepLimit = cornerIndex == corners.Count - 1 ? MathF.Min(len, remaining - StoppingDistance) : len;
                }
            }
        }

        var velocity = Acceleration > 0 ? Motion.MoveTowards(Velocity, desired, Acceleration * dt) : desired;
        var step = velocity * dt;
        float stepLen = step.Length();
        if (stepLen > stepLimit && stepLen > 0) step *= stepLimit / stepLen;
        step += SeparationPush(pos) * dt;
        Velocity = velocity;

        if (step.LengthSquared() > 1e-12f)
        {
            var next = pos + step;
            var g = grid;
            if (g is not null && !g.IsWalkable(next) && g.IsWalkable(pos))
            {
                // Slide along the blocked side rather than stop dead.
                var alongX = new Vector3(next.X, pos.Y, pos.Z);
                var alongZ = new Vector3(pos.X, pos.Y, next.Z);
                next = g.IsWalkable(alongX) ? alongX : g.IsWalkable(alongZ) ? alongZ : pos;
            }
            next.Y = pos.Y;
            Transform.Position = next;
        }

        if (AngularSpeed > 0 && velocity.X * velocity.X + velocity.Z * velocity.Z > 1e-4f) TurnTowards(velocity, dt);
    }

    private Vector3 SeparationPush(Vector3 pos)
    {
        var g = registeredIn;
        if (g is null || Separation <= 0) return Vector3.Zero;
        var push = Vector3.Zero;
        var agents = g.Agents;
        for (int i = 0; i < agents.Count; i++)
        {
            var other = agents[i];
            if (ReferenceEquals(other, this)) continue;
            var d = pos - other.Transform.Position;
            d.Y = 0;
            float reach = Radius + other.Radius;
            float dist2 = d.LengthSquared();
            if (dist2 >= reach * reach) continue;
            float dist = MathF.Sqrt(dist2);
            // Two agents on the very same spot part along a fixed axis chosen by their order.
            var away = dist > 1e-4f ? d / dist : (i & 1) == 0 ? Vector3.UnitX : -Vector3.UnitX;
            push += away * ((reach - dist) * 4f * Separation);
        }
        return push;
    }

    private void TurnTowards(Vector3 direction, float dt)
    {
        float target = MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
        var f = Transform.Forward;
        float current = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        float delta = target - current;
        delta -= 360f * MathF.Floor((delta + 180f) / 360f);
        float maxTurn = AngularSpeed * dt;
        float yaw = current + Math.Clamp(delta, -maxTurn, maxTurn);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
    }

    private void EnsurePath()
    {
        if (!pathDirty || !hasDestination || IsDestroyed) return;
        pathDirty = false;
        pathAge = 0;
        pathTarget = destination;
        cornerIndex = 0;
        ResolveGrid();
        var pos = Transform.Position;
        if (grid is null)
        {
            corners.Clear();
            corners.Add(new Vector3(destination.X, pos.Y, destination.Z));
            pathStatus = NavPathStatus.Complete;
            return;
        }
        pathStatus = grid.FindPath(pos, destination, corners);
    }

    private void ResolveGrid()
    {
        if (grid is null && !IsDestroyed && lookupFrame != Time.FrameCount)
        {
            // A scene without a surface is looked at once per frame at most.
            lookupFrame = Time.FrameCount;
            grid = Engine.FindObjectOfType<NavSurface>()?.Grid;
        }
        Register();
    }

    private void Register()
    {
        if (IsDestroyed || !IsActiveAndEnabled || ReferenceEquals(registeredIn, grid)) return;
        Unregister();
        if (grid is null) return;
        grid.Agents.Add(this);
        registeredIn = grid;
    }

    private void Unregister()
    {
        registeredIn?.Agents.Remove(this);
        registeredIn = null;
    }

    private static float DistanceXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
