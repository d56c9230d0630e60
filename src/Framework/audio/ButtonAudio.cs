using Engine;
using Engine.UI;
using Tovrell.Audio;

/// <summary>Gives the button on its object a click: the UI sound of <see cref="WwiseEventID"/> on the global UI source.</summary>
public class ButtonAudio : MonoBehaviour
{
    /// <summary>The audio id in the facade's UI sound map; −1 is silent.</summary>
    public int WwiseEventID = 1;

    public Button? button;

    private void Awake()
    {
        button = GetComponent<Button>();
        if (button) button!.onClick.AddListener(OnClick);
    }

    private void OnClick()
    {
        if (WwiseEventID != -1) AudioManager.PlayUISoundEffect(WwiseEventID, GlobalAudioSourceType.UI_SFX);
    }

    private void OnDestroy()
    {
        if (button) button!.onClick.RemoveListener(OnClick);
    }
}
