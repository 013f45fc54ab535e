using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Hosting.Desktop;

/// <summary>
/// Draws the render world through a camera with instanced draw calls, one per shape and pass
/// (split into batches of <see cref="TrianglesPerFlush"/> in a large picture): opaque surfaces,
/// outlines (grown back faces), then see-through surfaces back to front.
/// Faces are shaded flat, lit by one sun plus a sky/ground ambient, and fade into the background
/// colour with distance.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Triangles sent between two flushes in a large picture (0 sends the frame whole). A smaller
    /// one is flushed only once, before the UI: each batch in flight holds a few megabytes of the
    /// driver's, and there the rasteriser's share of the frame is small.
    /// </summary>
    public int TrianglesPerFlush { get; set; } = 10_000;

    /// <summary>Pixels from which a picture counts as large (1080 × 1920 has 2 million, 540 × 960 half a million).</summary>
    public const int LargePicture = 1_000_000;

    private bool chunked;

    private readonly Mesh[] meshes = new Mesh[SceneBatch.MeshCount];
    private readonly SceneShader fogPerPixel, fogAtCorners, noFog;
    private readonly SceneShader[] shaders;
    private bool disposed;

    public SceneBatch Batch { get; } = new();

    /// <summary>Distance where fog starts and where it hides everything; an end of 0 turns fog off.</summary>
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 140f;

    /// <summary>Draw calls of the last frame's 3D pass.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Triangles sent to the GPU by the last frame's 3D pass (before culling).</summary>
    public long LastTriangles { get; private set; }

    /// <summary>Round parts small on screen use coarser meshes (on by default; off draws everything at full detail).</summary>
    public bool LevelsOfDetail { get; set; } = true;

    /// <summary>Meshes wholly out of view are not sent (on by default).</summary>
    public bool Culling { get; set; } = true;


    public SceneRenderer()
    {
        var made = new List<SceneShader>(3);
        try
        {
            foreach (var mode in new[] { FogMode.PerPixel, FogMode.AtCorners, FogMode.None }) made.Add(new SceneShader(mode));
        }
        catch
        {
            foreach (var s in made) s.Dispose();
            throw;
        }
        shaders = [.. made];
        (fogPerPixel, fogAtCorners, noFog) = (shaders[0], shaders[1], shaders[2]);
        for (int i = 0; i < meshes.Length; i++) meshes[i] = Upload(FlatFaceMesh.From(PrimitiveMeshes.BuildIndexed(SceneBatch.ShapeOf(i), SceneBatch.DetailOf(i))));
    }

    private static Mesh Upload(FlatFaceMesh m)
    {
        var mesh = new Mesh { VertexCount = m.VertexCount, TriangleCount = m.TriangleCount };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(m.Positions.Length * sizeof(float)));
        for (int i = 0; i < m.Positions.Length; i++) mesh.Vertices[i] = m.Positions[i];
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(m.Normals.Length * sizeof(float)));
        for (int i = 0; i < m.Normals.Length; i++) mesh.Normals[i] = m.Normals[i];
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(m.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < m.Indices.Length; i++) mesh.Indices[i] = m.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>What a frame's 3D pass needs besides the instance lists.</summary>
    private struct PassState
    {
        public Platform.Color Background;
        public Letterbox View;
        public int WindowWidth, WindowHeight;
        public bool HasCamera;
        public Matrix4x4 ViewProj;
        public Vector3 CamPos, LightDir, LightColor, Ambient;
        public Vector2 Fog;
    }

    private PassState last;
    private int unflushed;
    private static bool canFlush = OperatingSystem.IsLinux();

    /// <summary>Clears the game picture to the camera's background and draws the world into it.</summary>
    public void Draw(Engine engine, Letterbox view, int windowWidth, int windowHeight)
    {
        var camera = engine.MainCamera;
        var state = new PassState
        {
            Background = camera?.Background ?? new Platform.Color(30, 30, 36),
            View = view,
            WindowWidth = windowWidth,
            WindowHeight = windowHeight,
            HasCamera = camera is not null,
        };
        if (camera is not null)
        {
            var ct = camera.Transform;
            float pixelsPerUnit = LevelsOfDetail ? view.Height / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f)) : 0f;
            state.ViewProj = ViewMath.ViewProjection(camera, view.Width, view.Height);
            state.Fog = FogEnd > 0 ? new Vector2(FogStart, FogEnd) : new Vector2(1e6f, 2e6f);
            Batch.Build(engine.Render, ct.Position, ct.Forward, pixelsPerUnit, Culling ? Frustum.FromViewProjection(state.ViewProj) : default, state.Fog.X);
            state.CamPos = ct.Position;
            var light = engine.Render.Lights.Count > 0 ? engine.Render.Lights[0] : null;
            Vector3 dir = light is not null && !light.IsDestroyed ? light.Transform.Forward : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
            state.LightDir = Vector3.Normalize(dir);
            state.LightColor = ToVec(light?.Color ?? new Platform.Color(255, 246, 230));
            state.Ambient = ToVec(light?.Ambient ?? new Platform.Color(120, 128, 145));
        }
        last = state;
        DrawPasses(state, Batch.FogFree, Batch.Opaque, Batch.Outlines, Batch.Transparent, Batch.TransparentRuns);
    }

    private void DrawPasses(in PassState state, InstanceList[] fogFree, InstanceList[] opaque, InstanceList[] outlines, InstanceList transparent, List<InstanceRun> runs)
    {
        var bg = state.Background;
        var view = state.View;
        Rlgl.DrawRenderBatchActive();
        int glY = state.WindowHeight - view.Y - view.Height;
        bool bars = view.X > 0 || view.Y > 0 || view.Width < state.WindowWidth || view.Height < state.WindowHeight;
        if (bars)
        {
            // Black bars around the picture, then the picture's own background.
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(view.X, glY, view.Width, view.Height);
        }
        Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
        Rlgl.ClearScreenBuffers();
        if (bars) Rlgl.DisableScissorTest();
        LastDrawCalls = 0;
        LastTriangles = 0;
        if (!state.HasCamera) return;

        Rlgl.Viewport(view.X, glY, view.Width, view.Height);
        foreach (var s in shaders) s.Set(state.ViewProj, state.CamPos, state.LightDir, state.LightColor, state.Ambient, ToVec(bg), state.Fog);

        chunked = TrianglesPerFlush > 0 && (long)view.Width * view.Height >= LargePicture;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // The left-handed world reaches the screen mirrored against GL's convention, so faces
        // seen from outside wind clockwise: cull GL's "front" faces to keep the outer ones.
        Rlgl.SetCullFace(0);
        // The near parts first: they hide some of what lies behind them before it is shaded.
        for (int s = 0; s < SceneBatch.MeshCount; s++) DrawList(s, noFog, fogFree[s].Items, 0, fogFree[s].Count);
        for (int s = 0; s < SceneBatch.MeshCount; s++) DrawList(s, Fogged(s), opaque[s].Items, 0, opaque[s].Count);
        Rlgl.SetCullFace(1);
        for (int s = 0; s < SceneBatch.MeshCount; s++) DrawList(s, Fogged(s), outlines[s].Items, 0, outlines[s].Count);
        Rlgl.SetCullFace(0);
        if (runs.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < runs.Count; i++) DrawList((int)runs[i].Shape, Fogged((int)runs[i].Shape), transparent.Items, runs[i].Start, runs[i].Count);
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        // What is left starts now, while the UI is painted over it.
        if (TrianglesPerFlush > 0 && unflushed > 0) Flush();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private SceneShader Fogged(int mesh) => SceneShader.FogAtCorners(SceneBatch.ShapeOf(mesh)) ? fogAtCorners : fogPerPixel;

    private void DrawList(int mesh, SceneShader shader, Matrix4x4[] items, int start, int count)
    {
        int triangles = meshes[mesh].TriangleCount;
        var material = shader.Material;
        int perCall = chunked ? Math.Max(1, TrianglesPerFlush / triangles) : int.MaxValue;
        fixed (Matrix4x4* p = items)
        {
            for (int sent = 0; sent < count;)
            {
                int n = Math.Min(perCall, count - sent);
                Raylib.DrawMeshInstanced(meshes[mesh], material, p + start + sent, n);
                sent += n;
                LastDrawCalls++;
                LastTriangles += (long)n * triangles;
                unflushed += n * triangles;
                if (chunked && unflushed >= TrianglesPerFlush) Flush();
            }
        }
    }

    /// <summary>
    /// Hands what was drawn so far to the rasteriser. A software rasteriser (llvmpipe) starts on
    /// a batch only when told to, and meanwhile its threads wait while this one sets up triangles;
    /// told every few thousand triangles, they fill the picture while the rest is still being sent.
    /// </summary>
    private void Flush()
    {
        unflushed = 0;
        if (!canFlush) return;
        try { glFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { canFlush = false; }
    }

    [DllImport("libGL.so.1")] private static extern void glFlush();

    /// <summary>
    /// Draws every mesh once in each pass's state, then clears: the driver builds what it builds on
    /// first use (shader variants of a software rasteriser) before the first real frame.
    /// </summary>
    public void Warm(int windowWidth, int windowHeight)
    {
        var list = new InstanceList[SceneBatch.MeshCount];
        var one = SceneBatch.Encode(Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0, 0, 3), new Platform.Color(128, 128, 128, 200), false);
        for (int i = 0; i < list.Length; i++) { list[i] = new InstanceList(); list[i].Add(one); }
        var see = new InstanceList();
        see.Add(one);
        var state = new PassState
        {
            Background = new Platform.Color(0, 0, 0),
            View = new Letterbox(0, 0, windowWidth, windowHeight),
            WindowWidth = windowWidth,
            WindowHeight = windowHeight,
            HasCamera = true,
            ViewProj = ViewMath.Projection(60, windowWidth / (float)Math.Max(1, windowHeight), 0.1f, 100f),
            LightDir = -Vector3.UnitY,
            Fog = new Vector2(30, 140),
        };
        DrawPasses(state, list, list, list, see, [new InstanceRun(PrimitiveShape.Sphere, 0, 1)]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
    }

    private static Vector3 ToVec(Platform.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>
    /// The last frame's instance lists (opaque, outlines, see-through) and pass state, copied, redrawn
    /// with the same meshes and the same GL calls and nothing else: the bench's bare baseline.
    /// </summary>
    internal sealed class Frozen(SceneRenderer owner)
    {
        private readonly PassState state = owner.last;
        private readonly InstanceList[] fogFree = Copy(owner.Batch.FogFree);
        private readonly InstanceList[] opaque = Copy(owner.Batch.Opaque);
        private readonly InstanceList[] outlines = Copy(owner.Batch.Outlines);
        private readonly InstanceList transparent = Copy(owner.Batch.Transparent);
        private readonly List<InstanceRun> runs = [.. owner.Batch.TransparentRuns];

        private static InstanceList[] Copy(InstanceList[] lists)
        {
            var l = new InstanceList[lists.Length];
            for (int s = 0; s < l.Length; s++) l[s] = Copy(lists[s]);
            return l;
        }

        private static InstanceList Copy(InstanceList list) =>
            new() { Items = list.Items.AsSpan(0, Math.Max(1, list.Count)).ToArray(), Count = list.Count };

        public void Draw() => owner.DrawPasses(state, fogFree, opaque, outlines, transparent, runs);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int i = 0; i < meshes.Length; i++) Raylib.UnloadMesh(meshes[i]);
        foreach (var s in shaders) s.Dispose();
    }
}
