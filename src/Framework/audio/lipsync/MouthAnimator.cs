using System.Collections.Immutable;
using Engine;
using Engine.Animation;

namespace Tovrell;

/// <summary>
/// Cross-fades the animator on its object to a state named after each vowel it is offered ("a", "o", "e", "i",
/// "u", "v"), holding off new vowels for <see cref="playProtect"/> seconds after each accepted one.
/// </summary>
public class MouthAnimator : MonoBehaviour
{
    private static readonly ImmutableArray<string> s_vowels = ["a", "o", "e", "i", "u", "v"];

    public Animator? _ani;
    public float playProtect = 0.3f;
    public float played;
    public string lastWord = "";
    /// <summary>The cross-fade's duration, as a share of the target state's length.</summary>
    public float durationTime = 0.8f;

    private void Start() => _ani = GetComponent<Animator>();

    private void Update() => played += Time.deltaTime;

    /// <summary>Offers a vowel; a missing one, one during the hold-off and any other text (compared exactly) are ignored.</summary>
    public void Play(string? voice)
    {
        if (voice is null || played < playProtect || !s_vowels.Contains(voice)) return;
        if (_ani) _ani!.CrossFade(voice, durationTime);
        played = 0f;
        lastWord = voice;
    }
}
