namespace Engine;

/// <summary>What <see cref="ParticleSystem.Stop(bool, ParticleSystemStopBehavior)"/> does with living particles.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting and remove every particle.</summary>
    StopEmittingAndClear = 0,
    /// <summary>Stop emitting; living particles finish their lives.</summary>
    StopEmitting = 1,
}
