using Engine;

/// <summary>Adds a lightmapped template's own lightmaps to the installed ones when an instance is created.</summary>
/// <remarks>
/// A lightmap already installed (by an earlier instance of the same template) is reused at its index, so
/// streaming the same template in and out does not grow the installed list.
/// </remarks>
public class PrefabLightmapData : MonoBehaviour
{
    [Serializable]
    public struct RendererInfo
    {
        public Renderer renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    public RendererInfo[] m_RendererInfo = [];
    public Texture2D[] m_Lightmaps = [];

    private void Awake()
    {
        if (m_RendererInfo is null || m_RendererInfo.Length == 0)
            return;
        var installed = new List<LightmapData>(LightmapSettings.lightmaps);
        int[] indexOf = new int[m_Lightmaps?.Length ?? 0];
        for (int i = 0; i < indexOf.Length; i++)
        {
            Texture2D texture = m_Lightmaps![i];
            int at = installed.FindIndex(l => texture && ReferenceEquals(l.lightmapColor, texture));
            if (at < 0)
            {
                at = installed.Count;
                installed.Add(new LightmapData { lightmapColor = texture });
            }
            indexOf[i] = at;
        }
        foreach (RendererInfo info in m_RendererInfo)
        {
            if (!info.renderer)
                continue;
            info.renderer.lightmapIndex = (uint)info.lightmapIndex < (uint)indexOf.Length ? indexOf[info.lightmapIndex] : -1;
            info.renderer.lightmapScaleOffset = info.lightmapOffsetScale;
        }
        LightmapSettings.lightmaps = installed.ToArray();
    }
}
