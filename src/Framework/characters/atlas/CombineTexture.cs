using Engine;

namespace Tovrell;

/// <summary>
/// How the atlas baker draws one renderer's textures into its rectangle: it fills the rig's quad for the
/// rectangle, puts the source material's textures on its drawing material, and the rig's camera renders it.
/// </summary>
public class CombineTexture
{
    /// <summary>The shader of the drawing material, looked up by name.</summary>
    public string shaderName = "";

    /// <summary>The drawing material, made by <see cref="Ready"/>.</summary>
    protected Material? material;

    /// <summary>Makes the drawing material from <see cref="shaderName"/>.</summary>
    /// <exception cref="InvalidOperationException">No shader has that name.</exception>
    public void Ready()
    {
        Shader shader = Shader.Find(shaderName) ?? throw new InvalidOperationException($"No shader named \"{shaderName}\" for the atlas drawing material.");
        material = new Material(shader) { name = "Atlas drawing" };
    }

    /// <summary>
    /// Draws every (renderer, rectangle) of <paramref name="offsetScales"/> in turn: one camera render per
    /// rectangle over what the target already holds.
    /// </summary>
    public void Combine(Camera camera, MeshRenderer render, MeshFilter filter, Dictionary<Renderer, Rect> offsetScales, int resolution)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(render);
        ArgumentNullException.ThrowIfNull(filter);
        ArgumentNullException.ThrowIfNull(offsetScales);
        if (material is null) throw new InvalidOperationException("The drawing strategy is not ready: call Ready first.");
        render.sharedMaterial = material;
        // The camera sees -0.5..0.5; the strategy says where its panel's 0 lies in that square.
        filter.transform.localPosition = panelOrigin;
        foreach ((Renderer renderer, Rect rect) in offsetScales)
        {
            FillPanel(filter, rect, resolution);
            SetTexture(renderer.sharedMaterial!);
            camera.Render();
        }
        Clear();
    }

    /// <summary>Where, in the rig camera's view square, the panel's coordinate 0 lies.</summary>
    protected virtual Vector3 panelOrigin => Vector3.zero;

    /// <summary>Gives the quad's mesh the panel for one rectangle (pixels of a <paramref name="resolution"/>-wide target).</summary>
    protected virtual void FillPanel(MeshFilter filter, Rect rect, int resolution) { }

    /// <summary>Puts the source material's textures on the drawing material.</summary>
    protected virtual void SetTexture(Material scr) { }

    /// <summary>Takes the textures off the drawing material after the last rectangle.</summary>
    protected virtual void Clear() { }
}
