namespace Engine.EventSystems;

/// <summary>One hit of a pointer raycast.</summary>
public struct RaycastResult
{
    private GameObject? _gameObject;

    public GameObject? gameObject { readonly get => _gameObject; set => _gameObject = value; }
    /// <summary>The raycaster that found the hit.</summary>
    public BaseRaycaster? module;
    public float distance;
    /// <summary>Position among the hits of its raycaster.</summary>
    public float index;
    /// <summary>Hierarchy draw position: higher is drawn later (on top).</summary>
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    public int displayIndex;

    public readonly bool isValid => module is not null && Object.IsAlive(_gameObject);

    public void Clear() => this = default;

    public override readonly string ToString() => isValid ? $"Name: {_gameObject!.name} depth: {depth} order: {sortingOrder}" : "";
}
