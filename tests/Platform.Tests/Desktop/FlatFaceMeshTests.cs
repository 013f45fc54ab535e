/*
 * Checks the conversion of an indexed mesh into one for flat shading, where a face takes its
 * normal from a single leading corner. The theory runs over the shapes and their detail levels,
 * builds the source mesh, converts it and compares the two triangle by triangle. A face may be
 * turned but not flipped, its leading corner must belong to it alone, and the normal there must
 * point outward.
 */
using System.Numerics;
using Platform.Hosting.Desktop;

namespace Platform.Tests.Desktop;

public class FlatFaceMeshTests
{
    /// <summary>
    /// Shapes without detail levels are tested once, at level 0.
    /// </summary>
    public static TheoryData<PrimitiveShape, int> Meshes()
    {
        var data = new TheoryData<PrimitiveShape, int>();
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
            for (int d = 0; d < (PrimitiveMeshes.HasDetailLevels(shape) ? PrimitiveMeshes.DetailLevels : 1); d++)
                data.Add(shape, d);
        return data;
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Each_face_leads_with_a_corner_of_its_own_that_carries_its_outward_normal(PrimitiveShape shape, int detail)
    {
        var source = PrimitiveMeshes.BuildIndexed(shape, detail);
        var m = FlatFaceMesh.From(source);

        // The same triangles, each turned at most, winding kept.
        Assert.Equal(source.TriangleCount, m.TriangleCount);
        Vector3 P(float[] p, int i) => new(p[3 * i], p[3 * i + 1], p[3 * i + 2]);
        // Expanded, the source has three corners of its own for each triangle, so triangle t
        // starts at corner 3 * t and can be compared without indices.
        var before = source.Expand();
        var leaders = new HashSet<int>();
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var corners = new[] { P(m.Positions, m.Indices[3 * t]), P(m.Positions, m.Indices[3 * t + 1]), P(m.Positions, m.Indices[3 * t + 2]) };
            var original = new[] { P(before, 3 * t), P(before, 3 * t + 1), P(before, 3 * t + 2) };
            // For a triangle A B C, the turns B C A and C A B pass, but A C B matches no k:
            // swapping two corners would make the face look the other way.
            Assert.Contains(Enumerable.Range(0, 3), k => corners[0] == original[k] && corners[1] == original[(k + 1) % 3] && corners[2] == original[(k + 2) % 3]);

            // The leading corner is the last of the three. If two faces shared it, they would also
            // share one normal, and one of them would be shaded wrongly.
            int last = m.Indices[3 * t + 2];
            Assert.True(leaders.Add(last), $"{shape}/{detail}: corner {last} leads two faces");
            var n = P(m.Normals, last);
            var face = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
            // A triangle with almost no area has no usable direction to compare with. It must
            // still have a leading corner of its own, which was checked above.
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.InRange(n.Length(), 0.999f, 1.001f);
            Assert.True(Vector3.Dot(n, Vector3.Normalize(face)) > 0.9999f, $"{shape}/{detail} face {t}: normal {n}");
            // Outward: the solids are convex about the origin; the plane faces +Y.
            var outward = shape == PrimitiveShape.Plane ? Vector3.UnitY : corners[0] + corners[1] + corners[2];
            Assert.True(Vector3.Dot(n, outward) > 0f, $"{shape}/{detail} face {t} faces in");
        }
        // Corners are copied only where a face had none free: about one a face, not three.
        Assert.True(m.VertexCount <= Math.Max(source.VertexCount, source.TriangleCount) * 5 / 4, $"{shape}/{detail}: {m.VertexCount} corners for {m.TriangleCount} faces, {source.VertexCount} before");
    }
}
