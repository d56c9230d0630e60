using Engine.Desktop.Rendering;
using Engine.UI;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.Desktop.UI;

/// <summary>
/// Draws world-space canvases, and camera canvases with their camera, inside a camera's 3D pass: the canvas'
/// <see cref="UIDrawList.BuildWorldCanvas"/> vertices projected by the camera, depth-tested against the scene
/// without writing depth, blended. Rectangle clips are tested in the canvas' plane by the shader; stencil masks
/// work as on overlay canvases where the window has a stencil buffer.
/// </summary>
internal sealed class WorldCanvasDrawer : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform vec4 u_viewProjection[4];
        uniform vec4 u_toPlane[4];
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 v_plane;
        void main()
        {
            mat4 vp = mat4(u_viewProjection[0], u_viewProjection[1], u_viewProjection[2], u_viewProjection[3]);
            mat4 toPlane = mat4(u_toPlane[0], u_toPlane[1], u_toPlane[2], u_toPlane[3]);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            v_plane = (toPlane * vec4(vertexPosition, 1.0)).xy;
            gl_Position = vp * vec4(vertexPosition, 1.0);
        }
        """;

    // Nearly transparent pixels are dropped, so a mask's shape writes the stencil only where it shows.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 v_plane;
        uniform sampler2D texture0;
        uniform vec4 u_clip;
        uniform int u_clipOn;
        out vec4 finalColor;
        void main()
        {
            if (u_clipOn == 1 && (v_plane.x < u_clip.x || v_plane.y < u_clip.y || v_plane.x > u_clip.z || v_plane.y > u_clip.w)) discard;
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (c.a < 0.01) discard;
            finalColor = c;
        }
        """;

    private readonly UIDrawList _list = new();
    private readonly float[] _matrix = new float[16];
    private RlShader _shader;
    private bool _loaded;
    private int _viewProjection, _toPlane, _clip, _clipOn;

    /// <summary>Draws <paramref name="canvas"/> with the camera's <paramref name="viewProjection"/>; the caller's viewport and depth test apply.</summary>
    public void Draw(Canvas canvas, in Matrix4x4 viewProjection, GpuTextureCache textures)
    {
        _list.BuildWorldCanvas(canvas);
        IReadOnlyList<UIDrawList.Batch> batches = _list.batches;
        if (batches.Count == 0) return;
        EnsureShader();
        Rlgl.DrawRenderBatchActive();
        bool stencil = UiDrawer.UsesStencil(batches) && GlStencil.Available;
        if (stencil) GlStencil.Clear();
        Raylib.BeginShaderMode(_shader);
        SetMatrix(_viewProjection, viewProjection);
        SetMatrix(_toPlane, UIDrawList.WorldToCanvasPlane(canvas));
        IReadOnlyList<UIDrawList.DrawVertex> verts = _list.vertices;
        IReadOnlyList<int> indices = _list.indices;
        try
        {
            for (int b = 0; b < batches.Count; b++)
            {
                UIDrawList.Batch batch = batches[b];
                if (!stencil && !batch.colorWrite) continue; // a hidden mask shape only matters to the stencil
                if (!stencil && batch.stencil == UIDrawList.StencilPass.Erase) continue;
                Rlgl.DrawRenderBatchActive();
                if (stencil) GlStencil.Apply(batch);
                Rect c = batch.clip;
                Raylib.SetShaderValue(_shader, _clipOn, batch.clipped ? 1 : 0, ShaderUniformDataType.Int);
                Raylib.SetShaderValue(_shader, _clip, new System.Numerics.Vector4(c.xMin, c.yMin, c.xMax, c.yMax), ShaderUniformDataType.Vec4);
                uint textureId = batch.texture is null ? textures.White.Id : textures.Get(batch.texture).Id;
                int end = batch.indexStart + batch.indexCount;
                // Within rlgl's vertex buffer, a multiple of three.
                const int Chunk = 3 * 6144;
                for (int start = batch.indexStart; start < end; start += Chunk)
                {
                    int stop = Math.Min(end, start + Chunk);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.Begin(DrawMode.Triangles);
                    Rlgl.SetTexture(textureId);
                    for (int i = start; i < stop; i++)
                    {
                        UIDrawList.DrawVertex v = verts[indices[i]];
                        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                        Rlgl.TexCoord2f(v.u, v.v);
                        Rlgl.Vertex3f(v.x, v.y, v.z);
                    }
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                }
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            if (stencil) GlStencil.Restore();
        }
    }

    private void EnsureShader()
    {
        if (_loaded) return;
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The world canvas shader did not compile (OpenGL 3.3 is needed).");
        _viewProjection = Raylib.GetShaderLocation(_shader, "u_viewProjection");
        _toPlane = Raylib.GetShaderLocation(_shader, "u_toPlane");
        _clip = Raylib.GetShaderLocation(_shader, "u_clip");
        _clipOn = Raylib.GetShaderLocation(_shader, "u_clipOn");
        _loaded = true;
    }

    private void SetMatrix(int location, in Matrix4x4 m)
    {
        // Column after column, as GLSL's mat4(c0, c1, c2, c3) takes them.
        for (int c = 0; c < 4; c++)
            for (int r = 0; r < 4; r++)
                _matrix[c * 4 + r] = m[r, c];
        Raylib.SetShaderValueV(_shader, location, _matrix, ShaderUniformDataType.Vec4, 4);
    }

    public void Dispose()
    {
        if (!_loaded) return;
        Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}
