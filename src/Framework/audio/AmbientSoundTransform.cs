using Engine;

namespace Tovrell.Audio;

/// <summary>Where one sound of an ambient group sits: <see cref="position"/> for single sounds, the arrays (one rotation per position) otherwise.</summary>
[Serializable]
public struct AmbientSoundTransform
{
    public AmbientSoundPositionMode positionMode;
    public Vector3 position;
    public Quaternion rotation;
    public Vector3[] positionArray;
    public Quaternion[] rotationArray;
}
