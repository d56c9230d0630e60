/*
 * Turns the engine's cameras, lights and renderers into Raylib draw calls, and answers the
 * engine's requests to render a camera, read the screen or blit to it. Draw runs the frame: lights
 * are gathered once, then for each camera DrawCamera has Gather fill the shared item lists and
 * works through them, with DrawOne binding matrices, textures and surface values. Those lists are
 * reused, so one camera must be finished before the next is gathered. EnsureResources has to run
 * before the cameras are drawn, because the shader and materials are made on first use. A pending
 * screen blit is drawn after the cameras.
 */
using System.Runtime.InteropServices;
using Engine.Desktop.UI;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws the 3D view: every enabled camera in ascending depth (cameras with a target texture first, read back into
/// the texture's pixels), each clearing its pixel rectangle by its clear flags, then its renderers' opaque sub-meshes
/// by render queue and the blended ones far to near. World-space canvases, and camera canvases with their camera,
/// are drawn among the blended surfaces, depth-tested against the scene. Also the engine's
/// <see cref="IGraphicsDevice"/> in the window.
/// </summary>
/// <remarks>
/// The engine's matrices (left-handed world, camera space flipped to look down -Z) reach the program as they are,
/// so the only change of handedness is the camera's Z flip. Triangles are drawn from both sides, which keeps
/// content of either winding visible.
/// </remarks>
public sealed unsafe partial class SceneDrawer : IFrameDrawer, IGraphicsDevice, IDisposable
{
    private const uint GlDepthBufferBit = 0x100;

    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures = new();
    /// <summary>
    /// Card-side render targets by the texture's instance ID. Version is the texture's update count
    /// when card and CPU pixels last agreed, so a different count means that something else has
    /// written the pixels since.
    /// </summary>
    private readonly Dictionary<int, (RenderTexture Source, RlRenderTexture Target, int Version)> _targets = new();
    /// <summary>
    /// One reusable strip mesh per line, trail or particle renderer, with its owner kept so that
    /// FreeDeadTargets can tell when it was destroyed.
    /// </summary>
    private readonly Dictionary<int, (Renderer Owner, Engine.Mesh Mesh)> _ribbons = new();
    private readonly Dictionary<int, Matrix4x4> _staticPlacements = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly (Vector3, float, Color)[] _points = new (Vector3, float, Color)[SceneShader.MaxPointLights];
    private readonly HashSet<int> _skinnedThisFrame = new();
    private readonly Plane[] _frustum = new Plane[6];
    private readonly List<int> _deadTargets = new();
    private readonly List<Canvas> _canvases = new();
    private readonly WorldCanvasDrawer _worldUi = new();
    private SceneShader? _shader;
    private RlMaterial _material;
    private Material? _ribbonMaterial;
    private Vector3 _lightDirection;
    private Color _lightColour;
    private int _pointCount;
    private (Texture Source, Material? Material, int Pass)? _screenBlit;
    private bool _warnedScreenRender;
    private bool _depthClearMissing;
    private bool _disposed;

    /// <summary>Adds a scene drawer (order 0) and the screen-capture step (last) to <paramref name="host"/> and makes it the engine's graphics device.</summary>
    public static SceneDrawer Install(DesktopHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var drawer = new SceneDrawer();
        host.AddDrawer(drawer);
        host.AddDrawer(new ScreenCaptureDrawer(drawer));
        host.AddDrawer(new OverlayMeshDrawer(drawer));
        Graphics.device = drawer;
        return drawer;
    }

    /// <inheritdoc/>
    public int Order => 0;

    /// <summary>Sub-meshes drawn in the last frame (all cameras).</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <inheritdoc/>
    public void Draw(DrawContext context)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        EnsureResources();
        DrawCallsLastFrame = 0;
        _skinnedThisFrame.Clear();
        // Canvases drawn in the world follow cameras moved late in the frame.
        CanvasUpdateRegistry.PerformUpdate();
        Camera.GetCamerasInDrawOrder(_cameras);
        GatherLights();
        // Target cameras go first so that a screen camera whose materials show such a texture
        // samples this frame's picture. A camera whose target was destroyed fails this test and
        // passes the one below, so it draws to the window.
        foreach (Camera camera in _cameras)
            if (camera.targetTexture is { } rt && rt) RenderToTarget(camera);
        foreach (Camera camera in _cameras)
            if (camera.targetTexture is not { } rt || !rt) DrawCamera(camera, context.Width, context.Height);
        DrawScreenBlit(context.Width, context.Height);
        _meshes.EndFrame();
        _textures.EndFrame();
        if (context.FrameIndex % 60 == 0) FreeDeadTargets();
    }

    // Render targets of destroyed textures (released temporaries, for instance) leave the card, and the
    // strips of destroyed lines, trails and particle renderers are forgotten.
    private void FreeDeadTargets()
    {
        _deadTargets.Clear();
        foreach (var (key, entry) in _targets) if (!entry.Source || !entry.Source.IsCreated()) _deadTargets.Add(key);
        foreach (int key in _deadTargets)
        {
            Raylib.UnloadRenderTexture(_targets[key].Target);
            _targets.Remove(key);
        }
        _deadTargets.Clear();
        foreach (var (key, entry) in _ribbons) if (!entry.Owner) _deadTargets.Add(key);
        foreach (int key in _deadTargets) _ribbons.Remove(key);
    }

    /// <inheritdoc/>
    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.targetTexture is not { } rt || !rt)
        {
            // The screen is drawn once per frame by the window; a manual draw onto it would be overdrawn.
            if (!_warnedScreenRender) Debug.LogWarning("Camera.Render without a target texture draws nothing: the window draws its cameras every frame.");
            _warnedScreenRender = true;
            return;
        }
        EnsureResources();
        GatherLights();
        RenderToTarget(camera);
    }

    /// <inheritdoc/>
    public bool ReadScreen(RectInt area, Span<Color32> into)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw <= 0 || sh <= 0 || into.Length < area.width * area.height) return false;
        Rlgl.DrawRenderBatchActive();
        byte* data = Rlgl.ReadScreenPixels(sw, sh);
        if (data == null) return false;
        try
        {
            // The read gives rows from the top; the engine counts them from the bottom.
            for (int y = 0; y < area.height; y++)
            {
                // Casting to uint turns a negative row into a huge number, so one comparison
                // rejects both sides: -1 becomes 4294967295. Rows and columns outside the window
                // are skipped, which leaves the caller's values there untouched while the result
                // is still true.
                int sy = area.y + y;
                if ((uint)sy >= (uint)sh) continue;
                byte* row = data + (sh - 1 - sy) * sw * 4;
                for (int x = 0; x < area.width; x++)
                {
                    int sx = area.x + x;
                    if ((uint)sx >= (uint)sw) continue;
                    byte* p = row + sx * 4;
                    into[y * area.width + x] = new Color32(p[0], p[1], p[2], p[3]);
                }
            }
        }
        finally
        {
            Raylib.MemFree(data);
        }
        return true;
    }

    /// <inheritdoc/>
    public void BlitToScreen(Texture source, Material? material, int pass) => _screenBlit = (source, material, pass);

    private void EnsureResources()
    {
        // Made on first use rather than in the constructor, since they need an open graphics
        // context. The ribbon material serves a line, trail or particle renderer that has no first
        // material of its own.
        if (_shader is not null) return;
        _shader = new SceneShader();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _ribbonMaterial = new Material(Engine.Shader.Find(ShaderLibrary.UnlitColor)!) { name = "Line" };
    }

    private void GatherLights()
    {
        Light.GetActiveLights(_lights);
        // A usable RenderSettings.sun wins whatever its intensity. Without one, the brightest
        // directional light is taken: of 0.8, 1.2 and 1.2 the first 1.2 stays, because a later
        // light must be strictly brighter.
        Light? sun = RenderSettings.sun is { } s && s && s.isActiveAndEnabled ? s : null;
        // Lights of the other types all go in as points, in list order, until the array is full;
        // the rest give no light.
        _pointCount = 0;
        foreach (Light l in _lights)
        {
            if (l.type == LightType.Directional)
            {
                if (sun is null || (!ReferenceEquals(sun, RenderSettings.sun) && l.intensity > sun.intensity)) sun = l;
            }
            else if (_pointCount < _points.Length)
                _points[_pointCount++] = (l.transform.position, l.range, l.color * l.intensity);
        }
        _lightDirection = sun is null ? Vector3.down : sun.transform.forward;
        _lightColour = sun is null ? Color.black : sun.color * sun.intensity;
    }

    private void RenderToTarget(Camera camera)
    {
        RenderTexture rt = camera.targetTexture!;
        int key = rt.GetInstanceID();
        // A new or resized texture gets a fresh target with version int.MinValue, which makes the
        // check below upload its CPU pixels. On a missing key the out value is default with ID 0,
        // and nothing is unloaded.
        if (!_targets.TryGetValue(key, out var target) || target.Target.Texture.Width != rt.width || target.Target.Texture.Height != rt.height)
        {
            if (target.Target.Id != 0) Raylib.UnloadRenderTexture(target.Target);
            target = (rt, Raylib.LoadRenderTexture(rt.width, rt.height), int.MinValue);
        }
        if (target.Version != rt.updateCount)
        {
            // The pixels changed since the last read-back (a blit, a fill): cameras that do not clear draw over them.
            fixed (Color32* p = rt.GetPixelData()) Raylib.UpdateTexture(target.Target.Texture, p);
            target.Version = rt.updateCount;
        }
        _targets[key] = target;
        Raylib.BeginTextureMode(target.Target);
        DrawCamera(camera, rt.width, rt.height);
        Raylib.EndTextureMode();
        byte* data = (byte*)Rlgl.ReadTexturePixels(target.Target.Texture.Id, rt.width, rt.height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return;
        try
        {
            new ReadOnlySpan<Color32>(data, rt.width * rt.height).CopyTo(rt.GetPixelData());
            // MarkChanged lets the texture cache notice the new picture. The count is stored after
            // it, so the drawer's own read-back does not look like an outside change that must be
            // sent to the card again.
            rt.MarkChanged();
            _targets[key] = (rt, target.Target, rt.updateCount);
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    private void DrawCamera(Camera camera, int targetWidth, int targetHeight)
    {
        Rect pr = camera.pixelRect;
        int x = (int)MathF.Round(pr.x), y = (int)MathF.Round(pr.y), w = (int)MathF.Round(pr.width), h = (int)MathF.Round(pr.height);
        // A rectangle that rounds to nothing draws nothing. Round sends halves to the even number,
        // so a width of 0.5 becomes 0 and 1.5 becomes 2.
        if (w <= 0 || h <= 0) return;
        Camera.current = camera;
        try
        {
            // Raylib queues 2D drawing, so what is waiting must go out before the viewport and the
            // depth state change under it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(x, y, w, h);
            Clear(camera, x, y, w, h);
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            Gather(camera);
            Matrix4x4 viewProjection = camera.projectionMatrix * camera.worldToCameraMatrix;
            _shader!.SetLights(_lightDirection, _lightColour, RenderSettings.ambientLight, _points.AsSpan(0, _pointCount));
            Rlgl.EnableDepthMask();
            // Opaque surfaces replace what is behind them, whatever alpha their texture holds.
            Rlgl.DisableColorBlend();
            foreach (DrawItem item in _opaque) DrawOne(item, viewProjection);
            // Blended surfaces are still tested against the opaque depth but write none, otherwise
            // one could hide parts of another that is drawn after it.
            Rlgl.DisableDepthMask();
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            foreach (DrawItem item in _transparent)
            {
                // Canvas items carry null for renderer, mesh and material, so they must be picked
                // out before DrawOne would use those.
                if (item.Canvas is { } canvas) DrawCanvas(canvas, viewProjection);
                else DrawOne(item, viewProjection);
            }
        }
        finally
        {
            // Raylib's later 2D drawing relies on this state, so it is put back even after an
            // exception. The depth mask matters to the next camera too: with it off, a depth clear
            // writes nothing.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.Viewport(0, 0, targetWidth, targetHeight);
            Camera.current = null;
        }
    }

    private void Clear(Camera camera, int x, int y, int w, int h)
    {
        if (camera.clearFlags == CameraClearFlags.Nothing) return;
        // A clear ignores the viewport but obeys the scissor rectangle, so without this a camera
        // covering half the window would wipe the other half as well.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (camera.clearFlags == CameraClearFlags.Depth)
        {
            ClearDepth();
        }
        else
        {
            Color32 c = camera.backgroundColor;
            Rlgl.ClearColor(c.r, c.g, c.b, c.a);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    private void ClearDepth()
    {
        // Clearing with the depth bit alone keeps the colours that earlier cameras drew. If the
        // library or its entry point cannot be loaded, the flag ends further attempts and the
        // depth buffer stays as it is.
        if (_depthClearMissing) return;
        try
        {
            GlClear(GlDepthBufferBit);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _depthClearMissing = true;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    /// <summary>
    /// Fills both lists for one camera and sorts them. The items refer to uploads that a later call
    /// may free, since baking a strip for another camera can replace its mesh, so they must be
    /// drawn before the next call.
    /// </summary>
    private void Gather(Camera camera)
    {
        _opaque.Clear();
        _transparent.Clear();
        Renderer.GetActiveRenderers(_renderers);
        Vector3 eye = camera.transform.position;
        GeometryUtility.CalculateFrustumPlanes(camera.projectionMatrix * camera.worldToCameraMatrix, _frustum);
        int sequence = 0;
        foreach (Renderer r in _renderers)
        {
            if (!camera.DrawsLayer(r.gameObject.layer) || IsOverlayMesh(r)) continue;
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            bool ribbon = r is LineRenderer or TrailRenderer or ParticleSystemRenderer;
            Bounds bounds = ribbon ? default : r.bounds;
            // Strips and particles are rebuilt facing each camera; their bounds would cost as much as drawing them.
            if (!ribbon && !GeometryUtility.TestPlanesAABB(_frustum, bounds)) continue;
            GpuMesh[]? subMeshes;
            // Skinned meshes, strips and particles keep the identity, so their vertices are used
            // as world positions; a mesh renderer is placed by its matrix.
            Matrix4x4 model = Matrix4x4.identity;
            switch (r)
            {
                case MeshRenderer mr:
                    if (mr.sharedMesh is not { } mesh || !mesh) continue;
                    subMeshes = _meshes.Get(mesh, mesh, dynamic: false);
                    model = mr.isPartOfStaticBatch ? StaticPlacement(mr) : r.transform.localToWorldMatrix;
                    break;
                case SkinnedMeshRenderer smr:
                    subMeshes = Skinned(smr);
                    break;
                case LineRenderer or TrailRenderer or ParticleSystemRenderer:
                    subMeshes = Ribbon(r, camera.transform);
                    break;
                default:
                    continue;
            }
            if (subMeshes is null) continue;
            // The squared distance sorts the same as the true one (3 and 4 give 9 and 16) and
            // saves the root. Strips have no bounds here and are measured from their transform.
            float distance = ((ribbon ? r.transform.position : bounds.center) - eye).sqrMagnitude;
            for (int s = 0; s < subMeshes.Length; s++)
            {
                if (subMeshes[s].IsEmpty) continue;
                Material? material = r.GetSharedMaterialAt(s) ?? (ribbon && s == 0 ? _ribbonMaterial : null);
                if (material is null || !material) continue;
                var item = new DrawItem
                {
                    Renderer = r, Mesh = subMeshes[s], Material = material, Model = model,
                    Queue = material.renderQueue, SortingLayer = r.sortingLayerID, SortingOrder = r.sortingOrder, Distance = distance, Sequence = sequence++,
                };
                (ShaderLibrary.IsTransparent(material) ? _transparent : _opaque).Add(item);
            }
        }
        // The counter runs on by reference, so canvases get later numbers than renderers.
        // List.Sort does not keep the order of equal items; the sequence number settles ties by
        // gathering order.
        GatherCanvases(camera, eye, ref sequence);
        _opaque.Sort(DrawItem.OpaqueOrder);
        _transparent.Sort(DrawItem.TransparentOrder);
    }

    // Canvases are blended like transparent surfaces, sorted among them by their sorting order and distance.
    private void GatherCanvases(Camera camera, Vector3 eye, ref int sequence)
    {
        // SortingLayer stays 0 for canvases. Within queue 3000 and layer 0, a canvas with order 1
        // is drawn after a surface with order 0 however far away it is; distance decides between
        // equal orders.
        UIDrawList.GetSceneCanvases(camera, _canvases);
        foreach (Canvas c in _canvases)
        {
            _transparent.Add(new DrawItem
            {
                Canvas = c, Renderer = null!, Mesh = null!, Material = null!, Model = Matrix4x4.identity,
                Queue = TransparentQueue, SortingOrder = c.sortingOrder, Distance = (c.transform.position - eye).sqrMagnitude, Sequence = sequence++,
            });
        }
        _canvases.Clear();
    }

    private const int TransparentQueue = 3000;

    private void DrawCanvas(Canvas canvas, in Matrix4x4 viewProjection)
    {
        _worldUi.Draw(canvas, viewProjection, _textures);
        DrawCallsLastFrame++;
    }

    // A statically batched renderer promised not to move: its placement is taken once.
    private Matrix4x4 StaticPlacement(MeshRenderer renderer)
    {
        // While the renderer counts as part of a static batch, moving its transform later does not
        // change where it is drawn, because a stored entry is not refreshed.
        int key = renderer.GetInstanceID();
        if (!_staticPlacements.TryGetValue(key, out Matrix4x4 m))
        {
            m = renderer.transform.localToWorldMatrix;
            _staticPlacements[key] = m;
        }
        return m;
    }

    private GpuMesh[]? Skinned(SkinnedMeshRenderer smr)
    {
        if (smr.sharedMesh is not { } mesh || !mesh) return null;
        // Get has to come before the skinning, as it supplies the sub-meshes that UpdatePositions
        // then overwrites. For a second camera in the same frame Add returns false, UpdateSkinning
        // is not called, and the positions already uploaded are used.
        GpuMesh[] subMeshes = _meshes.Get(smr, mesh, dynamic: true);
        // Skinned once per frame, whatever the number of cameras.
        if (_skinnedThisFrame.Add(smr.GetInstanceID()) && smr.UpdateSkinning())
            foreach (GpuMesh g in subMeshes) g.UpdatePositions(smr.skinnedVertices, smr.skinnedNormals);
        return subMeshes;
    }

    private GpuMesh[]? Ribbon(Renderer owner, Transform eye)
    {
        int key = owner.GetInstanceID();
        if (!_ribbons.TryGetValue(key, out var entry)) _ribbons[key] = entry = (owner, new Engine.Mesh { name = owner.name + " strip" });
        Engine.Mesh mesh = entry.Mesh;
        // Strips and particles face the camera, so they are baked again for every camera.
        if (owner is LineRenderer line) line.BakeMesh(mesh, eye.position);
        else if (owner is TrailRenderer trail) trail.BakeMesh(mesh, eye.position);
        else ((ParticleSystemRenderer)owner).BakeMesh(mesh, eye.position, eye.up);
        // An empty bake gives null and the renderer is skipped. Otherwise the cache compares the
        // baked mesh's update count and uploads the whole strip again when it changed.
        return mesh.vertexCount == 0 ? null : _meshes.Get(owner, mesh, dynamic: false);
    }

    private static readonly int s_color = Engine.Shader.PropertyToID("_Color");
    private static readonly int s_mainTex = Engine.Shader.PropertyToID("_MainTex");
    private static readonly int s_mainTexST = Engine.Shader.PropertyToID("_MainTex" + Material.ScaleOffsetSuffix);

    /// <summary>
    /// Tint, main texture and its scale and offset are looked up in the renderer's property block
    /// first and in the material second, so one renderer can differ from others sharing its
    /// material. Blending and depth writes must be set by the caller.
    /// </summary>
    private void DrawOne(in DrawItem item, in Matrix4x4 viewProjection)
    {
        Material m = item.Material;
        Renderer r = item.Renderer;
        MaterialPropertyBlock? block = r.propertyBlock;
        Color tint = block is not null && block.HasColor(s_color) ? block.GetColor(s_color) : m.HasProperty("_Color") ? m.color : Color.white;
        Texture? main = block is not null && block.HasTexture(s_mainTex) ? block.GetTexture(s_mainTex) : m.mainTexture;
        Vector2 scale = m.GetTextureScale("_MainTex"), offset = m.GetTextureOffset("_MainTex");
        // The vector holds both pairs: (2, 3, 0.5, 0) means scale (2, 3) and offset (0.5, 0), and
        // it replaces the material's values as a whole.
        if (block is not null && block.HasVector(s_mainTexST))
        {
            Vector4 st = block.GetVector(s_mainTexST);
            (scale, offset) = (new Vector2(st.x, st.y), new Vector2(st.z, st.w));
        }

        int mode;
        Texture2D? lightmap = null;
        switch (ShaderLibrary.KindOf(m.shader))
        {
            case ShaderKind.Unlit:
            case ShaderKind.Blit:
                mode = SceneShader.ModeUnlit;
                break;
            case ShaderKind.UI:
                mode = SceneShader.ModeVertexColour;
                break;
            // A missing or destroyed lightmap falls back to the lit mode, so the surface is still
            // shaded by the gathered lights.
            case ShaderKind.Lightmapped:
                lightmap = LightmapSettings.GetColorLightmap(r.lightmapIndex);
                mode = lightmap is not null && lightmap ? SceneShader.ModeLightmapped : SceneShader.ModeLit;
                break;
            default:
                // Baked surfaces take their light from their lightmap, like the lightmapped shader.
                lightmap = r.lightmapIndex >= 0 ? LightmapSettings.GetColorLightmap(r.lightmapIndex) : null;
                mode = lightmap is not null && lightmap ? SceneShader.ModeLightmapped : SceneShader.ModeLit;
                break;
        }
        bool rgbm = !ShaderLibrary.IsKeywordActive(m, ShaderLibrary.PlainLightmapKeyword);
        _shader!.SetMatrices(viewProjection * item.Model, item.Model);
        _shader.SetSurface(mode, rgbm, tint, new Vector4(scale.x, scale.y, offset.x, offset.y), r.lightmapScaleOffset);
        _material.Maps[0].Texture = _textures.Get(main);
        // White, because the tint already reaches the shader through SetSurface. In the same way
        // DrawMesh takes the identity, because SetMatrices has already placed the model.
        _material.Maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        _material.Maps[1].Texture = lightmap is not null ? _textures.Get(lightmap) : _textures.White;
        Raylib.DrawMesh(item.Mesh.Mesh, _material, System.Numerics.Matrix4x4.Identity);
        DrawCallsLastFrame++;
    }

    private void DrawScreenBlit(int width, int height)
    {
        if (_screenBlit is not { } blit) return;
        // Cleared first, so a request is drawn once and does not return next frame, even if the
        // blit throws.
        _screenBlit = null;
        Texture source = blit.Source;
        RenderTexture? temp = null;
        if (blit.Material is not null)
        {
            temp = RenderTexture.GetTemporary(width, height);
            Graphics.Blit(source, temp, blit.Material, blit.Pass);
            source = temp;
        }
        var tex = _textures.Get(source);
        // Engine rows run bottom-up; the window draws images top-down, hence the flipped source rectangle.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, width, height),
            System.Numerics.Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        RenderTexture.ReleaseTemporary(temp);
    }

    /// <summary>Frees what the drawer put on the graphics card; the window must still be open.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Another device may have been set since Install; it is left in place.
        if (ReferenceEquals(Graphics.device, this)) Graphics.device = null;
        _meshes.Dispose();
        _textures.Dispose();
        _worldUi.Dispose();
        foreach (var (_, target, _) in _targets.Values) Raylib.UnloadRenderTexture(target);
        _targets.Clear();
        if (_shader is not null)
        {
            // The material holds a copy of the shader's handle, which is detached before the
            // shader is freed.
            _material.Shader = default;
            _shader.Dispose();
            _shader = null;
        }
    }
}
