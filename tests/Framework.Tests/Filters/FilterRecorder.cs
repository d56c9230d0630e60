using Engine;
using Engine.Rendering;
using Tovrell;

namespace Framework.Tests.Filters;

/// <summary>
/// Stands in for the filter shaders: every filter's built-in material runs a shader whose passes write nothing
/// and record the pass, its source and destination, and a copy of the material as it was at that blit.
/// </summary>
public sealed class FilterRecorder
{
    public sealed record Blit(string Filter, int Pass, Texture Source, RenderTexture Dest, Material Material);

    public readonly List<Blit> Blits = new();

    public FilterRecorder()
    {
        foreach (string filter in ImageFilterShaders.FilterNames)
        {
            string shader = "Test/Record " + filter;
            var passes = new ImagePass[5];
            for (int i = 0; i < passes.Length; i++)
            {
                int pass = i;
                passes[i] = (m, src, dest) => Blits.Add(new Blit(filter, pass, src, dest, new Material(m)));
            }
            ShaderLibrary.Register(new ShaderDefinition(shader, passes));
            string name = filter;
            Resources.Register<Material>(ImageFilterShaders.MaterialPath(name), () => new Material(Shader.Find(shader)!) { name = name });
        }
    }

    public IEnumerable<Blit> Of(string filter) => Blits.Where(b => b.Filter == filter);
}
