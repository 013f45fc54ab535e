using System.Numerics;

namespace Platform.Hosting.Desktop;

/// <summary>A growable array of instance matrices, reused frame after frame.</summary>
public sealed class InstanceList
{
    public Matrix4x4[] Items = new Matrix4x4[64];
    public int Count;

    public void Clear() => Count = 0;

    public void Add(in Matrix4x4 m)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = m;
    }
}

/// <summary>One run of consecutive see-through instances of the same shape.</summary>
public readonly record struct InstanceRun(PrimitiveShape Shape, int Start, int Count);

/// <summary>
/// Sorts what a frame draws into instance lists: one per mesh for opaque surfaces (and one per
/// mesh for those wholly nearer than where the fog starts), one per mesh for outlines, and the
/// see-through ones back to front in runs of the same shape. Each instance carries its colour in
/// the matrix's unused last column (see <see cref="Encode"/>), so one draw call covers every
/// material of a mesh. A mesh is a shape at a level of detail: list
/// <c>shape</c> holds the full-detail instances, list <c>detail * ShapeCount + shape</c> the
/// coarser ones (see <see cref="MeshIndex"/>); see-through parts keep full detail.
/// </summary>
public sealed class SceneBatch
{
    public static readonly int ShapeCount = Enum.GetValues<PrimitiveShape>().Length;

    /// <summary>Shapes times levels of detail: the length of <see cref="Opaque"/>, <see cref="FogFree"/> and <see cref="Outlines"/>.</summary>
    public static readonly int MeshCount = ShapeCount * PrimitiveMeshes.DetailLevels;

    public static int MeshIndex(PrimitiveShape shape, int detail) => detail * ShapeCount + (int)shape;

    public static PrimitiveShape ShapeOf(int mesh) => (PrimitiveShape)(mesh % ShapeCount);

    public static int DetailOf(int mesh) => mesh / ShapeCount;

    /// <summary>Width of the outline around a highlighted mesh, in world units.</summary>
    public float OutlineWidth { get; set; } = 0.05f;

    public InstanceList[] Opaque { get; } = NewLists();

    /// <summary>Opaque instances no point of which is as far from the camera as the fog's start.</summary>
    public InstanceList[] FogFree { get; } = NewLists();
    public InstanceList[] Outlines { get; } = NewLists();
    public InstanceList Transparent { get; } = new();
    public List<InstanceRun> TransparentRuns { get; } = new();

    private TransparentItem[] sortBuffer = new TransparentItem[64];
    private int sortCount;

    private struct TransparentItem
    {
        public float Depth;
        public PrimitiveShape Shape;
        public Matrix4x4 Matrix;
    }

    // A comparer object would be wrapped in a new delegate by every sort.
    private static readonly Comparison<TransparentItem> farFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    private static InstanceList[] NewLists()
    {
        var l = new InstanceList[MeshCount];
        for (int i = 0; i < l.Length; i++) l[i] = new InstanceList();
        return l;
    }

    /// <summary>Opaque and outline draw calls plus see-through runs this frame would take.</summary>
    public int DrawCallCount
    {
        get
        {
            int n = TransparentRuns.Count;
            for (int i = 0; i < MeshCount; i++)
            {
                if (Opaque[i].Count > 0) n++;
                if (FogFree[i].Count > 0) n++;
                if (Outlines[i].Count > 0) n++;
            }
            return n;
        }
    }

    /// <summary>Triangles the lists send to the GPU (opaque, outlines and see-through).</summary>
    public long TriangleCount
    {
        get
        {
            long n = 0;
            for (int i = 0; i < MeshCount; i++)
                n += (long)(Opaque[i].Count + FogFree[i].Count + Outlines[i].Count) * PrimitiveMeshes.TriangleCount(ShapeOf(i), DetailOf(i));
            for (int i = 0; i < TransparentRuns.Count; i++)
                n += (long)TransparentRuns[i].Count * PrimitiveMeshes.TriangleCount(TransparentRuns[i].Shape);
            return n;
        }
    }

    /// <summary>
    /// With <paramref name="pixelsPerUnit"/> (pixels a unit spans one unit in front of the camera,
    /// 0 for full detail everywhere), round parts small on screen take a coarser mesh; meshes wholly
    /// outside <paramref name="view"/> are left out (an unset frustum keeps everything). Opaque
    /// meshes wholly within <paramref name="fogStart"/> of the camera go to <see cref="FogFree"/>.
    /// </summary>
    public void Build(RenderWorld world, Vector3 cameraPosition, Vector3 cameraForward, float pixelsPerUnit = 0f, in Frustum view = default, float fogStart = 0f)
    {
        for (int i = 0; i < MeshCount; i++) { Opaque[i].Clear(); FogFree[i].Clear(); Outlines[i].Clear(); }
        Transparent.Clear();
        TransparentRuns.Clear();
        sortCount = 0;

        int serial = Interlocked.Increment(ref builds);
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // A body out of view goes before anything of its parts is read.
            if (r.Group is { } g && view.IsSet && !InView(g, serial, view)) continue;
            if (!r.IsVisible) continue;
            var m = r.Transform.LocalToWorld;
            var c = r.Material.Color;
            if (c.A == 0) continue;
            var extents = SquaredExtents(m, r.Shape);
            float radius = Radius(extents);
            if (view.IsSet && !view.MaySee(m.Translation, radius + (r.Outline is null ? 0f : OutlineWidth))) continue;
            int mesh = (int)r.Shape;
            if (pixelsPerUnit > 0 && PrimitiveMeshes.HasDetailLevels(r.Shape))
                mesh = MeshIndex(r.Shape, PrimitiveMeshes.DetailFor(r.Shape, PixelsAcross(m.Translation, extents, cameraPosition, cameraForward, pixelsPerUnit)));
            if (c.A < 255) AddTransparent(r.Shape, Encode(m, c, r.Material.Unlit), m.Translation, cameraPosition, cameraForward);
            else if (fogStart > radius && Vector3.DistanceSquared(m.Translation, cameraPosition) < (fogStart - radius) * (fogStart - radius))
                FogFree[mesh].Add(Encode(m, c, r.Material.Unlit));
            else Opaque[mesh].Add(Encode(m, c, r.Material.Unlit));
            if (r.Outline is { } oc && oc.A > 0) Outlines[mesh].Add(Encode(Grow(m, OutlineWidth), oc with { A = 255 }, unlit: true));
        }

        var particles = world.Particles;
        for (int s = 0; s < particles.Count; s++)
        {
            var src = particles[s];
            if (!src.IsVisible) continue;
            int n = src.ParticleCount;
            for (int i = 0; i < n; i++)
            {
                src.GetParticle(i, out var pos, out float size, out var color);
                if (color.A == 0 || size <= 0) continue;
                var m = Matrix4x4.CreateScale(size) * Tumble[i & (Tumble.Length - 1)] * Matrix4x4.CreateTranslation(pos);
                if (color.A < 255) AddTransparent(PrimitiveShape.Cube, Encode(m, color, false), pos, cameraPosition, cameraForward);
                else Opaque[(int)PrimitiveShape.Cube].Add(Encode(m, color, false));
            }
        }

        if (sortCount == 0) return;
        sortBuffer.AsSpan(0, sortCount).Sort(farFirst);
        for (int i = 0; i < sortCount; i++)
        {
            ref var item = ref sortBuffer[i];
            int last = TransparentRuns.Count - 1;
            if (last >= 0 && TransparentRuns[last].Shape == item.Shape)
                TransparentRuns[last] = TransparentRuns[last] with { Count = TransparentRuns[last].Count + 1 };
            else TransparentRuns.Add(new InstanceRun(item.Shape, Transparent.Count, 1));
            Transparent.Add(item.Matrix);
        }
    }

    private static int builds;

    /// <summary>Whether any of the group's sphere may be in view; tested once per build.</summary>
    private bool InView(PartGroup group, int serial, in Frustum view)
    {
        if (group.TestedBy == serial) return group.InView;
        var m = group.Anchor.LocalToWorld;
        // The matrix's size bounds how far it can stretch any offset, however it turns.
        float stretch = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 + m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23
            + m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
        group.TestedBy = serial;
        group.InView = view.MaySee(m.Translation, group.Radius * stretch + OutlineWidth);
        return group.InView;
    }

    private void AddTransparent(PrimitiveShape shape, in Matrix4x4 encoded, Vector3 at, Vector3 camPos, Vector3 camForward)
    {
        if (sortCount == sortBuffer.Length) Array.Resize(ref sortBuffer, sortBuffer.Length * 2);
        sortBuffer[sortCount++] = new TransparentItem { Depth = Vector3.Dot(at - camPos, camForward), Shape = shape, Matrix = encoded };
    }

    /// <summary>
    /// How many pixels the largest of a mesh's <see cref="SquaredExtents"/> spans on screen, the mesh
    /// centred at <paramref name="at"/>; infinite at or behind the camera plane.
    /// </summary>
    private static float PixelsAcross(Vector3 at, Vector3 squaredExtents, Vector3 cameraPosition, Vector3 cameraForward, float pixelsPerUnit)
    {
        float depth = Vector3.Dot(at - cameraPosition, cameraForward);
        if (depth <= 1e-3f) return float.PositiveInfinity;
        var e = squaredExtents;
        return MathF.Sqrt(MathF.Max(e.X, MathF.Max(e.Y, e.Z))) * pixelsPerUnit / depth;
    }

    /// <summary>The mesh's full extents along its own axes, squared.</summary>
    private static Vector3 SquaredExtents(in Matrix4x4 m, PrimitiveShape shape)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        if (shape is PrimitiveShape.Capsule or PrimitiveShape.Cylinder) y *= 4f; // their meshes are 2 tall
        return new Vector3(x, y, z);
    }

    /// <summary>The radius of a sphere about the mesh's centre that holds all of it.</summary>
    private static float Radius(Vector3 squaredExtents) => 0.5f * MathF.Sqrt(squaredExtents.X + squaredExtents.Y + squaredExtents.Z);

    /// <summary>
    /// An affine world matrix with the colour in its last column: (R, G, B) in 0..1 and alpha in
    /// 0..1, plus 2 when the surface is unlit. The shader reads it back and restores (0, 0, 0, 1).
    /// </summary>
    public static Matrix4x4 Encode(Matrix4x4 m, Color c, bool unlit)
    {
        m.M14 = c.R / 255f;
        m.M24 = c.G / 255f;
        m.M34 = c.B / 255f;
        m.M44 = c.A / 255f + (unlit ? 2f : 0f);
        return m;
    }

    public static void Decode(in Matrix4x4 m, out Matrix4x4 world, out Color color, out bool unlit)
    {
        unlit = m.M44 >= 1.5f;
        float a = m.M44 - (unlit ? 2f : 0f);
        color = new Color(ToByte(m.M14), ToByte(m.M24), ToByte(m.M34), ToByte(a));
        world = m;
        world.M14 = 0; world.M24 = 0; world.M34 = 0; world.M44 = 1;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>The same mesh grown by a world-space margin on every side, about its centre.</summary>
    public static Matrix4x4 Grow(Matrix4x4 m, float margin)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        var grow = Matrix4x4.CreateScale(Factor(sx), Factor(sy), Factor(sz));
        return grow * m;

        float Factor(float s) => s < 1e-5f ? 1f : 1f + 2f * margin / s;
    }

    private static readonly Matrix4x4[] Tumble = BuildTumble();

    private static Matrix4x4[] BuildTumble()
    {
        var t = new Matrix4x4[8];
        for (int i = 0; i < t.Length; i++)
            t[i] = Matrix4x4.CreateFromYawPitchRoll(i * 0.9f, i * 1.7f, i * 0.4f);
        return t;
    }
}
