using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// Puts the object under the physics world: gravity, contacts, forces. The body takes every
/// collider on its object and on descendants that have no body of their own. Game code may still
/// move the transform: the body is teleported there before the next step (a kinematic body is
/// driven there instead, pushing what is in the way). After each step a dynamic body writes its
/// pose back to the transform.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool isKinematic;
    private bool useGravity = true;
    private bool freezeRotation;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    internal PhysBody? Body;
    internal Vector3 PendingVelocityChange;
    internal Transform? ParentAtSync;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.Jitter.Velocity : velocity;
        set
        {
            velocity = value;
            if (Body is { } b && !isKinematic) b.Jitter.Velocity = value;
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.Jitter.AngularVelocity : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Body is { } b && !isKinematic) b.Jitter.AngularVelocity = value;
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            if (mass == value) return;
            mass = value;
            if (Body is { } b) b.MassDirty = true;
            Engine.Physics.MarkDirty();
        }
    }

    /// <summary>Linear damping per second: each step keeps 1 / (1 + Drag * dt) of the velocity.</summary>
    public float Drag
    {
        get => drag;
        set { drag = Math.Max(0f, value); Body?.ApplySettings(); }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = Math.Max(0f, value); Body?.ApplySettings(); }
    }

    /// <summary>A kinematic body ignores forces and contacts and follows its transform.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            PendingVelocityChange = Vector3.Zero;
            Body?.ApplyMotionType();
            // A body the simulation now moves is no longer moved by a tween.
            if (!value) Engine.Tweens.Kill(Transform);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; Body?.ApplySettings(); }
    }

    /// <summary>The simulation never turns the body (the transform can still be turned by code).</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set { freezeRotation = value; Body?.ApplySettings(); }
    }

    /// <summary>True while the world has put the resting body to sleep.</summary>
    public bool IsSleeping => Body is { } b && !b.Jitter.IsActive;

    /// <summary>Adds to the velocity at the next physics step; ignored by kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        float dt = GameTime.PhysicsStep;
        PendingVelocityChange += mode switch
        {
            ForceMode.Force => force * (dt / mass),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
    }

    /// <summary>Moves the body to a world position; a kinematic body travels there in the next step.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    protected internal override void OnAttached() => Engine.Physics.Register(this);
    protected internal override void OnActiveChanged(bool active) => Engine.Physics.MarkDirty();
    protected internal override void OnDetached() => Engine.Physics.MarkDirty();

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal void ForgetVelocity()
    {
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        PendingVelocityChange = Vector3.Zero;
    }
}
