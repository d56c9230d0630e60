using System.Collections.Immutable;
using Engine;
using Engine.Animation;
using Engine.Audio;

namespace Labrin;

/// <summary>
/// Moves a voiced character's mouth with the line playing on <see cref="audioSource"/>. In runtime mode the
/// recognizer names the vowel of every frame, and the vowel drives six blend-shape weights, two 2D-rig parameters
/// or the mouth animator; in baked mode the animator state named after the clip restarts whenever playback does.
/// </summary>
/// <remarks>The position of a vowel in its language's list is its blend slot.</remarks>
public class LipSync : MonoBehaviour
{
    public const int MAX_BLEND_VALUE_COUNT = 6;
    public static readonly ImmutableArray<string> vowelsJP = ["a", "i", "u", "e", "o"];
    public static readonly ImmutableArray<string> vowelsCN = ["a", "e", "i", "o", "u", "v"];

    public ELipSyncMethod lipSyncMethod = ELipSyncMethod.Runtime;
    public AudioSource? audioSource;
    public ERecognizerLanguage recognizerLanguage = ERecognizerLanguage.Chinese;
    public ETargetType targetType = ETargetType.BoneAni;
    public SkinnedMeshRenderer? targetBlendShapeObject;
    public Tovrell.MouthAnimator? targetMouth;
    /// <summary>The blend shapes chosen for the six slots (for the editor only).</summary>
    public string?[] propertyNames = new string?[MAX_BLEND_VALUE_COUNT];
    public float propertyMinValue;
    public float propertyMaxValue = 100f;
    public LipSyncLive2DHelper? targetLive2DHelper;
    public string? paramXName;
    public string? paramYName;
    public Vector2[] paramMaxValues = new Vector2[MAX_BLEND_VALUE_COUNT];
    public int windowSize = 1024;
    public float amplitudeThreshold = 0.15f;
    /// <summary>Slot weight change per second.</summary>
    public float moveTowardsSpeed = 8f;
    public LipSyncRuntimeRecognizer? runtimeRecognizer;
    public ImmutableArray<string> currentVowels = vowelsCN;
    public Dictionary<string, int> vowelToIndexDict = new();
    /// <summary>Per slot, the renderer's blend-shape index; -1 switches the slot off.</summary>
    public int[] propertyIndexs = new int[MAX_BLEND_VALUE_COUNT];
    public float[] targetBlendValues = new float[MAX_BLEND_VALUE_COUNT];
    public float[] currentBlendValues = new float[MAX_BLEND_VALUE_COUNT];
    public string? recognizeResult;
    public float currentPropertyXValue;
    public float currentPropertyYValue;
    public Animator? targetAnimator;
    public int lastTimeSamples;

    public ImmutableArray<string> CurrentVowels => currentVowels;

    private void Start() => InitializeRecognizer();

    /// <summary>Takes the language, window and threshold once and makes the recognizer.</summary>
    public void InitializeRecognizer()
    {
        currentVowels = recognizerLanguage == ERecognizerLanguage.Japanese ? vowelsJP : vowelsCN;
        for (int i = 0; i < currentVowels.Length; i++) vowelToIndexDict[currentVowels[i]] = i;
        runtimeRecognizer = new LipSyncRuntimeRecognizer(recognizerLanguage, windowSize, amplitudeThreshold);
    }

    private void Update()
    {
        if (lipSyncMethod == ELipSyncMethod.Baked)
        {
            UpdateBaked();
            return;
        }
        if (!audioSource || runtimeRecognizer is null) return;
        recognizeResult = runtimeRecognizer.RecognizeByAudioSource(audioSource!);
        Array.Clear(targetBlendValues);
        currentPropertyXValue = currentPropertyYValue = 0f;
        if (recognizeResult is not null && vowelToIndexDict.TryGetValue(recognizeResult, out int slot)) targetBlendValues[slot] = 1f;

        if (targetType == ETargetType.BoneAni)
        {
            if (targetMouth) targetMouth!.Play(recognizeResult);
            return;
        }
        float step = moveTowardsSpeed * Time.deltaTime;
        for (int i = 0; i < MAX_BLEND_VALUE_COUNT; i++)
        {
            if (propertyIndexs[i] == -1) continue;
            currentBlendValues[i] = Mathf.MoveTowards(currentBlendValues[i], targetBlendValues[i], step);
            if (targetType == ETargetType.BlendShape)
            {
                if (targetBlendShapeObject)
                    targetBlendShapeObject!.SetBlendShapeWeight(propertyIndexs[i], propertyMinValue + (propertyMaxValue - propertyMinValue) * currentBlendValues[i]);
            }
            else
            {
                currentPropertyXValue += paramMaxValues[i].x * currentBlendValues[i];
                currentPropertyYValue += paramMaxValues[i].y * currentBlendValues[i];
            }
        }
        if (targetType == ETargetType.Live2D && targetLive2DHelper)
        {
            if (paramXName is not null) targetLive2DHelper!.SetParamFloat(paramXName, currentPropertyXValue);
            if (paramYName is not null) targetLive2DHelper!.SetParamFloat(paramYName, currentPropertyYValue);
        }
    }

    // The animation named after the clip restarts once whenever playback starts over (a loop or a restart).
    private void UpdateBaked()
    {
        if (!audioSource) return;
        int position = audioSource!.timeSamples;
        if (position < lastTimeSamples && audioSource.isPlaying && targetAnimator && audioSource.clip is { } clip)
            targetAnimator!.CrossFade(clip.name + "_anim", 0f);
        lastTimeSamples = position;
    }

    /// <summary>Editor check: a supported window, a threshold of at least 0 and a speed within 5..25.</summary>
    internal void OnValidate()
    {
        windowSize = Math.Clamp(Mathf.ClosestPowerOfTwo(windowSize), LipSyncRuntimeRecognizer.MinWindow, LipSyncRuntimeRecognizer.MaxWindow);
        amplitudeThreshold = MathF.Max(0f, amplitudeThreshold);
        moveTowardsSpeed = Math.Clamp(moveTowardsSpeed, 5f, 25f);
    }
}
