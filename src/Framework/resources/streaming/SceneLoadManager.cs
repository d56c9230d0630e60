using Engine;

/// <summary>
/// Streams a large scene's areas, NPCs and articles around the player: each item group reads one data asset at
/// start, then every reported move loads the entries that came near and destroys the objects of those gone far.
/// </summary>
public partial class SceneLoadManager : MonoBehaviour
{
    /// <summary>Kind of content of a group, and so of its data asset.</summary>
    public enum ItemsType
    {
        unknow = 0,
        scene = 1,
        npc = 2,
        articles = 3,
    }

    public List<BaseItems> listTypeItems = new();
    public float checkDistance = 25f;
    public float offsetDistance = 3f;
    public Vector3 playerLastPos;

    private void Start()
    {
        for (int i = 0; i < listTypeItems.Count; i++)
            listTypeItems[i]?.ReadDynamicFile(this);
    }

    /// <summary>Loads and unloads the content around <paramref name="playerPos"/> when it moved since the last report.</summary>
    /// <returns>Always true.</returns>
    public bool CheckDynamicInfo(Vector3 playerPos)
    {
        if (playerPos == playerLastPos)
            return true;
        playerLastPos = playerPos;
        for (int i = 0; i < listTypeItems.Count; i++)
            listTypeItems[i]?.CheckDynamicInfo(playerPos, checkDistance, offsetDistance);
        return true;
    }
}
