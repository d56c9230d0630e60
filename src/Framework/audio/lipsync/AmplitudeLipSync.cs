using System.Collections;
using Engine;
using Engine.Audio;

/// <summary>
/// Opens and closes a 3D character's mouth with the loudness of <see cref="audioSrc"/>: every
/// <see cref="audioUpdateDelay"/> seconds the mean of a short spectrum is taken, and every late frame one opening
/// between 0 and 1 blends each lip bone's local pose from its closed pose (taken at wake) toward its open pose.
/// </summary>
/// <remarks>
/// Invariant: entry i of the four pose lists belongs to lip bone i. A bone with no counterpart in the open pose's
/// hierarchy takes its closed pose as its target, so the later bones keep their own entries; bones with no entry
/// at all (before <see cref="SetTargetValue"/>) stay as they are.
/// </remarks>
public class LipSync : MonoBehaviour
{
    public AudioSource? audioSrc;
    public float audioUpdateDelay = 0.08f;
    public float blendSpeed = 0.01f;
    public List<Transform> lipBones = new();
    public List<Vector3> targetPosition = new();
    public List<Quaternion> targetRotation = new();
    public List<Vector3> basePosition = new();
    public List<Quaternion> baseRotation = new();
    public float average;
    public float oldAverage;
    public float curLerpValue;
    public float[]? sample;
    public int sampleSize = 64;
    public WaitForSeconds? updateSampleDelay;

    private void Awake()
    {
        foreach (Transform bone in lipBones)
        {
            basePosition.Add(bone ? bone.localPosition : Vector3.zero);
            baseRotation.Add(bone ? bone.localRotation : Quaternion.identity);
        }
    }

    private void OnEnable()
    {
        sample = new float[sampleSize];
        updateSampleDelay = new WaitForSeconds(audioUpdateDelay);
        StartCoroutine(UpdateSample());
    }

    private void OnDisable() => StopAllCoroutines();

    /// <summary>Takes the open pose from the bones of the same names under <paramref name="target"/>.</summary>
    public void SetTargetValue(Transform target)
    {
        targetPosition.Clear();
        targetRotation.Clear();
        for (int i = 0; i < lipBones.Count; i++)
        {
            Transform? match = lipBones[i] ? GetCorrespondingBone(target, lipBones[i]) : null;
            targetPosition.Add(match ? match!.localPosition : i < basePosition.Count ? basePosition[i] : Vector3.zero);
            targetRotation.Add(match ? match!.localRotation : i < baseRotation.Count ? baseRotation[i] : Quaternion.identity);
        }
    }

    /// <summary>The first transform in depth-first order under (and including) <paramref name="root"/> named as <paramref name="bone"/>.</summary>
    public Transform? GetCorrespondingBone(Transform root, Transform bone)
    {
        if (root.name == bone.name) return root;
        for (int i = 0; i < root.childCount; i++)
            if (GetCorrespondingBone(root.GetChild(i), bone) is { } found) return found;
        return null;
    }

    /// <summary>The sampling routine: the mean of the source's spectrum every <see cref="audioUpdateDelay"/> seconds.</summary>
    public IEnumerator UpdateSample()
    {
        while (true)
        {
            float sum = 0f;
            bool playing = audioSrc && audioSrc!.isPlaying;
            if (audioSrc && sample is not null)
            {
                if (playing) audioSrc!.GetSpectrumData(sample, 0, FFTWindow.BlackmanHarris);
                else Array.Clear(sample);
            }
            if (sample is not null) foreach (float v in sample) sum += v;
            if (playing)
            {
                oldAverage = average;
                average = sum / sampleSize;
            }
            yield return updateSampleDelay;
        }
    }

    private void LateUpdate() => Lerp();

    /// <summary>Moves the opening by this frame's step and blends the lip bones by it.</summary>
    public void Lerp()
    {
        if (average > oldAverage) curLerpValue += (average - oldAverage) * blendSpeed;
        else curLerpValue -= blendSpeed;
        curLerpValue = Math.Clamp(curLerpValue, 0f, 1f);
        int count = Math.Min(lipBones.Count, Math.Min(targetPosition.Count, basePosition.Count));
        for (int i = 0; i < count; i++)
        {
            Transform bone = lipBones[i];
            if (!bone) continue;
            bone.localPosition = Vector3.Lerp(basePosition[i], targetPosition[i], curLerpValue);
            bone.localRotation = Quaternion.Lerp(baseRotation[i], targetRotation[i], curLerpValue);
        }
    }
}
