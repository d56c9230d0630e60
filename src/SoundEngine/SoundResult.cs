namespace SoundEngine;

/// <summary>What a sound-engine call did; messages show these names.</summary>
public enum SoundResult
{
    Success = 1,
    Fail = 2,
    BankAlreadyLoaded = 3,
    FileNotFound = 4,
    NotInitialized = 5,
    InvalidParameter = 6,
    IdNotFound = 7,
    InvalidFile = 8,
}
