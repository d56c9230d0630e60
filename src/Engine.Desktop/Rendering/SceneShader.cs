/*
 * Compiles one vertex and fragment program, looks up its uniform locations once, and offers three
 * setters that copy engine values into it. SetLights fills the values that only the lit mode
 * reads, SetSurface picks the lighting branch, tint and texture transforms, and SetMatrices places
 * the object. Uniform values stay in the program until they are overwritten, so each setter must
 * have run with the right values before the draw that relies on them. The float arrays are scratch
 * space reused by every call, and creation, setters and disposal all need the OpenGL context to be
 * current.
 */
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The one GLSL 330 program every scene draw uses, switched by mode: unlit, lit (ambient, one directional light,
/// up to four point lights), lightmapped (plain colour or RGBM) and vertex-coloured interface drawing.
/// Matrices arrive as four column vectors each, straight from the engine's matrices, so that no matrix layout
/// conversion sits between the engine and the program; lighting runs in the engine's world space.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    /// <summary>
    /// Must equal the size of u_pointPos and u_pointColor in the fragment source, where the 4 is
    /// written out by hand; change them together.
    /// </summary>
    public const int MaxPointLights = 4;

    /// <summary>
    /// The fragment source compares u_mode with the literals 1 and 2, so renumbering these means
    /// editing it too. Modes 0 and 3 match neither branch and leave the light at 1, giving texture
    /// times tint times vertex colour.
    /// </summary>
    public const int ModeUnlit = 0, ModeLit = 1, ModeLightmapped = 2, ModeVertexColour = 3;

    /// <summary>
    /// The vertex attribute names, and texture0, texture1 and colDiffuse in the fragment source,
    /// are the ones raylib looks up by default, so renaming them breaks its binding. An ST vector
    /// scales by xy, then offsets by zw: u = 0.5 with scale 2 and offset 0.25 gives 1.25. The mat3
    /// cast drops translation, which must not move normals.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform vec4 u_mvp[4];
        uniform vec4 u_model[4];
        uniform vec4 u_normalMatrix[4];
        uniform vec4 u_mainST;
        uniform vec4 u_lightmapST;
        out vec2 v_uv;
        out vec2 v_uv2;
        out vec3 v_normal;
        out vec3 v_world;
        out vec4 v_color;
        void main()
        {
            mat4 mvp = mat4(u_mvp[0], u_mvp[1], u_mvp[2], u_mvp[3]);
            mat4 model = mat4(u_model[0], u_model[1], u_model[2], u_model[3]);
            mat4 normalMatrix = mat4(u_normalMatrix[0], u_normalMatrix[1], u_normalMatrix[2], u_normalMatrix[3]);
            v_uv = vertexTexCoord * u_mainST.xy + u_mainST.zw;
            v_uv2 = vertexTexCoord2 * u_lightmapST.xy + u_lightmapST.zw;
            v_normal = mat3(normalMatrix) * vertexNormal;
            v_world = (model * vec4(vertexPosition, 1.0)).xyz;
            v_color = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A point light fades with the square of its remaining range: at distance 5 with range 10,
    /// fade is 0.5 and the light keeps 0.25 of its strength. The 1e-5 floor avoids dividing by zero
    /// when a fragment sits on the light. RGBM multiplies colour by alpha and 5, so 0.5 with alpha
    /// 0.4 becomes 1.0. Lighting never touches alpha.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 v_uv;
        in vec2 v_uv2;
        in vec3 v_normal;
        in vec3 v_world;
        in vec4 v_color;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec4 u_tint;
        uniform int u_mode;
        uniform int u_rgbm;
        uniform vec3 u_lightDir;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambient;
        uniform vec4 u_pointPos[4];
        uniform vec4 u_pointColor[4];
        uniform int u_pointCount;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, v_uv) * colDiffuse * u_tint * v_color;
            vec3 light = vec3(1.0);
            if (u_mode == 1)
            {
                vec3 n = normalize(v_normal);
                light = u_ambient + u_lightColor * max(dot(n, -u_lightDir), 0.0);
                for (int i = 0; i < u_pointCount; i++)
                {
                    vec3 toLight = u_pointPos[i].xyz - v_world;
                    float d = length(toLight);
                    float fade = clamp(1.0 - d / u_pointPos[i].w, 0.0, 1.0);
                    light += u_pointColor[i].rgb * max(dot(n, toLight / max(d, 1e-5)), 0.0) * fade * fade;
                }
            }
            else if (u_mode == 2)
            {
                vec4 lm = texture(texture1, v_uv2);
                light = u_rgbm == 1 ? lm.rgb * lm.a * 5.0 : lm.rgb;
            }
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    private readonly float[] _matrix = new float[16];
    private readonly float[] _points = new float[MaxPointLights * 4];
    private readonly float[] _pointColours = new float[MaxPointLights * 4];
    /// <summary>
    /// A linked program's locations do not change, so they are read once. A name missing from the
    /// program gives -1, and setting that location does nothing and raises no error, so a misspelt
    /// name shows only as wrong rendering.
    /// </summary>
    private readonly int _mvp, _model, _normalMatrix, _mainST, _lightmapST, _tint, _mode, _rgbm, _lightDir, _lightColor, _ambient, _pointPos, _pointColor, _pointCount;

    public SceneShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The scene shader did not compile (OpenGL 3.3 is needed).");
        _mvp = Raylib.GetShaderLocation(Shader, "u_mvp");
        _model = Raylib.GetShaderLocation(Shader, "u_model");
        _normalMatrix = Raylib.GetShaderLocation(Shader, "u_normalMatrix");
        _mainST = Raylib.GetShaderLocation(Shader, "u_mainST");
        _lightmapST = Raylib.GetShaderLocation(Shader, "u_lightmapST");
        _tint = Raylib.GetShaderLocation(Shader, "u_tint");
        _mode = Raylib.GetShaderLocation(Shader, "u_mode");
        _rgbm = Raylib.GetShaderLocation(Shader, "u_rgbm");
        _lightDir = Raylib.GetShaderLocation(Shader, "u_lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "u_lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "u_ambient");
        _pointPos = Raylib.GetShaderLocation(Shader, "u_pointPos");
        _pointColor = Raylib.GetShaderLocation(Shader, "u_pointColor");
        _pointCount = Raylib.GetShaderLocation(Shader, "u_pointCount");
    }

    public RlShader Shader { get; }

    public void SetMatrices(in Matrix4x4 mvp, in Matrix4x4 model)
    {
        SetMatrix(_mvp, mvp);
        SetMatrix(_model, model);
        // The inverse transpose keeps normals perpendicular under uneven scale: a model stretched
        // by 2 along x needs its normals' x scaled by 0.5.
        SetMatrix(_normalMatrix, model.inverse.transpose);
    }

    /// <summary>
    /// Sets all five values on every call, so nothing carries over from the previous surface. The
    /// program uses rgbm and lightmapST only in lightmapped mode.
    /// </summary>
    public void SetSurface(int mode, bool rgbm, Color tint, Vector4 mainST, Vector4 lightmapST)
    {
        Raylib.SetShaderValue(Shader, _mode, mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _rgbm, rgbm ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _tint, new System.Numerics.Vector4(tint.r, tint.g, tint.b, tint.a), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _mainST, new System.Numerics.Vector4(mainST.x, mainST.y, mainST.z, mainST.w), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _lightmapST, new System.Numerics.Vector4(lightmapST.x, lightmapST.y, lightmapST.z, lightmapST.w), ShaderUniformDataType.Vec4);
    }

    /// <summary>Scene lights for the frame; <paramref name="direction"/> is where the directional light shines to.</summary>
    public void SetLights(Vector3 direction, Color directional, Color ambient, ReadOnlySpan<(Vector3 Position, float Range, Color Colour)> points)
    {
        Raylib.SetShaderValue(Shader, _lightDir, new System.Numerics.Vector3(direction.x, direction.y, direction.z), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, new System.Numerics.Vector3(directional.r, directional.g, directional.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, new System.Numerics.Vector3(ambient.r, ambient.g, ambient.b), ShaderUniformDataType.Vec3);
        // Points past the fourth are dropped in span order, so the caller decides which lights
        // count by placing them first. An empty span gives 0 and the shader's loop does not run.
        int n = Math.Min(points.Length, MaxPointLights);
        for (int i = 0; i < n; i++)
        {
            var (p, range, c) = points[i];
            // The w slot carries the range, which the shader divides by; the floor keeps a zero or
            // negative range from breaking that division, and such a light fades to nothing almost
            // at once.
            _points[i * 4] = p.x; _points[i * 4 + 1] = p.y; _points[i * 4 + 2] = p.z; _points[i * 4 + 3] = MathF.Max(range, 1e-4f);
            _pointColours[i * 4] = c.r; _pointColours[i * 4 + 1] = c.g; _pointColours[i * 4 + 2] = c.b; _pointColours[i * 4 + 3] = 1f;
        }
        // All four slots are uploaded even when fewer are filled; leftovers from an earlier call
        // are harmless because the shader stops at u_pointCount.
        Raylib.SetShaderValueV(Shader, _pointPos, _points, ShaderUniformDataType.Vec4, MaxPointLights);
        Raylib.SetShaderValueV(Shader, _pointColor, _pointColours, ShaderUniformDataType.Vec4, MaxPointLights);
        Raylib.SetShaderValue(Shader, _pointCount, n, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Element [r, c] lands at c * 4 + r, so the y translation m[1, 3] goes to index 13, the second
    /// component of the fourth vector. The shared buffer is uploaded before the next matrix
    /// overwrites it.
    /// </summary>
    private void SetMatrix(int location, in Matrix4x4 m)
    {
        // Column after column, as GLSL's mat4(c0, c1, c2, c3) takes them.
        for (int c = 0; c < 4; c++)
            for (int r = 0; r < 4; r++)
                _matrix[c * 4 + r] = m[r, c];
        Raylib.SetShaderValueV(Shader, location, _matrix, ShaderUniformDataType.Vec4, 4);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
