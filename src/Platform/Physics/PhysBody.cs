/*
 * Ties a Jitter body to the game object that owns its pose and, unless it is static, to the
 * Rigidbody whose settings it mirrors. The constructor places the body at the owner's pose and
 * sets its motion type. PhysicsWorld then keeps the synced pose current, and calls UpdateMass once
 * shapes have changed.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Platform.Physics;

/// <summary>One body of the Jitter world: a <see cref="Rigidbody"/>'s, or a static collider's own.</summary>
internal sealed class PhysBody
{
    public readonly RigidBody Jitter;
    public readonly Rigidbody? Rigidbody;
    public readonly GameObject Owner;
    public readonly List<Collider> Colliders = new(2);
    /// <summary>
    /// Pose last exchanged with the transform. PhysicsWorld.SyncIn takes any difference from it as
    /// a move made by code.
    /// </summary>
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation;
    public bool MassDirty = true;

    public PhysBody(RigidBody jitter, GameObject owner, Rigidbody? rigidbody)
    {
        Jitter = jitter;
        Owner = owner;
        Rigidbody = rigidbody;
        jitter.Tag = this;
        SyncedPosition = owner.Transform.Position;
        SyncedRotation = owner.Transform.Rotation;
        jitter.Position = SyncedPosition;
        jitter.Orientation = SyncedRotation;
        if (rigidbody is null)
        {
            jitter.MotionType = MotionType.Static;
            return;
        }
        ApplyMotionType();
        // Runs after ApplyMotionType, which zeroes both velocities when it changes the type.
        if (!rigidbody.IsKinematic)
        {
            jitter.Velocity = rigidbody.StoredVelocity;
            jitter.AngularVelocity = rigidbody.StoredAngularVelocity;
        }
    }

    public bool IsStatic => Rigidbody is null;

    public void ApplyMotionType()
    {
        var rb = Rigidbody!;
        var wanted = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Jitter.MotionType != wanted)
        {
            Jitter.MotionType = wanted;
            // Whatever speed the body had while driven, it starts from rest.
            Jitter.Velocity = Vector3.Zero;
            Jitter.AngularVelocity = Vector3.Zero;
        }
        ApplySettings();
    }

    public void ApplySettings()
    {
        var rb = Rigidbody!;
        float dt = GameTime.PhysicsStep;
        // The fraction of velocity lost per step: with Drag 2 and a step of 0.02, 1 - 1 / 1.04 is
        // about 0.038.
        float linear = 1f - 1f / (1f + rb.Drag * dt);
        float angular = 1f - 1f / (1f + rb.AngularDrag * dt);
        if (Jitter.Damping != (linear, angular)) Jitter.Damping = (linear, angular);
        if (Jitter.AffectedByGravity != rb.UseGravity) Jitter.AffectedByGravity = rb.UseGravity;
        var motion = rb.FreezeRotation && !rb.IsKinematic ? MotionAxes.Linear : MotionAxes.All;
        if (Jitter.AllowedMotion != motion) Jitter.AllowedMotion = motion;
    }

    public void UpdateMass()
    {
        // Attaching and detaching shapes preserves the old inertia and only sets this flag, so
        // several shape changes cost one recalculation.
        MassDirty = false;
        if (Rigidbody is null) return;
        try
        {
            Jitter.SetMassInertia(Rigidbody.Mass);
        }
        catch (ArgumentException)
        {
            // Degenerate shapes: fall back to the inertia of a unit sphere.
            var inertia = Jitter2.LinearMath.JSymmetricMatrix.Identity;
            Jitter.SetMassInertia(inertia, Rigidbody.Mass);
        }
    }
}
