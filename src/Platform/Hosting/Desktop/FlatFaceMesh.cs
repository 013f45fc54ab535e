using System.Numerics;

namespace Platform.Hosting.Desktop;

/// <summary>
/// An indexed mesh laid out for flat shading from the vertex shader: each triangle's last vertex
/// (GL's provoking vertex, whose value a <c>flat</c> output takes for the whole face) belongs to
/// that triangle alone and carries its outward unit normal. Vertices are shared elsewhere; a
/// vertex is copied only where every corner of a triangle already leads another one.
/// </summary>
public sealed record FlatFaceMesh(float[] Positions, float[] Normals, ushort[] Indices)
{
    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;

    public static FlatFaceMesh From(IndexedMesh mesh)
    {
        var positions = new List<float>(mesh.Positions);
        var normals = new float[mesh.Positions.Length].ToList();
        var claimed = new List<bool>(new bool[mesh.VertexCount]);
        var indices = new ushort[mesh.Indices.Length];
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Indices[3 * t], b = mesh.Indices[3 * t + 1], c = mesh.Indices[3 * t + 2];
            // Turning the corners keeps the winding; the first free one becomes the last.
            if (claimed[c]) (a, b, c) = !claimed[a] ? (b, c, a) : !claimed[b] ? (c, a, b) : (a, b, Copy(c));
            claimed[c] = true;
            var n = FaceNormal(At(positions, a), At(positions, b), At(positions, c));
            normals[3 * c] = n.X;
            normals[3 * c + 1] = n.Y;
            normals[3 * c + 2] = n.Z;
            indices[3 * t] = (ushort)a;
            indices[3 * t + 1] = (ushort)b;
            indices[3 * t + 2] = (ushort)c;
        }
        return new FlatFaceMesh([.. positions], [.. normals], indices);

        int Copy(int v)
        {
            int copy = positions.Count / 3;
            if (copy > ushort.MaxValue) throw new InvalidOperationException("the mesh has too many corners for 16-bit indices");
            positions.Add(positions[3 * v]);
            positions.Add(positions[3 * v + 1]);
            positions.Add(positions[3 * v + 2]);
            normals.AddRange([0f, 0f, 0f]);
            claimed.Add(false);
            return copy;
        }
    }

    private static Vector3 At(List<float> p, int v) => new(p[3 * v], p[3 * v + 1], p[3 * v + 2]);

    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        return n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
    }
}
