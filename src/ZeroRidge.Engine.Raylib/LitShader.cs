/*
 * Compiles the mesh shader in up to two variants from the same GLSL text and passes uniform values
 * to them. The constructor settles Lit and CanInstance, which say whether Single and Instanced
 * hold usable shaders. After that, SetScene writes the camera-wide values to each usable variant
 * and SetMaterial writes the per-material values to the one it is given. Dispose unloads the
 * variants that the two flags report, so it needs the GL context to be alive still.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace ZeroRidge.Engine.Raylib;

/// <summary>
/// The mesh shader: one directional light with sky/ground ambient, texture tiling and distance fog, in a variant
/// for single draws and one for instanced batches. GLSL 330, kept plain for software GL. When it does not compile,
/// meshes are drawn in flat colour with Raylib's default shader (and one log line says so).
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// Carries no #version line, because GLSL wants that first and TryLoad puts the header in
    /// front. Names such as vertexPosition, mvp and matModel are the ones Raylib looks up by itself
    /// when it loads a shader, so renaming them would cut that link.
    /// </summary>
    const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = vec3(model * vec4(vertexPosition, 1.0));
            fragNormal = mat3(model) * vertexNormal;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        }
        """;

    /// <summary>
    /// Since lightDir points away from the light, the shader negates it for the diffuse term.
    /// Ambient blends by the normal's height: n.y = 1 gives all sky, -1 all ground, 0 half of each.
    /// Fog applies to unlit meshes too: with fogRange (10, 50) a point 30 away has visible = (50 -
    /// 30) / 40 = 0.5, and a fogColor alpha of 0 turns fog off.
    /// </summary>
    const string Fragment = """
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 color = albedo.rgb;
            vec3 toEye = viewPos - fragPosition;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDir), 0.0);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 h = normalize(normalize(toEye) - lightDir);
                float shine = diffuse > 0.0 ? pow(max(dot(n, h), 0.0), 24.0) * 0.08 : 0.0;
                color = albedo.rgb * (ambient + lightColor * diffuse) + lightColor * shine;
            }
            float d = length(toEye);
            float visible = clamp((fogRange.y - d) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(fogColor.rgb, color, mix(1.0, visible, fogColor.a));
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>
    /// One compiled program with its uniform locations, which belong to that program alone and must
    /// not be used with the other variant.
    /// </summary>
    internal struct Variant
    {
        public RL.Shader Shader;
        public int UvTransform, LightDir, LightColor, AmbientSky, AmbientGround, ViewPos, FogColor, FogRange, Unlit;
    }

    public Variant Single, Instanced;
    /// <summary>Lit shading is available (single draws at least).</summary>
    public bool Lit { get; }
    /// <summary>Batches can be drawn instanced.</summary>
    public bool CanInstance { get; }

    public LitShader(Logger log, bool enabled)
    {
        if (!enabled)
        {
            log.Info("Meshes drawn in flat colour (lit shading switched off).");
            return;
        }
        // The plain variant comes first, and without it the instanced one is not tried, so
        // CanInstance implies Lit.
        Lit = TryLoad("#version 330\n", out Single);
        if (!Lit)
        {
            log.Warning("The lit mesh shader did not compile on this GL; meshes are drawn in flat colour.");
            return;
        }
        CanInstance = TryLoad("#version 330\n#define INSTANCED\n", out Instanced);
        if (CanInstance)
        {
            // Raylib sends instance matrices to the attribute at the model-matrix slot.
            int attrib = RL.Raylib.GetShaderLocationAttrib(Instanced.Shader, "instanceTransform");
            // A negative location means the attribute is not active in the program, so the variant
            // is dropped and batches fall back to single draws. Otherwise the index goes into the
            // shader's native Locs table, where Raylib reads it at draw time.
            if (attrib < 0) { RL.Raylib.UnloadShader(Instanced.Shader); Instanced = default; CanInstance = false; }
            else Instanced.Shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = attrib;
        }
        if (!CanInstance) log.Info("Instanced drawing unavailable; batches are drawn one mesh at a time.");
    }

    /// <summary>
    /// Compiles both stages with the same header in front, so a define in it reaches both, then
    /// looks up the uniforms that this class sets itself.
    /// </summary>
    static bool TryLoad(string header, out Variant v)
    {
        v = default;
        var shader = RL.Raylib.LoadShaderFromMemory(header + Vertex, header + Fragment);
        // Raylib answers a failed compile with its default shader, so that id counts as failure
        // just as 0 does.
        if (shader.Id == 0 || shader.Id == RL.Rlgl.GetShaderIdDefault()) return false;
        v.Shader = shader;
        v.UvTransform = Loc(shader, "uvTransform");
        v.LightDir = Loc(shader, "lightDir");
        v.LightColor = Loc(shader, "lightColor");
        v.AmbientSky = Loc(shader, "ambientSky");
        v.AmbientGround = Loc(shader, "ambientGround");
        v.ViewPos = Loc(shader, "viewPos");
        v.FogColor = Loc(shader, "fogColor");
        v.FogRange = Loc(shader, "fogRange");
        v.Unlit = Loc(shader, "unlit");
        // A location of -1 means the program has no such active uniform. These three stand for the
        // light, fog and tiling inputs, without which the variant is refused.
        return v.LightDir >= 0 && v.FogColor >= 0 && v.UvTransform >= 0;
    }

    static int Loc(RL.Shader s, string name) => RL.Raylib.GetShaderLocation(s, name);

    /// <summary>Per-camera values: light, ambient, eye position and fog (all in device space).</summary>
    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 sky, Vector3 ground, Vector3 eye, Vector4 fogColor, Vector2 fogRange)
    {
        if (Lit) SetScene(ref Single, lightDir, lightColor, sky, ground, eye, fogColor, fogRange);
        // Uniform values belong to one program, so the instanced variant needs its own copy of the
        // same scene values.
        if (CanInstance) SetScene(ref Instanced, lightDir, lightColor, sky, ground, eye, fogColor, fogRange);
    }

    static void SetScene(ref Variant v, Vector3 lightDir, Vector3 lightColor, Vector3 sky, Vector3 ground, Vector3 eye, Vector4 fogColor, Vector2 fogRange)
    {
        RL.Raylib.SetShaderValue(v.Shader, v.LightDir, &lightDir, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(v.Shader, v.LightColor, &lightColor, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(v.Shader, v.AmbientSky, &sky, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(v.Shader, v.AmbientGround, &ground, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(v.Shader, v.ViewPos, &eye, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(v.Shader, v.FogColor, &fogColor, RL.ShaderUniformDataType.Vec4);
        RL.Raylib.SetShaderValue(v.Shader, v.FogRange, &fogRange, RL.ShaderUniformDataType.Vec2);
    }

    /// <summary>Per-material values: texture tiling and offset, lit or not.</summary>
    public static void SetMaterial(ref Variant v, Vector4 uvTransform, bool unlit)
    {
        // The fragment shader compares this float with 0.5, so 1 skips the lighting and 0 keeps
        // it.
        float u = unlit ? 1f : 0f;
        RL.Raylib.SetShaderValue(v.Shader, v.UvTransform, &uvTransform, RL.ShaderUniformDataType.Vec4);
        RL.Raylib.SetShaderValue(v.Shader, v.Unlit, &u, RL.ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (Lit) RL.Raylib.UnloadShader(Single.Shader);
        if (CanInstance) RL.Raylib.UnloadShader(Instanced.Shader);
    }
}
