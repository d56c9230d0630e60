/*
 * Checks that the leading version number of an OpenGL version string decides the shader level, and
 * that versions too old or unreadable give 0.
 */
using Engine;

namespace Engine.Tests.Platform;

public sealed class ShaderLevelTests
{
    [Theory]
    [InlineData("3.3 (Core Profile) Mesa 22.3.6", 35)]
    [InlineData("4.0", 45)]
    [InlineData("4.4 Mesa", 45)]
    [InlineData("4.5 (Core Profile) Mesa 24.2", 50)]
    [InlineData("4.6.0 NVIDIA 550.54", 50)]
    [InlineData("3.1 Mesa", 0)]
    [InlineData("", 0)]
    [InlineData("OpenGL ES", 0)]
    public void Gl_versions_map_to_shader_levels(string version, int level) =>
        Assert.Equal(level, SystemInfo.ShaderLevelOfGlVersion(version));
}
