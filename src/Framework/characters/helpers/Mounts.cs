using Engine;

namespace Tovrell;

/// <summary>Indexed attachment points of an object, set in its template.</summary>
public class Mounts : MonoBehaviour
{
    [SerializeField] protected List<Transform?> _mounts = new();

    /// <summary>Attachment point <paramref name="mount"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index lies outside the list.</exception>
    public virtual Transform? GetMount(int mount)
    {
        if ((uint)mount >= (uint)_mounts.Count)
            throw new ArgumentOutOfRangeException(nameof(mount), mount, $"mount index {mount} is outside the {_mounts.Count} mounts of \"{name}\"");
        return _mounts[mount];
    }
}
