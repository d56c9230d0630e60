using Engine;

namespace Tovrell.Audio;

/// <summary>Authoring data of one ambient sound; the running game reads none of it (the groups carry what plays).</summary>
public class AmbientSound : MonoBehaviour
{
    public AmbientSoundPositionMode positionMode = AmbientSoundPositionMode.Single;
    public bool applyOffset;
    public Vector3 positionOffset = Vector3.zero;
    public int eventID;
    public byte[] valueGuid = new byte[16];
}
