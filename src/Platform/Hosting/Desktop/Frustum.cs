using System.Numerics;

namespace Platform.Hosting.Desktop;

/// <summary>
/// The six planes of what a camera sees, taken from its view-projection matrix (row-vector form,
/// clip = p * M, GL depth), each facing inwards; a bounding sphere wholly outside one is not drawn.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    /// <summary>False for the default value, which keeps everything.</summary>
    public bool IsSet { get; }

    private Frustum(Matrix4x4 m)
    {
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalised(w + x); right = Normalised(w - x);
        bottom = Normalised(w + y); top = Normalised(w - y);
        near = Normalised(w + z); far = Normalised(w - z);
        IsSet = true;
    }

    public static Frustum FromViewProjection(in Matrix4x4 viewProjection) => new(viewProjection);

    private static Vector4 Normalised(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l < 1e-12f ? new Vector4(0, 0, 0, 1) : p / l;
    }

    /// <summary>Whether any of the sphere may be in view (always true for an unset frustum).</summary>
    public bool MaySee(Vector3 center, float radius)
    {
        if (!IsSet) return true;
        var c = new Vector4(center, 1f);
        return Vector4.Dot(left, c) >= -radius && Vector4.Dot(right, c) >= -radius
            && Vector4.Dot(bottom, c) >= -radius && Vector4.Dot(top, c) >= -radius
            && Vector4.Dot(near, c) >= -radius && Vector4.Dot(far, c) >= -radius;
    }
}
