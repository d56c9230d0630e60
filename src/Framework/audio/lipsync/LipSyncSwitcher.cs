using Engine;
using Engine.Audio;

namespace Labrin;

/// <summary>
/// Hands the lip sync a different skinned mesh renderer as playback passes set time points: point k ends
/// segment k, and <see cref="targetIndexs"/>[k] picks the renderer of that segment.
/// </summary>
public class LipSyncSwitcher : MonoBehaviour
{
    public AudioSource? audioSource;
    public LipSync? lipSync;
    public SkinnedMeshRenderer[] targets = [];
    /// <summary>Seconds of playback, ascending.</summary>
    public float[] keyTimePoints = [];
    public int[] targetIndexs = [];
    public int currentProgress;

    private void Start() => currentProgress = 0;

    private void Update()
    {
        if (!audioSource || !lipSync || keyTimePoints.Length == 0) return;
        float t = audioSource!.time;
        while (currentProgress < keyTimePoints.Length - 1 && t > keyTimePoints[currentProgress]) currentProgress++;
        while (currentProgress > 1 && t < keyTimePoints[currentProgress - 1]) currentProgress--;
        if (currentProgress < targetIndexs.Length && (uint)targetIndexs[currentProgress] < (uint)targets.Length)
            lipSync!.targetBlendShapeObject = targets[targetIndexs[currentProgress]];
    }

    /// <summary>Editor check: time points start at 0 or later and never fall; target indexes stay within the targets.</summary>
    internal void OnValidate()
    {
        if (keyTimePoints.Length > 0) keyTimePoints[0] = MathF.Max(0f, keyTimePoints[0]);
        for (int i = 0; i < keyTimePoints.Length - 1; i++) keyTimePoints[i] = MathF.Min(keyTimePoints[i], keyTimePoints[i + 1]);
        for (int i = 0; i < targetIndexs.Length; i++) targetIndexs[i] = Math.Clamp(targetIndexs[i], 0, Math.Max(0, targets.Length - 1));
    }
}
