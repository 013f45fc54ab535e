using System.Numerics;

namespace Platform.Hosting.Desktop;

/// <summary>An indexed triangle mesh: positions (x, y, z) and three indices a triangle.</summary>
public sealed record IndexedMesh(float[] Positions, ushort[] Indices)
{
    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>The same triangles as a flat list of positions, nine floats a triangle.</summary>
    public float[] Expand()
    {
        var v = new float[Indices.Length * 3];
        for (int i = 0; i < Indices.Length; i++)
        {
            int k = Indices[i] * 3;
            v[i * 3] = Positions[k];
            v[i * 3 + 1] = Positions[k + 1];
            v[i * 3 + 2] = Positions[k + 2];
        }
        return v;
    }
}

/// <summary>
/// Low-poly indexed meshes (positions only; each face is shaded flat) for the primitive
/// shapes, centred on the origin. Cube 1 × 1 × 1; sphere 1 across; capsule and cylinder 1 across
/// and 2 tall along Y; plane 1 × 1 in XZ facing +Y. Triangles wind counter-clockwise seen from
/// outside in a right-handed frame.
/// The round shapes come in <see cref="DetailLevels"/> levels of detail, 0 the finest: a part a
/// few pixels across is drawn with a coarser mesh whose facets are no bigger on screen.
/// </summary>
public static class PrimitiveMeshes
{
    public const int Segments = 14;

    public const int DetailLevels = 4;

    /// <summary>Segments around the axis at each level of detail (level 0 is <see cref="Segments"/>).</summary>
    private static readonly int[] SegmentsAt = [Segments, 10, 8, 6];

    /// <summary>Steps from pole to pole of a sphere, and from pole to equator of a capsule's ends, at each level.</summary>
    private static readonly int[] SphereSteps = [8, 6, 4, 4]; // even, so the widest ring is the equator
    private static readonly int[] CapSteps = [4, 3, 2, 2];

    /// <summary>How long a facet may be on screen, in pixels, before a finer mesh is used.</summary>
    public const float MaxFacetPixels = 5f;

    /// <summary>Whether the shape has coarser meshes than level 0.</summary>
    public static bool HasDetailLevels(PrimitiveShape shape) =>
        shape is PrimitiveShape.Sphere or PrimitiveShape.Capsule or PrimitiveShape.Cylinder;

    /// <summary>
    /// The coarsest level whose facets stay within <see cref="MaxFacetPixels"/> for a part this many
    /// pixels across (its largest extent on screen); 0 for shapes with one mesh.
    /// </summary>
    public static int DetailFor(PrimitiveShape shape, float pixelsAcross)
    {
        if (!HasDetailLevels(shape) || !(pixelsAcross >= 0)) return 0;
        for (int level = DetailLevels - 1; level > 0; level--)
            if (pixelsAcross <= LargestAcross(level)) return level;
        return 0;
    }

    /// <summary>The largest size on screen, in pixels, a round part may have and still use the level.</summary>
    public static float LargestAcross(int level) => MaxFacetPixels * SegmentsAt[Math.Clamp(level, 0, DetailLevels - 1)] / MathF.PI;

    // Built on first use, not with the meshes the renderer makes at start.
    private static class TriangleCounts
    {
        public static readonly int[,] Table = Count();

        private static int[,] Count()
        {
            var shapes = Enum.GetValues<PrimitiveShape>();
            var t = new int[shapes.Length, DetailLevels];
            foreach (var shape in shapes)
                for (int d = 0; d < DetailLevels; d++) t[(int)shape, d] = BuildIndexed(shape, d).TriangleCount;
            return t;
        }
    }

    /// <summary>Triangles of the shape's mesh at the level of detail.</summary>
    public static int TriangleCount(PrimitiveShape shape, int detail = 0) =>
        TriangleCounts.Table[(int)shape, HasDetailLevels(shape) ? Math.Clamp(detail, 0, DetailLevels - 1) : 0];

    /// <summary>The shape at full detail as a flat triangle list (nine floats a triangle).</summary>
    public static float[] Build(PrimitiveShape shape) => BuildIndexed(shape).Expand();

    public static IndexedMesh BuildIndexed(PrimitiveShape shape, int detail = 0)
    {
        int d = HasDetailLevels(shape) ? Math.Clamp(detail, 0, DetailLevels - 1) : 0;
        int segs = SegmentsAt[d];
        return shape switch
        {
            PrimitiveShape.Cube => Cube(),
            PrimitiveShape.Sphere => Revolve(SphereProfile(0.5f, 0f, SphereSteps[d], -MathF.PI / 2, MathF.PI / 2), segs),
            PrimitiveShape.Capsule => Revolve(CapsuleProfile(CapSteps[d]), segs),
            PrimitiveShape.Cylinder => Revolve([new(0, -1), new(0.5f, -1), new(0.5f, 1), new(0, 1)], segs),
            PrimitiveShape.Plane => Plane(),
            _ => Cube(),
        };
    }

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

    private static List<Vector2> CapsuleProfile(int steps)
    {
        var p = SphereProfile(0.5f, -0.5f, steps, -MathF.PI / 2, 0);
        p.AddRange(SphereProfile(0.5f, 0.5f, steps, 0, MathF.PI / 2));
        return p;
    }

    /// <summary>
    /// A surface of revolution about Y from a bottom-to-top profile of (radius, height): one ring of
    /// shared vertices per profile point, one vertex at a point on the axis. Flat shading comes from
    /// the faces themselves, so neighbouring faces can share their corners (the cylinder's rims too).
    /// </summary>
    private static IndexedMesh Revolve(List<Vector2> profile, int segments)
    {
        var pos = new List<float>();
        var idx = new List<ushort>();
        var ringStart = new int[profile.Count];
        for (int i = 0; i < profile.Count; i++)
        {
            ringStart[i] = pos.Count / 3;
            var p = profile[i];
            int n = p.X > 1e-5f ? segments : 1;
            for (int j = 0; j < n; j++)
            {
                var v = Ring(p, j * MathF.Tau / segments);
                pos.Add(v.X); pos.Add(v.Y); pos.Add(v.Z);
            }
        }
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            bool loOnAxis = profile[i].X <= 1e-5f, hiOnAxis = profile[i + 1].X <= 1e-5f;
            for (int j = 0; j < segments; j++)
            {
                int j1 = (j + 1) % segments;
                int p00 = ringStart[i] + (loOnAxis ? 0 : j), p01 = ringStart[i] + (loOnAxis ? 0 : j1);
                int p10 = ringStart[i + 1] + (hiOnAxis ? 0 : j), p11 = ringStart[i + 1] + (hiOnAxis ? 0 : j1);
                if (!loOnAxis) Tri(idx, p00, p10, p01);
                if (!hiOnAxis) Tri(idx, p10, p11, p01);
            }
        }
        return new IndexedMesh(pos.ToArray(), idx.ToArray());
    }

    private static Vector3 Ring(Vector2 p, float angle) => new(p.X * MathF.Cos(angle), p.Y, p.X * MathF.Sin(angle));

    private static IndexedMesh Cube()
    {
        var pos = new List<float>();
        var idx = new List<ushort>();
        for (int i = 0; i < 8; i++)
        {
            pos.Add((i & 1) == 0 ? -0.5f : 0.5f);
            pos.Add((i & 2) == 0 ? -0.5f : 0.5f);
            pos.Add((i & 4) == 0 ? -0.5f : 0.5f);
        }
        Vector3[] n = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in n)
        {
            // Two axes across the face with u × w = normal.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ * MathF.Sign(normal.Y) : Vector3.UnitY;
            var w = Vector3.Cross(normal, u);
            u *= 0.5f; w *= 0.5f;
            var c = normal * 0.5f;
            // a, b, c counter-clockwise around the normal: (b − a) × (c − a) along the normal.
            Tri(idx, Corner(c - u - w), Corner(c + u - w), Corner(c + u + w));
            Tri(idx, Corner(c - u - w), Corner(c + u + w), Corner(c - u + w));
        }
        return new IndexedMesh(pos.ToArray(), idx.ToArray());

        static int Corner(Vector3 p) => (p.X > 0 ? 1 : 0) | (p.Y > 0 ? 2 : 0) | (p.Z > 0 ? 4 : 0);
    }

    private static IndexedMesh Plane()
    {
        // a (−,−), b (+,−), c (+,+), d (−,+) in XZ.
        float[] pos = [-0.5f, 0, -0.5f, 0.5f, 0, -0.5f, 0.5f, 0, 0.5f, -0.5f, 0, 0.5f];
        return new IndexedMesh(pos, [0, 3, 2, 0, 2, 1]);
    }

    private static void Tri(List<ushort> idx, int a, int b, int c)
    {
        idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
    }
}
