using Engine;
using Engine.UI;
using Tovrell.Audio;

/// <summary>Gives the toggle on its object a click when it is switched on (switching off is silent).</summary>
public class ToggleAudio : MonoBehaviour
{
    /// <summary>The audio id in the facade's UI sound map; −1 is silent.</summary>
    public int WwiseEventID = 101;

    private void Awake()
    {
        // Without a toggle there is nothing to sound for.
        if (GetComponent<Toggle>() is Toggle toggle && toggle) toggle.onValueChanged.AddListener(OnValueChanged);
    }

    private void OnValueChanged(bool isOn)
    {
        if (isOn && WwiseEventID != -1) AudioManager.PlayUISoundEffect(WwiseEventID, GlobalAudioSourceType.UI_SFX);
    }

    private void OnDestroy()
    {
        if (GetComponent<Toggle>() is Toggle toggle && toggle) toggle.onValueChanged.RemoveListener(OnValueChanged);
    }
}
