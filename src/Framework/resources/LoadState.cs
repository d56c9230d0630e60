namespace Tovrell;

/// <summary>How far a load operation has come.</summary>
public enum LoadState
{
    /// <summary>Waiting for its bundle and the bundle's dependencies to be registered.</summary>
    WaitAssetBundle = 0,

    /// <summary>The asset or scene load is running.</summary>
    WaitMainAsset = 1,

    /// <summary>Finished, with or without a result.</summary>
    AllDone = 2,
}
