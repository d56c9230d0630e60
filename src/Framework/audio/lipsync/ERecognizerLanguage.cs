namespace Labrin;

/// <summary>The vowel set and formant floors used by recognition.</summary>
public enum ERecognizerLanguage
{
    Japanese = 0,
    Chinese = 1,
}
