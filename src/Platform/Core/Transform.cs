using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. The world is Y-up with +Z as
/// forward and +X as right; Euler angles are degrees applied Z, then X, then Y, and read back
/// normalised to [0, 360).
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        bool wasActive = GameObject.ActiveInHierarchy;
        var pos = Position;
        var rot = Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            localPosition = parent is null ? pos : Vector3.Transform(pos, Inverse(parent.LocalToWorld));
            localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
        }
        MarkDirty();
        GameObject.RefreshActiveInHierarchy();
        bool isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive) Engine.OnActiveChanged(GameObject, isActive);
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (value == localPosition) return;
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == localRotation) return;
            localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            localPosition = Parent is null ? value : Vector3.Transform(value, Inverse(Parent.LocalToWorld));
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            localRotation = Parent is null ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
            MarkDirty();
        }
    }

    /// <summary>World Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set { if (value.LengthSquared() > 1e-12f) Rotation = LookRotation(value, Vector3.UnitY); }
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return localToWorld; }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, Inverse(LocalToWorld));
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = LookRotation(dir, up);
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Euler angles (degrees, applied Z, X, then Y) to a rotation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Quaternion FromEuler(Vector3 degrees)
    {
        // Quaternion.CreateFromYawPitchRoll written out: the precompiled one in the runtime library runs
        // about ten times slower until the JIT recompiles it, and animators call this per bone per frame.
        // Bones often turn about one or two axes only, so zero angles skip their sine and cosine.
        var (sp, cp) = HalfSinCos(degrees.X);
        var (sy, cy) = HalfSinCos(degrees.Y);
        var (sr, cr) = HalfSinCos(degrees.Z);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    private static (float Sin, float Cos) HalfSinCos(float degrees)
    {
        const float r = MathF.PI / 180f;
        return degrees == 0f ? (0f, 1f) : MathF.SinCos(degrees * r * 0.5f);
    }

    /// <summary>A rotation to Euler angles in degrees, each normalised to [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        float x, y, z;
        float sy = Math.Clamp(-f.Y, -1f, 1f);
        if (MathF.Abs(sy) > 0.99999f)
        {
            x = MathF.Asin(sy);
            y = MathF.Atan2(-r.Z, r.X);
            z = 0;
        }
        else
        {
            x = MathF.Asin(sy);
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        const float d = 180f / MathF.PI;
        return new Vector3(Normalize360(x * d), Normalize360(y * d), Normalize360(z * d));
    }

    public static float Normalize360(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0) degrees += 360f;
        // Rounding can land exactly on 360 for tiny negative inputs.
        return degrees >= 360f ? 0f : degrees;
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-10f)
        {
            // Looking straight along up: pick any perpendicular right axis.
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    // A dirty transform always has dirty descendants, so marking can stop at one already dirty.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
                    * Matrix4x4.CreateTranslation(localPosition);
        if (Parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        dirty = false;
    }

    internal void DetachFromParentOnDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
        GameObject.RefreshActiveInHierarchy();
    }
}
