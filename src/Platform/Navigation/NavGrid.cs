using System.Numerics;

namespace Platform.Navigation;

public enum NavPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached; the path ends at the reachable cell nearest to it.</summary>
    Partial,

    /// <summary>No path at all (the grid has no walkable cell).</summary>
    Invalid,
}

/// <summary>
/// A walkable grid over a rectangle of the XZ plane. Obstacles are marked once when the scene is
/// built, grown by the agents' radius; paths are A* over 8 neighbours (no corner cutting), then
/// pulled straight wherever the line between two points stays on walkable cells. The search buffers
/// belong to the grid and are reused, so finding a path allocates nothing.
/// </summary>
public sealed class NavGrid
{
    private const float Diagonal = 1.41421356f;

    private readonly bool[] blocked;
    private readonly int[] component;
    private bool componentsDirty = true;

    // A* buffers, sized once.
    private readonly float[] g;
    private readonly int[] parent;
    private readonly int[] seen;
    private readonly int[] closed;
    private int searchStamp;
    private int[] heapNode;
    private float[] heapKey;
    private int heapCount;
    private int[] chain;

    public NavGrid(float minX, float minZ, float maxX, float maxZ, float cellSize, float agentRadius = 0f)
    {
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        if (!(maxX > minX) || !(maxZ > minZ)) throw new ArgumentException("the area is empty");
        MinX = minX;
        MinZ = minZ;
        CellSize = cellSize;
        AgentRadius = Math.Max(0, agentRadius);
        Width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cellSize - 1e-4f));
        Depth = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cellSize - 1e-4f));
        int n = Width * Depth;
        blocked = new bool[n];
        component = new int[n];
        g = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new int[n];
        heapNode = new int[Math.Max(64, n)];
        heapKey = new float[heapNode.Length];
        chain = new int[Math.Max(64, Width + Depth)];
    }

    public float MinX { get; }
    public float MinZ { get; }
    public float MaxX => MinX + Width * CellSize;
    public float MaxZ => MinZ + Depth * CellSize;
    public float CellSize { get; }

    /// <summary>Obstacles are grown by this much, so an agent's centre on a walkable cell keeps clear of them.</summary>
    public float AgentRadius { get; }

    /// <summary>Cells along X.</summary>
    public int Width { get; }

    /// <summary>Cells along Z.</summary>
    public int Depth { get; }

    public int CellCount => Width * Depth;

    /// <summary>Agents moving on this grid (they keep a little apart from each other).</summary>
    internal List<NavAgent> Agents { get; } = new();

    // ---------------------------------------------------------------- obstacles

    /// <summary>An axis-aligned rectangle of the XZ plane.</summary>
    public void AddObstacle(float minX, float minZ, float maxX, float maxZ)
    {
        Mark(minX, minZ, maxX, maxZ, (x, z, s) =>
        {
            float dx = MathF.Max(MathF.Max(s.X - x, 0), x - s.Z);
            float dz = MathF.Max(MathF.Max(s.Y - z, 0), z - s.W);
            return dx * dx + dz * dz;
        }, new Vector4(minX, minZ, maxX, maxZ));
    }

    /// <summary>A box seen from above: centre, half sizes along its own X and Z, turned by yaw degrees about Y.</summary>
    public void AddObstacleBox(Vector3 center, Vector2 halfSize, float yawDegrees)
    {
        float r = MathF.Sqrt(halfSize.X * halfSize.X + halfSize.Y * halfSize.Y);
        float yaw = yawDegrees * MathF.PI / 180f;
        var shape = new Vector4(center.X, center.Z, MathF.Abs(halfSize.X), MathF.Abs(halfSize.Y));
        float cos = MathF.Cos(yaw), sin = MathF.Sin(yaw);
        Mark(center.X - r, center.Z - r, center.X + r, center.Z + r, (x, z, s) =>
        {
            // Into the box's frame: a yaw turns local +Z towards world +X.
            float wx = x - s.X, wz = z - s.Y;
            float lx = wx * cos - wz * sin, lz = wx * sin + wz * cos;
            float dx = MathF.Max(MathF.Abs(lx) - s.Z, 0), dz = MathF.Max(MathF.Abs(lz) - s.W, 0);
            return dx * dx + dz * dz;
        }, shape);
    }

    public void AddObstacleCircle(float x, float z, float radius)
    {
        Mark(x - radius, z - radius, x + radius, z + radius, (px, pz, s) =>
        {
            float d = MathF.Max(0, MathF.Sqrt((px - s.X) * (px - s.X) + (pz - s.Y) * (pz - s.Y)) - s.Z);
            return d * d;
        }, new Vector4(x, z, radius, 0));
    }

    // A cell is blocked when its centre is nearer the shape than the agent radius plus half a cell.
    private void Mark(float minX, float minZ, float maxX, float maxZ, Func<float, float, Vector4, float> distanceSq, Vector4 shape)
    {
        float grow = AgentRadius + CellSize * 0.5f;
        int x0 = Math.Max(0, (int)MathF.Floor((minX - grow - MinX) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((minZ - grow - MinZ) / CellSize));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((maxX + grow - MinX) / CellSize));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((maxZ + grow - MinZ) / CellSize));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var c = CellCenter(x, z);
                if (distanceSq(c.X, c.Z, shape) < grow * grow - 1e-6f) blocked[z * Width + x] = true;
            }
        componentsDirty = true;
    }

    public void SetWalkable(int x, int z, bool walkable)
    {
        if (!InGrid(x, z)) return;
        blocked[z * Width + x] = !walkable;
        componentsDirty = true;
    }

    // ---------------------------------------------------------------- cells

    public bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    public bool IsWalkable(int x, int z) => InGrid(x, z) && !blocked[z * Width + x];

    /// <summary>Inside the grid's area and on a walkable cell.</summary>
    public bool IsWalkable(Vector3 world)
    {
        float fx = (world.X - MinX) / CellSize, fz = (world.Z - MinZ) / CellSize;
        if (fx < 0 || fz < 0) return false;
        return IsWalkable((int)fx, (int)fz);
    }

    /// <summary>The cell under a point, clamped into the grid.</summary>
    public (int X, int Z) CellOf(Vector3 world) => (
        Math.Clamp((int)MathF.Floor((world.X - MinX) / CellSize), 0, Width - 1),
        Math.Clamp((int)MathF.Floor((world.Z - MinZ) / CellSize), 0, Depth - 1));

    public Vector3 CellCenter(int x, int z, float y = 0f) =>
        new(MinX + (x + 0.5f) * CellSize, y, MinZ + (z + 0.5f) * CellSize);

    /// <summary>Where <paramref name="from"/> and <paramref name="to"/> can be joined by a straight walk over walkable cells.</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to)
    {
        float ax = (from.X - MinX) / CellSize, az = (from.Z - MinZ) / CellSize;
        float bx = (to.X - MinX) / CellSize, bz = (to.Z - MinZ) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!IsWalkable(x, z) || !IsWalkable(ex, ez)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        float tz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.PositiveInfinity;
        int guard = Width + Depth + 4;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tx - tz) < 1e-5f)
            {
                // Through a corner: both side cells must be open, as for a diagonal step.
                if (!IsWalkable(x + sx, z) || !IsWalkable(x, z + sz)) return false;
                x += sx; z += sz; tx += tdx; tz += tdz;
            }
            else if (tx < tz) { x += sx; tx += tdx; }
            else { z += sz; tz += tdz; }
            if (tx > 1f + 1e-5f && tz > 1f + 1e-5f && (x != ex || z != ez))
            {
                // Rounding left us a step short of the end cell.
                if (!IsWalkable(ex, ez)) return false;
                break;
            }
            if (!IsWalkable(x, z)) return false;
        }
        return true;
    }

    /// <summary>The centre of the walkable cell nearest to the point (the point itself if it is on one).</summary>
    public bool TryGetNearestWalkable(Vector3 world, out Vector3 nearest)
    {
        if (IsWalkable(world)) { nearest = world; return true; }
        int cell = Nearest(world, -1);
        if (cell < 0) { nearest = world; return false; }
        nearest = CellCenter(cell % Width, cell / Width, world.Y);
        return true;
    }

    // ---------------------------------------------------------------- paths

    /// <summary>
    /// Fills <paramref name="corners"/> with the turning points from <paramref name="from"/> (not included)
    /// to the destination, or to the reachable cell nearest it when it cannot be reached. Corners keep the start's height.
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        UpdateComponents();
        float y = from.Y;
        var (sx, sz) = CellOf(from);
        int start = sz * Width + sx;
        bool offGrid = !IsWalkable(from);
        if (blocked[start])
        {
            start = Nearest(from, -1);
            if (start < 0) return NavPathStatus.Invalid;
        }

        var status = NavPathStatus.Complete;
        var (gx, gz) = CellOf(to);
        int goal = gz * Width + gx;
        var end = new Vector3(to.X, y, to.Z);
        bool inside = to.X >= MinX && to.X < MaxX && to.Z >= MinZ && to.Z < MaxZ;
        if (!inside || blocked[goal] || component[goal] != component[start])
        {
            goal = Nearest(to, component[start]);
            end = CellCenter(goal % Width, goal / Width, y);
            status = NavPathStatus.Partial;
        }

        int length = Search(start, goal);
        var anchor = offGrid ? CellCenter(start % Width, start / Width, y) : new Vector3(from.X, y, from.Z);
        if (offGrid) corners.Add(anchor);

        // Pull the cell chain straight: keep a corner only where the line of sight breaks.
        for (int i = 1; i < length; i++)
        {
            int c = chain[i];
            var point = i == length - 1 ? end : CellCenter(c % Width, c / Width, y);
            if (HasLineOfSight(anchor, point)) continue;
            int p = chain[i - 1];
            var prev = CellCenter(p % Width, p / Width, y);
            corners.Add(prev);
            anchor = prev;
        }
        corners.Add(end);
        return status;
    }

    // A* from start to goal (known to be connected); leaves the cells of the path in chain[0..n).
    private int Search(int start, int goal)
    {
        if (++searchStamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            searchStamp = 1;
        }
        int stamp = searchStamp;
        int gxC = goal % Width, gzC = goal / Width;
        heapCount = 0;
        g[start] = 0;
        parent[start] = -1;
        seen[start] = stamp;
        Push(start, Heuristic(start % Width, start / Width, gxC, gzC));
        while (heapCount > 0)
        {
            int cur = Pop();
            if (closed[cur] == stamp) continue;
            closed[cur] = stamp;
            if (cur == goal) break;
            int cx = cur % Width, cz = cur / Width;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!IsWalkable(nx, nz)) continue;
                    if (dx != 0 && dz != 0 && (!IsWalkable(cx + dx, cz) || !IsWalkable(cx, cz + dz))) continue;
                    int n = nz * Width + nx;
                    if (closed[n] == stamp) continue;
                    float cost = g[cur] + (dx != 0 && dz != 0 ? Diagonal : 1f);
                    if (seen[n] == stamp && cost >= g[n]) continue;
                    seen[n] = stamp;
                    g[n] = cost;
                    parent[n] = cur;
                    Push(n, cost + Heuristic(nx, nz, gxC, gzC));
                }
        }

        int count = 0;
        for (int c = goal; c >= 0; c = parent[c]) count++;
        if (chain.Length < count) chain = new int[Math.Max(count, chain.Length * 2)];
        int k = count;
        for (int c = goal; c >= 0; c = parent[c]) chain[--k] = c;
        return count;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz);
    }

    private void Push(int node, float key)
    {
        if (heapCount == heapNode.Length)
        {
            Array.Resize(ref heapNode, heapNode.Length * 2);
            Array.Resize(ref heapKey, heapKey.Length * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (heapKey[up] <= key) break;
            heapNode[i] = heapNode[up];
            heapKey[i] = heapKey[up];
            i = up;
        }
        heapNode[i] = node;
        heapKey[i] = key;
    }

    private int Pop()
    {
        int top = heapNode[0];
        int lastNode = heapNode[--heapCount];
        float lastKey = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && heapKey[child + 1] < heapKey[child]) child++;
            if (heapKey[child] >= lastKey) break;
            heapNode[i] = heapNode[child];
            heapKey[i] = heapKey[child];
            i = child;
        }
        if (heapCount > 0)
        {
            heapNode[i] = lastNode;
            heapKey[i] = lastKey;
        }
        return top;
    }

    // Walkable cell nearest the point, limited to one connected region unless the region is −1.
    private int Nearest(Vector3 world, int region)
    {
        UpdateComponents();
        var (cx, cz) = CellOf(world);
        int best = -1;
        float bestD = float.PositiveInfinity;
        int maxR = Math.Max(Width, Depth) + 1;
        // Distance from the point to the clamped cell, so far-away points search from the grid's edge.
        for (int r = 0; r <= maxR; r++)
        {
            float ringMin = (r - 1) * CellSize;
            if (best >= 0 && ringMin > 0 && ringMin * ringMin > bestD) break;
            for (int z = cz - r; z <= cz + r; z++)
            {
                if (z < 0 || z >= Depth) continue;
                bool edgeRow = z == cz - r || z == cz + r;
                for (int x = cx - r; x <= cx + r; x += edgeRow ? 1 : Math.Max(1, 2 * r))
                {
                    if (x < 0 || x >= Width) continue;
                    int i = z * Width + x;
                    if (blocked[i] || (region >= 0 && component[i] != region)) continue;
                    var c = CellCenter(x, z);
                    float d = (c.X - world.X) * (c.X - world.X) + (c.Z - world.Z) * (c.Z - world.Z);
                    if (d < bestD) { bestD = d; best = i; }
                }
            }
        }
        return best;
    }

    // Connected regions (4-neighbour, which is what diagonal steps without corner cutting allow).
    private void UpdateComponents()
    {
        if (!componentsDirty) return;
        componentsDirty = false;
        Array.Fill(component, -1);
        int label = 0;
        var stack = heapNode;
        for (int s = 0; s < component.Length; s++)
        {
            if (blocked[s] || component[s] >= 0) continue;
            int top = 0;
            stack[top++] = s;
            component[s] = label;
            while (top > 0)
            {
                int c = stack[--top];
                int x = c % Width, z = c / Width;
                if (x > 0) Visit(c - 1);
                if (x < Width - 1) Visit(c + 1);
                if (z > 0) Visit(c - Width);
                if (z < Depth - 1) Visit(c + Width);
            }
            label++;

            void Visit(int n)
            {
                if (blocked[n] || component[n] >= 0) return;
                component[n] = label;
                stack[top++] = n;
            }
        }
    }
}

/// <summary>Holds the scene's walkable grid; agents without a grid of their own use the first one found.</summary>
public sealed class NavSurface : Component
{
    public NavGrid? Grid { get; set; }
}
