using Engine;

namespace Tovrell;

/// <summary>
/// The localised text table: parallel lists of keys and texts stored in the asset "assets/strings/strings.asset",
/// loaded through the resource manager on first use. A key the table lacks reads as itself, so an untranslated
/// text shows its key.
/// </summary>
public class Strings : DataAsset
{
    public static string ASSET_PATH = DefaultAssetPath;

    private const string DefaultAssetPath = "assets/strings/strings.asset";

    public List<string> Keys = new();
    public List<string> Values = new();

    [NonSerialized]
    public Dictionary<string, string>? Map;

    private static Strings? instance;

    /// <summary>The table in use, loaded again whenever the held one no longer exists; an empty table (and a console warning) when the asset is missing.</summary>
    public static Strings Instance
    {
        get
        {
            if (Engine.Object.IsAlive(instance)) return instance!;
            // The load's use is kept for the life of the table, so its bundle stays loaded.
            var loaded = ResourceManager.LoadAsset(ASSET_PATH, typeof(Strings)) as Strings;
            if (loaded is null)
            {
                LogConsole.Warning(ASSET_PATH + " not exists", null);
                loaded = CreateInstance<Strings>();
            }
            instance = loaded;
            loaded.UpdateMap();
            return loaded;
        }
    }

    /// <summary>The text of <paramref name="key"/>, or the key itself when the table has none.</summary>
    public string Get(string key)
    {
        if (key is null) return "";
        return Map is not null && Map.TryGetValue(key, out string? text) ? text : key;
    }

    /// <summary>Replaces both lists and rebuilds the map.</summary>
    public void UpdateData(List<string> keys, List<string> values)
    {
        Keys = keys;
        Values = values;
        UpdateMap();
    }

    /// <summary>Rebuilds the map from the two lists.</summary>
    /// <exception cref="ArgumentException">A key appears twice.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><see cref="Values"/> is shorter than <see cref="Keys"/>.</exception>
    public void UpdateMap()
    {
        if (Keys is null) return;
        var map = new Dictionary<string, string>(Keys.Count, StringComparer.Ordinal);
        for (int i = 0; i < Keys.Count; i++) map.Add(Keys[i], Values[i]);
        Map = map;
    }

    /// <summary>Forgets the table in use, for tests.</summary>
    internal static void ResetState()
    {
        instance = null;
        ASSET_PATH = DefaultAssetPath;
    }
}
