using System.Numerics;

namespace Platform.Hosting.Desktop;

/// <summary>
/// Low-poly triangle lists (positions only; the shader shades each face flat) for the primitive
/// shapes, centred on the origin. Cube 1 × 1 × 1; sphere 1 across; capsule and cylinder 1 across
/// and 2 tall along Y; plane 1 × 1 in XZ facing +Y. Triangles wind counter-clockwise seen from
/// outside in a right-handed frame.
/// </summary>
public static class PrimitiveMeshes
{
    public const int Segments = 14;

    public static float[] Build(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube(),
        PrimitiveShape.Sphere => Revolve(SphereProfile(0.5f, 0f, 8, -MathF.PI / 2, MathF.PI / 2)),
        PrimitiveShape.Capsule => Revolve(CapsuleProfile()),
        PrimitiveShape.Cylinder => Revolve([new(0, -1), new(0.5f, -1), new(0.5f, 1), new(0, 1)]),
        PrimitiveShape.Plane => Plane(),
        _ => Cube(),
    };

    private static List<Vector2> SphereProfile(float r, float yOffset, int steps, float from, float to)
    {
        var p = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            float a = from + (to - from) * i / steps;
            p.Add(new Vector2(r * MathF.Cos(a), yOffset + r * MathF.Sin(a)));
        }
        return p;
    }

    private static List<Vector2> CapsuleProfile()
    {
        var p = SphereProfile(0.5f, -0.5f, 4, -MathF.PI / 2, 0);
        p.AddRange(SphereProfile(0.5f, 0.5f, 4, 0, MathF.PI / 2));
        return p;
    }

    /// <summary>A surface of revolution about Y from a bottom-to-top profile of (radius, height).</summary>
    private static float[] Revolve(List<Vector2> profile)
    {
        var v = new List<float>();
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            var lo = profile[i];
            var hi = profile[i + 1];
            for (int j = 0; j < Segments; j++)
            {
                float a0 = j * MathF.Tau / Segments, a1 = (j + 1) * MathF.Tau / Segments;
                var p00 = Ring(lo, a0); var p01 = Ring(lo, a1);
                var p10 = Ring(hi, a0); var p11 = Ring(hi, a1);
                if (lo.X > 1e-5f) Tri(v, p00, p10, p01);
                if (hi.X > 1e-5f) Tri(v, p10, p11, p01);
            }
        }
        return v.ToArray();
    }

    private static Vector3 Ring(Vector2 p, float angle) => new(p.X * MathF.Cos(angle), p.Y, p.X * MathF.Sin(angle));

    private static float[] Cube()
    {
        var v = new List<float>();
        Vector3[] n = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in n)
        {
            // Two axes across the face with u × w = normal.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ * MathF.Sign(normal.Y) : Vector3.UnitY;
            var w = Vector3.Cross(normal, u);
            u *= 0.5f; w *= 0.5f;
            var c = normal * 0.5f;
            // a, b, c counter-clockwise around the normal: (b − a) × (c − a) along the normal.
            Tri(v, c - u - w, c + u - w, c + u + w);
            Tri(v, c - u - w, c + u + w, c - u + w);
        }
        return v.ToArray();
    }

    private static float[] Plane()
    {
        var v = new List<float>();
        Vector3 a = new(-0.5f, 0, -0.5f), b = new(0.5f, 0, -0.5f), c = new(0.5f, 0, 0.5f), d = new(-0.5f, 0, 0.5f);
        Tri(v, a, d, c);
        Tri(v, a, c, b);
        return v.ToArray();
    }

    private static void Tri(List<float> v, Vector3 a, Vector3 b, Vector3 c)
    {
        v.Add(a.X); v.Add(a.Y); v.Add(a.Z);
        v.Add(b.X); v.Add(b.Y); v.Add(b.Z);
        v.Add(c.X); v.Add(c.Y); v.Add(c.Z);
    }
}
