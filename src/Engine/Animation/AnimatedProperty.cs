namespace Engine.Animation;

/// <summary>What an animation clip curve drives.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    LocalRotation,
    LocalScale,
    BlendShape,
}
