using System.Numerics;
using Raylib_cs;

namespace Platform.Hosting.Desktop;

/// <summary>
/// Draws the render world through a camera with one instanced draw call per shape and pass:
/// opaque surfaces, outlines (grown back faces), then see-through surfaces back to front.
/// Faces are shaded flat from screen-space derivatives, lit by one sun plus a sky/ground ambient,
/// and fade into the background colour with distance.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 viewProj;
        out vec3 worldPos;
        out vec4 tint;
        out float unlit;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 extra = m[3];
            m[3] = vec4(0.0, 0.0, 0.0, 1.0);
            vec4 w = vec4(vertexPosition, 1.0) * m;
            worldPos = w.xyz;
            unlit = extra.w >= 1.5 ? 1.0 : 0.0;
            tint = vec4(extra.rgb, extra.w - unlit * 2.0);
            gl_Position = w * viewProj;
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 worldPos;
        in vec4 tint;
        in float unlit;
        uniform vec3 camPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 toCam = camPos - worldPos;
            vec3 n = normalize(cross(dFdx(worldPos), dFdy(worldPos)));
            if (dot(n, toCam) < 0.0) n = -n;
            vec3 c = tint.rgb;
            if (unlit < 0.5)
            {
                float sun = max(dot(n, -lightDir), 0.0);
                vec3 amb = ambient * (0.75 + 0.2 * n.y);
                c = c * (amb + lightColor * (0.7 * sun));
            }
            float fog = clamp((length(toCam) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            c = mix(c, fogColor, fog * fog);
            finalColor = vec4(c, tint.a);
        }
        """;

    private readonly Mesh[] meshes = new Mesh[SceneBatch.ShapeCount];
    private Raylib_cs.Material material;
    private Shader shader;
    private readonly int locViewProj, locCamPos, locLightDir, locLightColor, locAmbient, locFogColor, locFogRange;
    private bool disposed;

    public SceneBatch Batch { get; } = new();

    /// <summary>Distance where fog starts and where it hides everything; an end of 0 turns fog off.</summary>
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 140f;

    /// <summary>Draw calls of the last frame's 3D pass.</summary>
    public int LastDrawCalls { get; private set; }

    public SceneRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (shader.Locs == null || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the scene shader did not compile on this OpenGL driver");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        locViewProj = Raylib.GetShaderLocation(shader, "viewProj");
        locCamPos = Raylib.GetShaderLocation(shader, "camPos");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        for (int i = 0; i < meshes.Length; i++) meshes[i] = Upload(PrimitiveMeshes.Build((PrimitiveShape)i));
    }

    private static Mesh Upload(float[] positions)
    {
        var mesh = new Mesh { VertexCount = positions.Length / 3, TriangleCount = positions.Length / 9 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(positions.Length * sizeof(float)));
        for (int i = 0; i < positions.Length; i++) mesh.Vertices[i] = positions[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Clears the game picture to the camera's background and draws the world into it.</summary>
    public void Draw(Engine engine, Letterbox view, int windowWidth, int windowHeight)
    {
        var camera = engine.MainCamera;
        var bg = camera?.Background ?? new Platform.Color(30, 30, 36);
        Rlgl.DrawRenderBatchActive();
        int glY = windowHeight - view.Y - view.Height;
        bool bars = view.X > 0 || view.Y > 0 || view.Width < windowWidth || view.Height < windowHeight;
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
        if (camera is null) return;

        var ct = camera.Transform;
        Batch.Build(engine.Render, ct.Position, ct.Forward);
        var viewProj = ViewMath.ViewProjection(camera, view.Width, view.Height);

        Rlgl.Viewport(view.X, glY, view.Width, view.Height);
        Raylib.SetShaderValueMatrix(shader, locViewProj, viewProj);
        SetVec3(locCamPos, ct.Position);
        var light = engine.Render.Lights.Count > 0 ? engine.Render.Lights[0] : null;
        Vector3 dir = light is not null && !light.IsDestroyed ? light.Transform.Forward : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
        SetVec3(locLightDir, Vector3.Normalize(dir));
        SetVec3(locLightColor, ToVec(light?.Color ?? new Platform.Color(255, 246, 230)));
        SetVec3(locAmbient, ToVec(light?.Ambient ?? new Platform.Color(120, 128, 145)));
        SetVec3(locFogColor, ToVec(bg));
        var fog = FogEnd > 0 ? new Vector2(FogStart, FogEnd) : new Vector2(1e6f, 2e6f);
        Raylib.SetShaderValue(shader, locFogRange, &fog, ShaderUniformDataType.Vec2);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // The left-handed world reaches the screen mirrored against GL's convention, so faces
        // seen from outside wind clockwise: cull GL's "front" faces to keep the outer ones.
        Rlgl.SetCullFace(0);
        for (int s = 0; s < SceneBatch.ShapeCount; s++) DrawList(s, Batch.Opaque[s].Items, 0, Batch.Opaque[s].Count);
        Rlgl.SetCullFace(1);
        for (int s = 0; s < SceneBatch.ShapeCount; s++) DrawList(s, Batch.Outlines[s].Items, 0, Batch.Outlines[s].Count);
        Rlgl.SetCullFace(0);
        if (Batch.TransparentRuns.Count > 0)
        {
            Rlgl.DisableDepthMask();
            var runs = Batch.TransparentRuns;
            for (int i = 0; i < runs.Count; i++) DrawList((int)runs[i].Shape, Batch.Transparent.Items, runs[i].Start, runs[i].Count);
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void DrawList(int shape, Matrix4x4[] items, int start, int count)
    {
        if (count == 0) return;
        fixed (Matrix4x4* p = items)
            Raylib.DrawMeshInstanced(meshes[shape], material, p + start, count);
        LastDrawCalls++;
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);

    private static Vector3 ToVec(Platform.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>The opaque lists of the last frame, copied, redrawn by bare raylib calls (the bench's baseline).</summary>
    internal sealed class Frozen(SceneRenderer owner)
    {
        private readonly Matrix4x4[][] lists = Copy(owner.Batch);

        private static Matrix4x4[][] Copy(SceneBatch b)
        {
            var l = new Matrix4x4[SceneBatch.ShapeCount][];
            for (int s = 0; s < l.Length; s++) l[s] = b.Opaque[s].Items.AsSpan(0, b.Opaque[s].Count).ToArray();
            return l;
        }

        public void Draw()
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            for (int s = 0; s < lists.Length; s++)
                if (lists[s].Length > 0) Raylib.DrawMeshInstanced(owner.meshes[s], owner.material, lists[s], lists[s].Length);
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int i = 0; i < meshes.Length; i++) Raylib.UnloadMesh(meshes[i]);
        Raylib.UnloadShader(shader);
    }
}
