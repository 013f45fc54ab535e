using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Platform.Physics;

/// <summary>What a shape is, in the local space of its body, for the closed-form contact tests.</summary>
internal enum ContactKind : byte { None, Sphere, Capsule, Box }

internal readonly struct ContactGeometry
{
    public readonly ContactKind Kind;
    /// <summary>Centre in body space.</summary>
    public readonly Vector3 Center;
    /// <summary>Rotation in body space; Identity when <see cref="Turned"/> is false.</summary>
    public readonly Quaternion Rotation;
    public readonly bool Turned;
    /// <summary>Sphere and capsule radius.</summary>
    public readonly float Radius;
    /// <summary>Half the length of the capsule's core segment (along local Y); box half extents.</summary>
    public readonly Vector3 Half;

    public ContactGeometry(ContactKind kind, float radius, Vector3 half)
    {
        Kind = kind;
        Radius = radius;
        Half = half;
        Rotation = Quaternion.Identity;
    }

    private ContactGeometry(in ContactGeometry g, Vector3 center, Quaternion rotation)
    {
        Kind = g.Kind;
        Radius = g.Radius;
        Half = g.Half;
        Center = center;
        Rotation = rotation;
        Turned = true;
    }

    public ContactGeometry Placed(Vector3 center, Quaternion rotation) => new(this, center, rotation);
}

/// <summary>
/// Closed-form contacts between spheres, capsules and boxes, registered with Jitter in place of
/// its general convex test (which costs far more for these pairs). Like Jitter, a contact is
/// made only while the shapes overlap; the shape with the lower id is the contact's first
/// body. When the core of a sphere or capsule reaches into the other shape the pair is left to
/// Jitter, which finds the way out of deep overlaps.
/// </summary>
internal static class FastContacts
{
    private const float CoreEpsilon = 1e-5f;

    /// <summary>
    /// Registers the contacts of the pair and returns true, or returns false when Jitter should
    /// test it.
    /// </summary>
    public static bool TryCollide(World world, RigidBodyShape a, RigidBodyShape b)
    {
        if (a is not IOwnedShape oa || b is not IOwnedShape ob) return false;
        ref readonly var ga = ref oa.Geometry;
        ref readonly var gb = ref ob.Geometry;
        if (ga.Kind == ContactKind.None || gb.Kind == ContactKind.None) return false;
        if (ga.Kind == ContactKind.Box && gb.Kind == ContactKind.Box) return false;

        // The first body of the contact carries the lower shape id.
        if (a.ShapeId > b.ShapeId) return Collide(world, b, in gb, a, in ga);
        return Collide(world, a, in ga, b, in gb);
    }

    private static bool Collide(World world, RigidBodyShape s1, in ContactGeometry g1, RigidBodyShape s2, in ContactGeometry g2)
    {
        var b1 = s1.RigidBody;
        var b2 = s2.RigidBody;
        Pose(b1, in g1, out var c1, out var q1);
        Pose(b2, in g2, out var c2, out var q2);
        if (g1.Kind == ContactKind.Box)
            return RoundVsBox(world, s2, b2, in g2, c2, q2, s1, b1, in g1, c1, q1, roundFirst: false);
        if (g2.Kind == ContactKind.Box)
            return RoundVsBox(world, s1, b1, in g1, c1, q1, s2, b2, in g2, c2, q2, roundFirst: true);
        return RoundVsRound(world, s1, b1, in g1, c1, q1, s2, b2, in g2, c2, q2);
    }

    private static void Pose(RigidBody body, in ContactGeometry g, out Vector3 center, out Quaternion rotation)
    {
        Vector3 p = body.Position;
        Quaternion q = body.Orientation;
        if (g.Turned)
        {
            center = p + Vector3.Transform(g.Center, q);
            rotation = q * g.Rotation;
        }
        else
        {
            center = p;
            rotation = q;
        }
    }

    /// <summary>End points of a sphere's or capsule's core.</summary>
    private static void Core(in ContactGeometry g, Vector3 center, Quaternion rotation, out Vector3 p0, out Vector3 p1)
    {
        if (g.Kind == ContactKind.Sphere || g.Half.Y <= 0f)
        {
            p0 = p1 = center;
            return;
        }
        var axis = Vector3.Transform(new Vector3(0f, g.Half.Y, 0f), rotation);
        p0 = center - axis;
        p1 = center + axis;
    }

    // ------------------------------------------------------------ sphere or capsule against box

    private static bool RoundVsBox(World world,
        RigidBodyShape rs, RigidBody rb, in ContactGeometry rg, Vector3 rc, Quaternion rq,
        RigidBodyShape bs, RigidBody bb, in ContactGeometry bg, Vector3 bc, Quaternion bq, bool roundFirst)
    {
        Core(in rg, rc, rq, out var w0, out var w1);
        var inv = Quaternion.Conjugate(bq);
        var a = Vector3.Transform(w0 - bc, inv);
        var d = Vector3.Transform(w1 - bc, inv) - a;
        var h = bg.Half;
        float r = rg.Radius;

        float t = ClosestOnSegmentToBox(a, d, h);
        var s = a + d * t;
        var c = Vector3.Clamp(s, -h, h);
        float dist2 = Vector3.DistanceSquared(s, c);
        if (dist2 < CoreEpsilon * CoreEpsilon) return false;
        if (dist2 >= r * r) return true;
        Register(world, rs, rb, bs, bb, s, c, MathF.Sqrt(dist2), r, bq, bc, roundFirst);

        // A capsule lying along a face also rests on its other end.
        if (d != Vector3.Zero)
        {
            for (int end = 0; end < 2; end++)
            {
                float te = end;
                if (MathF.Abs(te - t) * d.Length() < r) continue;
                var se = a + d * te;
                var ce = Vector3.Clamp(se, -h, h);
                float de2 = Vector3.DistanceSquared(se, ce);
                if (de2 >= r * r || de2 < CoreEpsilon * CoreEpsilon) continue;
                Register(world, rs, rb, bs, bb, se, ce, MathF.Sqrt(de2), r, bq, bc, roundFirst);
            }
        }
        return true;
    }

    /// <summary>Contact between the round shape's core point <paramref name="s"/> and box point <paramref name="c"/> (box space).</summary>
    private static void Register(World world, RigidBodyShape rs, RigidBody rb, RigidBodyShape bs, RigidBody bb,
        Vector3 s, Vector3 c, float dist, float r, Quaternion bq, Vector3 bc, bool roundFirst)
    {
        var n = Vector3.Transform((s - c) / dist, bq); // box to round
        var onBox = Vector3.Transform(c, bq) + bc;
        var onRound = Vector3.Transform(s, bq) + bc - n * r;
        if (roundFirst)
            world.RegisterContact(rs.ShapeId, bs.ShapeId, rb, bb, onRound, onBox, -n);
        else
            world.RegisterContact(bs.ShapeId, rs.ShapeId, bb, rb, onBox, onRound, n);
    }

    /// <summary>
    /// The parameter in [0, 1] of the point of segment a + t d nearest to the box of half extents
    /// h at the origin. The squared distance is convex and quadratic between the parameters where
    /// the segment crosses a face plane, so each such piece is minimised in closed form.
    /// </summary>
    internal static float ClosestOnSegmentToBox(Vector3 a, Vector3 d, Vector3 h)
    {
        if (d == Vector3.Zero) return 0f;
        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = 0f;
        cuts[n++] = 1f;
        for (int i = 0; i < 3; i++)
        {
            float di = d[i];
            if (MathF.Abs(di) < 1e-12f) continue;
            float ai = a[i], hi = h[i];
            float t0 = (hi - ai) / di, t1 = (-hi - ai) / di;
            if (t0 > 0f && t0 < 1f) cuts[n++] = t0;
            if (t1 > 0f && t1 < 1f) cuts[n++] = t1;
        }
        for (int i = 1; i < n; i++)
        {
            float v = cuts[i];
            int j = i - 1;
            while (j >= 0 && cuts[j] > v) { cuts[j + 1] = cuts[j]; j--; }
            cuts[j + 1] = v;
        }

        float bestT = 0f, best = float.MaxValue;
        for (int k = 0; k + 1 < n; k++)
        {
            float lo = cuts[k], hi = cuts[k + 1];
            if (hi - lo < 1e-9f) continue;
            float mid = 0.5f * (lo + hi);
            float num = 0f, den = 0f;
            for (int i = 0; i < 3; i++)
            {
                float ai = a[i], di = d[i], x = ai + mid * di;
                if (x > h[i]) { num += di * (ai - h[i]); den += di * di; }
                else if (x < -h[i]) { num += di * (ai + h[i]); den += di * di; }
            }
            float t = den > 1e-12f ? Math.Clamp(-num / den, lo, hi) : lo;
            var p = a + d * t;
            float f = Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));
            if (f < best - 1e-12f) { best = f; bestT = t; }
        }
        return bestT;
    }

    // ------------------------------------------------------------ spheres and capsules

    private static bool RoundVsRound(World world,
        RigidBodyShape s1, RigidBody b1, in ContactGeometry g1, Vector3 c1, Quaternion q1,
        RigidBodyShape s2, RigidBody b2, in ContactGeometry g2, Vector3 c2, Quaternion q2)
    {
        Core(in g1, c1, q1, out var p0, out var p1);
        Core(in g2, c2, q2, out var r0, out var r1);
        ClosestOnSegments(p0, p1, r0, r1, out var x1, out var x2);
        float rr = g1.Radius + g2.Radius;
        float dist2 = Vector3.DistanceSquared(x1, x2);
        if (dist2 < CoreEpsilon * CoreEpsilon) return false;
        if (dist2 >= rr * rr) return true;
        float dist = MathF.Sqrt(dist2);
        var n = (x2 - x1) / dist;
        world.RegisterContact(s1.ShapeId, s2.ShapeId, b1, b2, x1 + n * g1.Radius, x2 - n * g2.Radius, n);
        return true;
    }

    /// <summary>Nearest points of segments p0-p1 and q0-q1.</summary>
    internal static void ClosestOnSegments(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, out Vector3 x1, out Vector3 x2)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) { x1 = p0; x2 = q0; return; }
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0.5f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        x1 = p0 + d1 * s;
        x2 = q0 + d2 * t;
    }
}
