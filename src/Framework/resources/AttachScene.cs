using Engine;

namespace Tovrell;

/// <summary>Attaches a scene template under the scene root while enabled and destroys it with itself; open to Lua.</summary>
public class AttachScene : MonoBehaviour
{
    public string scenePrefab = "";
    public string sceneRootName = "UISceneRoot";
    public string goodsRootName = "SceneChildRoot";
    private Transform? _root;
    private Transform? _sceneRoot;
    private GameObject? _gameObject;

    private void Awake()
    {
        if (!_sceneRoot)
            _sceneRoot = GameObject.Find(sceneRootName)?.transform;
    }

    private void OnEnable()
    {
        if (!_gameObject && !string.IsNullOrEmpty(scenePrefab))
        {
            if (ResourceManager.LoadAsset(scenePrefab, typeof(GameObject)) is GameObject template && template)
            {
                _gameObject = Instantiate(template, _sceneRoot ? _sceneRoot : null, false);
                _gameObject.name = template.name;
            }
            else
            {
                // Tried again at the next enabling.
                Debug.LogError("AttachScene on \"" + name + "\": the template \"" + scenePrefab + "\" does not load; nothing is attached");
            }
        }
        if (_gameObject)
            _gameObject!.SetActive(true);
    }

    private void OnDestroy()
    {
        if (_gameObject)
            Destroy(_gameObject!);
    }

    /// <summary>The attached instance, or null.</summary>
    public GameObject? GetSceneObject() => _gameObject ? _gameObject : null;

    /// <summary>The instance's transform at the path <see cref="goodsRootName"/> (null when it has none), cached.</summary>
    /// <exception cref="InvalidOperationException">Nothing is attached yet.</exception>
    public Transform? GetRootTransform()
    {
        if (_root)
            return _root;
        if (!_gameObject)
            throw new InvalidOperationException("AttachScene on \"" + name + "\" has no instance of \"" + scenePrefab + "\" yet; enable it with a template that loads first.");
        _root = _gameObject!.transform.Find(goodsRootName);
        return _root;
    }
}
