using Engine;

namespace Tovrell;

/// <summary>Loads a UI effect template by name and attaches an instance under its own object.</summary>
public class UIEffectLoad : MonoBehaviour
{
    public string EffPrefabName = "";
    public string _uiEffPath = "Assets/Arts/Effects/Prefabs/UI/";
    public GameObject? _effObj;

    private void Awake()
    {
        if (_effObj)
            return;
        string path = string.Format("{0}{1}.prefab", _uiEffPath, EffPrefabName).ToLowerInvariant();
        ResourceManager.LoadAssetAsync(path, typeof(GameObject), OnLoaded);
    }

    private void OnLoaded(Engine.Object? asset)
    {
        // A component gone before its effect arrived places nothing; a missing effect is no error.
        if (!this || asset is not GameObject template || !template)
            return;
        Instantiate(template, transform, false);
    }
}
