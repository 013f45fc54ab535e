using System.Numerics;
using Raylib_cs;

namespace Platform.Hosting.Desktop;

/// <summary>How a variant of the scene's shader works out the fog.</summary>
internal enum FogMode
{
    /// <summary>For every pixel.</summary>
    PerPixel,
    /// <summary>At the corners, blended across the face.</summary>
    AtCorners,
    /// <summary>Not at all: for parts wholly nearer than where the fog starts.</summary>
    None,
}

/// <summary>
/// One variant of the scene's shader and its uniforms. Each face is lit once, at its last corner
/// (see <see cref="FlatFaceMesh"/>), and keeps that colour; the fog, which grows with distance,
/// is worked out as the variant's <see cref="FogMode"/> says.
/// </summary>
internal sealed unsafe class SceneShader : IDisposable
{
    // FOG_AT_CORNERS or FOG_PER_PIXEL is defined for the variants with fog.
    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 viewProj;
        uniform vec3 camPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        #if defined(FOG_AT_CORNERS)
        uniform vec2 fogRamp;
        out float fogAmount;
        #elif defined(FOG_PER_PIXEL)
        out vec3 worldPos;
        #endif
        flat out vec4 shade;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 extra = m[3];
            m[3] = vec4(0.0, 0.0, 0.0, 1.0);
            vec4 w = vec4(vertexPosition, 1.0) * m;
        #if defined(FOG_AT_CORNERS)
            // Left unclamped, so blending it across the face stays true to the distance.
            fogAmount = length(camPos - w.xyz) * fogRamp.x + fogRamp.y;
        #elif defined(FOG_PER_PIXEL)
            worldPos = w.xyz;
        #endif
            float unlit = extra.w >= 1.5 ? 1.0 : 0.0;
            vec3 c = extra.rgb;
            if (unlit < 0.5)
            {
                // Normals go through the inverse transpose, which is the cofactors over the
                // determinant; the length is normalised away and the side faces the camera.
                vec3 r0 = m[0].xyz, r1 = m[1].xyz, r2 = m[2].xyz;
                vec3 n = vec3(dot(cross(r1, r2), vertexNormal), dot(cross(r2, r0), vertexNormal), dot(cross(r0, r1), vertexNormal));
                n *= inversesqrt(max(dot(n, n), 1e-30));
                if (dot(n, camPos - w.xyz) < 0.0) n = -n;
                float sun = max(dot(n, -lightDir), 0.0);
                vec3 amb = ambient * (0.75 + 0.2 * n.y);
                c = c * (amb + lightColor * (0.7 * sun));
            }
            shade = vec4(c, extra.w - unlit * 2.0);
            gl_Position = w * viewProj;
        }
        """;

    private const string FragmentSource = """
        #if defined(FOG_AT_CORNERS)
        in float fogAmount;
        #elif defined(FOG_PER_PIXEL)
        in vec3 worldPos;
        uniform vec3 camPos;
        uniform vec2 fogRamp;
        #endif
        flat in vec4 shade;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
        #if defined(FOG_AT_CORNERS)
            float fog = clamp(fogAmount, 0.0, 1.0);
        #elif defined(FOG_PER_PIXEL)
            float fog = clamp(length(camPos - worldPos) * fogRamp.x + fogRamp.y, 0.0, 1.0);
        #else
            float fog = 0.0;
        #endif
            finalColor = vec4(mix(shade.rgb, fogColor, fog * fog), shade.a);
        }
        """;

    /// <summary>
    /// Whether the shape, where fogged, is drawn with the fog worked out at the corners. A round
    /// part's faces are short beside its distance from the camera, so the blended fog matches the
    /// per-pixel one to a colour level, without a square root per pixel. Cubes, planes and
    /// cylinders make floors, walls and posts whose long faces run from near to far: they keep
    /// the per-pixel fog.
    /// </summary>
    public static bool FogAtCorners(PrimitiveShape shape) => shape is PrimitiveShape.Sphere or PrimitiveShape.Capsule;

    private readonly Shader shader;
    private readonly int locViewProj, locCamPos, locLightDir, locLightColor, locAmbient, locFogColor, locFogRamp;

    /// <summary>A material drawing with this shader.</summary>
    public Raylib_cs.Material Material { get; }

    public SceneShader(FogMode fog)
    {
        string head = "#version 330\n" + fog switch
        {
            FogMode.AtCorners => "#define FOG_AT_CORNERS\n",
            FogMode.PerPixel => "#define FOG_PER_PIXEL\n",
            _ => "",
        };
        shader = Raylib.LoadShaderFromMemory(head + VertexSource, head + FragmentSource);
        if (shader.Locs == null || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the scene shader did not compile on this OpenGL driver");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        locViewProj = Raylib.GetShaderLocation(shader, "viewProj");
        locCamPos = Raylib.GetShaderLocation(shader, "camPos");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRamp = Raylib.GetShaderLocation(shader, "fogRamp");

        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        Material = material;
    }

    /// <summary>Sets the frame's uniforms.</summary>
    public void Set(in Matrix4x4 viewProj, Vector3 camPos, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange)
    {
        Raylib.SetShaderValueMatrix(shader, locViewProj, viewProj);
        SetVec3(locCamPos, camPos);
        SetVec3(locLightDir, lightDir);
        SetVec3(locLightColor, lightColor);
        SetVec3(locAmbient, ambient);
        SetVec3(locFogColor, fogColor);
        // The fog's amount is distance * x + y: 0 where it starts, 1 where it hides everything.
        var fog = new Vector2(1f / MathF.Max(fogRange.Y - fogRange.X, 1e-3f), 0f);
        fog.Y = -fogRange.X * fog.X;
        Raylib.SetShaderValue(shader, locFogRamp, &fog, ShaderUniformDataType.Vec2);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(shader);
}
