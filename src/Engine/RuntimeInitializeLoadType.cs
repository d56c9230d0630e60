namespace Engine;

/// <summary>When a start-up hook runs.</summary>
public enum RuntimeInitializeLoadType
{
    /// <summary>Once the first scene has loaded.</summary>
    AfterSceneLoad = 0,
    /// <summary>Before the first scene loads.</summary>
    BeforeSceneLoad = 1,
    AfterAssembliesLoaded = 2,
    BeforeSplashScreen = 3,
    SubsystemRegistration = 4,
}
