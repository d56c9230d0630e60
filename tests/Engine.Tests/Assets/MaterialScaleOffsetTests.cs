/*
 * Checks that a material's texture scale and offset can also be reached as one vector named after
 * the texture, and that the instancing flag survives saving and copying.
 */
namespace Engine.Tests.Assets;

public sealed class MaterialScaleOffsetTests
{
    [Fact]
    public void The_ST_vector_of_a_texture_is_its_scale_and_offset()
    {
        var m = new Material(Shader.Find("Standard")!);
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), m.GetVector("_MainTex_ST"));
        // The first two components are the scale and the last two the offset, so this gives scale
        // (0.25, 0.5) and offset (0.75, 0.125).
        m.SetVector("_MainTex_ST", new Vector4(0.25f, 0.5f, 0.75f, 0.125f));
        Assert.Equal(new Vector2(0.25f, 0.5f), m.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(0.75f, 0.125f), m.GetTextureOffset("_MainTex"));
        // Only the offset half changes: the vector goes from (0.25, 0.5, 0.75, 0.125) to (0.25,
        // 0.5, 0.5, 0).
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0f));
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.5f, 0f), m.GetVector("_MainTex_ST"));
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.5f, 0f), new Material(m).GetVector("_MainTex_ST"));
        m.SetVector("_ST", Vector4.one); // a bare suffix is an ordinary vector
        Assert.Equal(Vector4.one, m.GetVector("_ST"));
    }

    [Fact]
    public void The_instancing_flag_is_part_of_the_material_file_and_of_copies()
    {
        var m = new Material(Shader.Find("Standard")!) { enableInstancing = true };
        Assert.True(MaterialJson.Read(MaterialJson.Write(m), "copy", null).enableInstancing);
        Assert.True(new Material(m).enableInstancing);
        // A file that does not mention the flag reads as false.
        Assert.False(MaterialJson.Read("{\"shader\":\"Standard\"}"u8, "plain", null).enableInstancing);
    }
}
