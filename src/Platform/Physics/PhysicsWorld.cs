/*
 * Keeps a Jitter world in line with the registered rigidbodies and colliders, steps it, and
 * reports touches and ray hits. Registration and component changes only set a dirty flag; Refresh
 * later creates or removes the bodies and shapes in one pass. Step runs in a fixed order: refresh,
 * copy transforms in, simulate, copy poses out, collect events, and deliver them last, when the
 * world is no longer stepping. Contacts and trigger overlaps are remembered as sets of pair keys,
 * and comparing them with the previous step's sets tells a new touch from a lasting one. Raycast
 * refreshes too, but does not copy moved transforms in.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// The rigid-body world of the engine, on Jitter2. Each physics step: bodies whose transforms were
/// moved by code since the last step are put there (kinematic ones are driven there), pending
/// forces are applied, the world steps, dynamic bodies write their pose back to their transforms,
/// then OnCollisionEnter / OnCollisionStay / OnTriggerEnter go to the behaviours on both sides.
/// Ray casts see the bodies as the last step left them (objects added or removed since are
/// taken into account).
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    public const int AllLayers = LayerMask.All;

    /// <summary>A kinematic body whose transform jumps further than this in one step is teleported, not driven.</summary>
    public const float KinematicTeleportDistance = 2f;

    private static readonly Action<Behaviour, Collision> EnterCall = static (b, c) => b.OnCollisionEnter(c);
    private static readonly Action<Behaviour, Collision> StayCall = static (b, c) => b.OnCollisionStay(c);
    private static readonly Action<Behaviour, Collision> TriggerCall = static (b, c) => b.OnTriggerEnter(c);

    private readonly Engine engine;
    private readonly List<Rigidbody> rigidbodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<PhysBody> dynamicBodies = new();
    private readonly List<PhysBody> staticBodies = new();
    private readonly List<Collider> triggers = new();
    /// <summary>
    /// Leads from the shape ids that Jitter's contacts carry back to colliders. Attach adds an
    /// entry and Forget removes it.
    /// </summary>
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    /// <summary>
    /// Pair keys of this step and of the one before. The two sets trade places each step, so no new
    /// set is allocated.
    /// </summary>
    private HashSet<ulong> touching = new();
    private HashSet<ulong> touchingBefore = new();
    private HashSet<ulong> overlapping = new();
    private HashSet<ulong> overlappingBefore = new();
    private readonly List<PhysEvent> events = new();
    private readonly List<IDynamicTreeProxy> queryBuffer = new();
    private readonly Collision stayCollision = new();
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private World? world;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    /// <summary>
    /// Set when components and bodies may disagree; Refresh clears it.
    /// </summary>
    private bool dirty;
    /// <summary>
    /// Arguments of the current ray cast, held in fields because rayFilter is a single delegate
    /// made in the constructor and takes only the proxy.
    /// </summary>
    private int rayMask;
    private bool rayTriggers;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        rayFilter = AcceptRayProxy;
    }

    /// <summary>
    /// Kept in a field because the Jitter world may not exist yet; CreateWorld hands the value over
    /// when it does.
    /// </summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world is not null) world.Gravity = value;
        }
    }

    /// <summary>
    /// Iterations of Jitter's contact solver and of its velocity relaxation per step; Jitter's
    /// default is (6, 4). Fewer make crowds cheaper, at the price of stiffness in stacks.
    /// </summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => solverIterations;
        set
        {
            if (value.Solver < 1 || value.Relaxation < 0) throw new ArgumentOutOfRangeException(nameof(value), "at least one solver iteration, no negative relaxation");
            solverIterations = value;
            if (world is not null) world.SolverIterations = value;
        }
    }

    private (int Solver, int Relaxation) solverIterations = (6, 4);

    /// <summary>Bodies in the world: those of rigidbodies and those of static colliders.</summary>
    public int BodyCount
    {
        get
        {
            // Counts pending additions and removals as well, by carrying them out first.
            Refresh();
            return dynamicBodies.Count + staticBodies.Count;
        }
    }

    /// <summary>
    /// Created on first use. Step and Raycast return early while there is no world and nothing is
    /// dirty, so a game without physics objects does not pay for one.
    /// </summary>
    private World W => world ??= CreateWorld();

    /// <summary>The Jitter world underneath, for measurements.</summary>
    internal World? JitterWorld => world;

    private World CreateWorld()
    {
        // The deterministic solver: a run with the same seed and input replays exactly (with the
        // regular one, piles of bodies come out differently from one process to the next).
        var w = new World { Gravity = gravity, EnableAuxiliaryContactPoints = false, SolverIterations = solverIterations, SolveMode = SolveMode.Deterministic };
        w.BroadPhaseFilter = new PairFilter(w);
        // The default filter only smooths edges of triangle meshes, which no collider makes.
        w.NarrowPhaseFilter = null;
        return w;
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Rigidbody rb)
    {
        rigidbodies.Add(rb);
        dirty = true;
    }

    internal void Register(Collider c)
    {
        colliders.Add(c);
        dirty = true;
    }

    internal void MarkDirty() => dirty = true;

    /// <summary>Brings the bodies and shapes in line with the components, when something changed.</summary>
    private void Refresh()
    {
        if (!dirty) return;
        // Cleared before the work, so a change flagged while the loops run is kept for the next
        // refresh.
        dirty = false;
        var w = W;

        // Rigidbodies go before colliders, because FindBody hands out rb.Body, which must already
        // be created or cleared.
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            bool wanted = !rb.IsDestroyed && rb.GameObject.ActiveInHierarchy;
            rb.ParentAtSync = rb.IsDestroyed ? null : rb.Transform.Parent;
            if (!wanted && rb.Body is { } old)
            {
                RemoveBody(old);
                dynamicBodies.Remove(old);
                rb.Body = null;
                // A body that is switched off and on again starts from rest, as the PhysBody
                // constructor reads these stored velocities.
                rb.ForgetVelocity();
            }
            else if (wanted && rb.Body is null)
            {
                var body = new PhysBody(w.CreateRigidBody(), rb.GameObject, rb);
                rb.Body = body;
                dynamicBodies.Add(body);
            }
            // Stepping back after the removal keeps the element that slides into slot i from being
            // skipped.
            if (rb.IsDestroyed) rigidbodies.RemoveAt(i--);
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            bool wanted = !c.IsDestroyed && c.Enabled && c.GameObject.ActiveInHierarchy;
            PhysBody? target = null;
            if (wanted)
            {
                c.ParentAtSync = c.Transform.Parent;
                // The body of the nearest rigidbody on the object or above it; null means the
                // collider needs a static body.
                target = FindBody(c);
                // A static collider keeps its own body unless its shape changes.
                if (target is null && c.Body is { IsStatic: true } own && !c.ShapeDirty) target = own;
            }
            // Three cases rebuild: the collider belongs to another body or to none any more, its
            // shape changed, or it is wanted but has no body yet. The last needs its own test,
            // since for a new static collider both Body and target are null and compare equal.
            if (c.Body != target || c.ShapeDirty || (wanted && c.Body is null))
            {
                Detach(c);
                if (wanted) Attach(c, target ?? CreateStaticBody(c));
            }
            if (c.IsDestroyed) colliders.RemoveAt(i--);
        }

        // Done after all shapes are in place, so a body that gained three colliders has its mass
        // computed once, not three times.
        foreach (var b in dynamicBodies)
            if (b.MassDirty) b.UpdateMass();
    }

    private static PhysBody? FindBody(Collider c)
    {
        // Starts at the collider's own object and stops at the first Rigidbody found, so a nested
        // rigidbody keeps its colliders from going to one higher up.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb.Body;
        }
        return null;
    }

    /// <summary>
    /// Made for one collider and not shared, which is why Detach may remove the whole body with its
    /// collider.
    /// </summary>
    private PhysBody CreateStaticBody(Collider c)
    {
        var body = new PhysBody(W.CreateRigidBody(), c.GameObject, null);
        staticBodies.Add(body);
        return body;
    }

    private void Attach(Collider c, PhysBody body)
    {
        var shape = c.BuildShape(body.Jitter.Position, body.Jitter.Orientation);
        // Preserve leaves the mass alone here; MassDirty makes Refresh compute it afterwards.
        body.Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        c.Body = body;
        c.ShapeDirty = false;
        body.Colliders.Add(c);
        body.MassDirty = true;
        shapeOwners[shape.ShapeId] = c;
        if (c.IsTrigger) triggers.Add(c);
    }

    private void Detach(Collider c)
    {
        // Both are already null when RemoveBody has dealt with the collider earlier in the same
        // refresh, and then nothing is left to undo. The pattern variables also keep the body and
        // shape in reach after Forget clears the fields.
        if (c.Body is not { } body || c.Shape is not { } shape) return;
        Forget(c);
        body.Colliders.Remove(c);
        if (body.IsStatic)
        {
            // A static body holds this one shape, so the body goes as a whole. A dynamic one loses
            // only the shape and needs its mass computed again.
            world!.Remove(body.Jitter);
            staticBodies.Remove(body);
        }
        else
        {
            body.Jitter.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            body.MassDirty = true;
        }
    }

    /// <summary>
    /// Drops the collider's links but leaves body.Colliders alone, so RemoveBody can call it while
    /// enumerating that list.
    /// </summary>
    private void Forget(Collider c)
    {
        if (c.Shape is not null) shapeOwners.Remove(c.Shape.ShapeId);
        triggers.Remove(c);
        c.Body = null;
        c.Shape = null;
    }

    private void RemoveBody(PhysBody body)
    {
        foreach (var c in body.Colliders) Forget(c);
        body.Colliders.Clear();
        world!.Remove(body.Jitter);
    }

    /// <summary>
    /// Finds reparented objects by comparing parents with those seen at the last refresh, since a
    /// new parent can mean a different rigidbody for a collider.
    /// </summary>
    private void CheckParents()
    {
        if (dirty) return;
        foreach (var c in colliders)
            if (!c.IsDestroyed && c.Transform.Parent != c.ParentAtSync) { dirty = true; return; }
        foreach (var rb in rigidbodies)
            if (!rb.IsDestroyed && rb.Transform.Parent != rb.ParentAtSync) { dirty = true; return; }
    }

    // ---------------------------------------------------------------- the step

    internal void Step(float dt)
    {
        if (world is null && !dirty) return;
        CheckParents();
        Refresh();
        long t0 = MeasureParts ? Stopwatch.GetTimestamp() : 0;
        SyncIn(dt);
        long t1 = MeasureParts ? Stopwatch.GetTimestamp() : 0;
        // The second argument turns Jitter's multithreading off for the step.
        W.Step(dt, false);
        long t2 = MeasureParts ? Stopwatch.GetTimestamp() : 0;
        SyncOut();
        CollectContacts();
        CollectTriggers();
        if (MeasureParts)
        {
            long t3 = Stopwatch.GetTimestamp();
            // The three spans follow one another. The last covers collecting contacts and triggers
            // as well as SyncOut, but not the time spent in event handlers.
            LastSyncInTicks = t1 - t0;
            LastJitterTicks = t2 - t1;
            LastSyncOutTicks = t3 - t2;
        }
        Dispatch();
    }

    /// <summary>When set, each step records how long its parts took (Stopwatch ticks), for measurements.</summary>
    internal bool MeasureParts;
    internal long LastSyncInTicks, LastJitterTicks, LastSyncOutTicks;

    private void SyncIn(float dt)
    {
        foreach (var body in staticBodies)
        {
            var t = body.Owner.Transform;
            var p = t.Position;
            var q = t.Rotation;
            // Written only on a real change, so static bodies that stay put cost two comparisons.
            if (p != body.SyncedPosition) { body.Jitter.Position = p; body.SyncedPosition = p; }
            if (q != body.SyncedRotation) { body.Jitter.Orientation = q; body.SyncedRotation = q; }
        }

        foreach (var body in dynamicBodies)
        {
            var rb = body.Rigidbody!;
            var jb = body.Jitter;
            var t = body.Owner.Transform;
            var p = t.Position;
            var q = t.Rotation;
            bool moved = p != body.SyncedPosition;
            bool turned = q != body.SyncedRotation;
            if (rb.IsKinematic)
            {
                if (moved || turned)
                {
                    // Measured from where Jitter has the body, not from the last synced pose, so
                    // an error left by an earlier step is made up in this one.
                    Vector3 delta = p - (Vector3)jb.Position;
                    // Compares squares to avoid a root: a jump of 1.5 gives 2.25, under 4, and is
                    // driven; 2.5 gives 6.25 and teleports.
                    if (delta.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance)
                    {
                        jb.Position = p;
                        jb.Orientation = q;
                        jb.Velocity = JVector.Zero;
                        jb.AngularVelocity = JVector.Zero;
                    }
                    else
                    {
                        // The speed that covers the gap in exactly one step: 0.1 units with dt
                        // 0.02 gives 5 units per second.
                        jb.Velocity = delta / dt;
                        jb.AngularVelocity = AngularVelocityTowards(jb.Orientation, q, dt);
                    }
                }
                else if (jb.Velocity != JVector.Zero || jb.AngularVelocity != JVector.Zero)
                {
                    // The transform has stopped, so the speed set for the previous step must go,
                    // or the body would coast on past it.
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                }
            }
            else
            {
                if (moved) jb.Position = p;
                if (turned) jb.Orientation = q;
                // AddForce has already scaled its sum to a velocity change, so it is added once
                // without dt and then cleared. A sleeping body is woken, since it would not move
                // otherwise.
                if (rb.PendingVelocityChange != Vector3.Zero)
                {
                    jb.Velocity = (Vector3)jb.Velocity + rb.PendingVelocityChange;
                    rb.PendingVelocityChange = Vector3.Zero;
                    if (!jb.IsActive) jb.SetActivationState(true);
                }
            }
            body.SyncedPosition = p;
            body.SyncedRotation = q;
        }
    }

    /// <summary>
    /// Constant angular velocity that turns one orientation into the other within dt. A quarter
    /// turn about Y gives d.Y = d.W = 0.707, so the angle is 2 * atan2(0.707, 0.707) = 1.571, and
    /// with dt 0.02 the result is about 78.5 radians per second about Y.
    /// </summary>
    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // d and -d are the same rotation; a positive W picks the shorter way. A turn of 270
        // degrees has W = -0.707 and becomes 90 degrees the other way.
        if (d.W < 0) d = -d;
        var axis = new Vector3(d.X, d.Y, d.Z);
        float sin = axis.Length();
        // With almost no rotation the axis is undefined, and dividing by sin would blow up.
        if (sin < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sin, d.W);
        return axis / sin * (angle / dt);
    }

    private void SyncOut()
    {
        foreach (var body in dynamicBodies)
        {
            var jb = body.Jitter;
            // Kinematic bodies take their pose from the transform, not the other way round, and
            // sleeping ones have not moved.
            if (body.Rigidbody!.IsKinematic || !jb.IsActive) continue;
            var t = body.Owner.Transform;
            Vector3 p = jb.Position;
            Quaternion q = jb.Orientation;
            // Stores what the transform returns rather than p, because SyncIn compares exactly and
            // would take any rounding in the transform for a move by code.
            if (p != body.SyncedPosition) { t.Position = p; body.SyncedPosition = t.Position; }
            if (q != body.SyncedRotation) { t.Rotation = q; body.SyncedRotation = t.Rotation; }
        }
    }

    // ---------------------------------------------------------------- contacts and triggers

    private enum EventKind : byte { Enter, Stay, Trigger }

    private readonly record struct PhysEvent(
        EventKind Kind, Collider A, GameObject? BodyA, Collider B, GameObject? BodyB, Vector3 Point, Vector3 Normal);

    /// <summary>
    /// Gives the same key for both orders by putting the smaller id in the high half: (7, 3) and
    /// (3, 7) both give 3 * 2^32 + 7. The uint casts keep a negative id from spreading its sign
    /// bits into the other half.
    /// </summary>
    private static ulong PairKey(int a, int b) =>
        a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private void CollectContacts()
    {
        (touching, touchingBefore) = (touchingBefore, touching);
        touching.Clear();
        var raw = W.RawData;
        Collect(raw.ActiveContacts);
        // Inactive contacts count too; without them a pair would drop out of the set while at rest
        // and report a second Enter on becoming active again.
        Collect(raw.InactiveContacts);
    }

    private void Collect(Span<ContactData> contacts)
    {
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // Valid now, or used by this step's solve and broken as the bodies moved on (a fast
            // slide): both are a touch.
            uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
            if (used == 0) continue;
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var a) || !shapeOwners.TryGetValue(cd.Key.Key2, out var b)) continue;
            if (a.IsTrigger || b.IsTrigger || a.Body is null || b.Body is null) continue;
            ulong key = PairKey(a.Id, b.Id);
            // Two colliders can share more than one contact entry; the first one used speaks for
            // the pair.
            if (!touching.Add(key)) continue;
            bool before = touchingBefore.Contains(key);
            ref var contact = ref cd.Contact0;
            // Picks the lowest-numbered contact in use. Since used is not zero, Contact3 is what
            // remains when the other three are ruled out.
            if ((used & ContactData.MaskContact0) == 0)
                contact = ref (used & ContactData.MaskContact1) != 0 ? ref cd.Contact1
                    : ref (used & ContactData.MaskContact2) != 0 ? ref cd.Contact2 : ref cd.Contact3;
            // Body 1 of the contact carries the shape of key 1; Jitter's normal points from body 1 to body 2.
            Vector3 point = (Vector3)a.Body.Jitter.Position + (Vector3)contact.RelativePosition1;
            // Turned round so that it points towards A. For a ball A resting on a floor B, A
            // receives (0, 1, 0), and Dispatch negates it for B.
            Vector3 normal = -(Vector3)contact.Normal;
            // Records the owners now, as a handler that runs earlier may change which body a
            // collider has.
            events.Add(new PhysEvent(before ? EventKind.Stay : EventKind.Enter, a, a.Body.Owner, b, b.Body.Owner, point, normal));
        }
    }

    private void CollectTriggers()
    {
        (overlapping, overlappingBefore) = (overlappingBefore, overlapping);
        // The swap and clear come before the early return, so old overlaps lapse even in a step
        // without triggers.
        overlapping.Clear();
        if (triggers.Count == 0) return;
        var tree = W.DynamicTree;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            if (trigger.Shape is not { } ts || trigger.Body is not { } tb) continue;
            queryBuffer.Clear();
            var box = ts.WorldBoundingBox;
            // The tree only compares bounding boxes; Overlaps below settles it with the actual
            // shapes.
            tree.Query(queryBuffer, box);
            for (int j = 0; j < queryBuffer.Count; j++)
            {
                if (queryBuffer[j] is not IOwnedShape owned) continue;
                var other = owned.Owner;
                if (other.IsTrigger || other.Body is not { } ob || ob == tb || other.Shape is not { } os) continue;
                // Two static colliders do not report each other, so a trigger needs a rigidbody on
                // at least one side.
                if (tb.IsStatic && ob.IsStatic) continue;
                if (!Overlaps(ts, tb.Jitter, os, ob.Jitter)) continue;
                ulong key = PairKey(trigger.Id, other.Id);
                // Add must run first, so that a lasting overlap is recorded for the next step even
                // though it raises no new event. Only the first step of an overlap gets through.
                if (!overlapping.Add(key) || overlappingBefore.Contains(key)) continue;
                events.Add(new PhysEvent(EventKind.Trigger, trigger, tb.Owner, other, ob.Owner, default, default));
            }
        }
        // Empties the buffer so that it does not keep removed shapes alive until the next query.
        queryBuffer.Clear();
    }

    private static bool Overlaps(RigidBodyShape a, RigidBody ba, RigidBodyShape b, RigidBody bb)
    {
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    private void Dispatch()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case EventKind.Enter:
                    // Each side gets a new Collision that a handler may keep, with the normal
                    // reversed for B.
                    Deliver(e.A, e.BodyA, EnterCall, New(e.B, e.Point, e.Normal), "OnCollisionEnter");
                    Deliver(e.B, e.BodyB, EnterCall, New(e.A, e.Point, -e.Normal), "OnCollisionEnter");
                    break;
                case EventKind.Stay:
                    // Stay events come every step, so they share one object to avoid allocating.
                    // It is overwritten for the next delivery, so a handler must copy what it
                    // wants to keep.
                    stayCollision.Set(e.B, e.Point, e.Normal);
                    Deliver(e.A, e.BodyA, StayCall, stayCollision, "OnCollisionStay");
                    stayCollision.Set(e.A, e.Point, -e.Normal);
                    Deliver(e.B, e.BodyB, StayCall, stayCollision, "OnCollisionStay");
                    break;
                case EventKind.Trigger:
                    // An overlap test yields no contact point, so the other collider's position
                    // stands in and the normal is zero.
                    Deliver(e.A, e.BodyA, TriggerCall, New(e.B, e.B.Transform.Position, default), "OnTriggerEnter");
                    Deliver(e.B, e.BodyB, TriggerCall, New(e.A, e.A.Transform.Position, default), "OnTriggerEnter");
                    break;
            }
        }
        events.Clear();
    }

    private static Collision New(Collider other, Vector3 point, Vector3 normal)
    {
        var c = new Collision();
        c.Set(other, point, normal);
        return c;
    }

    private void Deliver(Collider self, GameObject? bodyOwner, Action<Behaviour, Collision> call, Collision collision, string phase)
    {
        // Tested at delivery, because an earlier handler in the same step may have destroyed or
        // deactivated the object.
        if (self.IsDestroyed || !self.GameObject.ActiveInHierarchy) return;
        CallAll(self.GameObject, call, collision, phase);
        // The rigidbody's object hears of touches on its child colliders as well. When collider
        // and body share an object, the inequality keeps the message from arriving twice.
        if (bodyOwner is not null && bodyOwner != self.GameObject && bodyOwner.IsAlive() && bodyOwner.ActiveInHierarchy)
            CallAll(bodyOwner, call, collision, phase);
    }

    private void CallAll(GameObject obj, Action<Behaviour, Collision> call, Collision collision, string phase)
    {
        var components = obj.Components;
        // Count is read again on each round, so the loop stays in range when a handler adds or
        // removes components.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.Awoken || !b.IsActiveAndEnabled) continue;
            engine.Call(b, call, collision, phase);
        }
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// The nearest collider the ray hits within <paramref name="maxDistance"/>, among objects whose
    /// layer is in <paramref name="layerMask"/>; triggers only when <paramref name="hitTriggers"/>.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false)
    {
        hit = default;
        if (world is null && !dirty) return false;
        Refresh();
        float length = ray.Direction.Length();
        // Written as negated comparisons so that NaN is turned away along with zero and negative
        // values.
        if (!(length > 1e-12f) || !(maxDistance > 0f)) return false;
        // With a unit direction, lambda is a distance in world units: for a direction of (0, 0,
        // 4), a hit with lambda 3 lies 3 units away, not 12.
        var direction = ray.Direction / length;
        rayMask = layerMask;
        rayTriggers = hitTriggers;
        // Gives Jitter a finite limit in place of infinity.
        float limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        JVector origin = ray.Origin;
        JVector dir = direction;
        if (!W.DynamicTree.RayCast(origin, dir, limit, rayFilter, null, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not IOwnedShape owned) return false;
        hit = new RaycastHit
        {
            Collider = owned.Owner,
            Point = ray.Origin + direction * lambda,
            Normal = normal,
            Distance = lambda,
        };
        return true;
    }

    public bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>
    /// Decides by layer and trigger flag which proxies the ray may hit, so a rejected collider does
    /// not hide one behind it.
    /// </summary>
    private bool AcceptRayProxy(IDynamicTreeProxy proxy) =>
        proxy is IOwnedShape { Owner: var c } && LayerMask.Contains(rayMask, c.GameObject.Layer) && (rayTriggers || !c.IsTrigger);

    // ---------------------------------------------------------------- lifetime

    internal void OnSceneUnloaded()
    {
        // Takes the bodies of destroyed components out of the world before it is trimmed.
        Refresh();
        world?.Trim();
    }

    public void Dispose()
    {
        world?.Dispose();
        world = null;
    }

    /// <summary>
    /// Triggers never make contacts; they are tested for overlap after the step. Pairs of spheres,
    /// capsules and boxes get their contacts in closed form; the rest go to Jitter's own test.
    /// </summary>
    private sealed class PairFilter(World world) : IBroadPhaseFilter
    {
        public bool FastContacts = true;

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            // False keeps the pair from Jitter's narrow phase, so a trigger neither blocks nor
            // pushes.
            if (a is IOwnedShape { Owner.IsTrigger: true } || b is IOwnedShape { Owner.IsTrigger: true }) return false;
            // When TryCollide returns true it has dealt with the pair, and letting Jitter have it
            // as well would handle it twice.
            if (FastContacts && a is RigidBodyShape sa && b is RigidBodyShape sb && Physics.FastContacts.TryCollide(world, sa, sb)) return false;
            return true;
        }
    }

    /// <summary>Whether sphere, capsule and box pairs use the closed-form contacts (for comparisons).</summary>
    internal bool UseFastContacts
    {
        // Goes through W, so even reading this creates the world if there is none.
        get => ((PairFilter)W.BroadPhaseFilter!).FastContacts;
        set => ((PairFilter)W.BroadPhaseFilter!).FastContacts = value;
    }
}
