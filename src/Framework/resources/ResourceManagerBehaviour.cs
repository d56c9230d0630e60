using System.Collections;
using Engine;

namespace Tovrell;

/// <summary>
/// The resource manager's component on its persistent object: runs the manager's per-frame step and the
/// idle-collection routine, and shuts the manager down when its object is destroyed.
/// </summary>
public sealed class ResourceManagerBehaviour : MonoBehaviour
{
    private WaitUntil? waitUntil;

    /// <summary>Frames since the last idle collection.</summary>
    internal int countIndex;

    private void Start() => StartCoroutine(IdleCollection());

    private void Update()
    {
        countIndex++;
        ResourceManager.Step();
    }

    private void OnDestroy()
    {
        if (ResourceManager.IsManagerComponent(this))
            ResourceManager.Deinitialize();
    }

    private IEnumerator IdleCollection()
    {
        waitUntil = new WaitUntil(WaitFps);
        while (true)
        {
            yield return waitUntil;
            ResourceManager.RunIdleCollection();
            countIndex = 0;
        }
    }

    private bool WaitFps() => ResourceManager.IsIdleFrame(countIndex);
}
