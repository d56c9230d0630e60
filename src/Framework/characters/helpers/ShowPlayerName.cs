using Engine;
using Engine.UI;
using Tovrell;

/// <summary>
/// A name label in the UI that follows a role on screen while the role is nearer than <see cref="maxDistance"/>
/// to the main camera and in front of it; otherwise the label's text is hidden. Idle until
/// <see cref="Visiable"/> and a role are given.
/// </summary>
public class ShowPlayerName : MonoBehaviour
{
    /// <summary>The scene camera that places the label.</summary>
    public Camera? MainCamrea;
    public Camera? UICamera;
    public Transform? Player;
    /// <summary>World offset from the role's position.</summary>
    public Vector3 Offect;
    public bool IsShow;
    public Text? NameText;
    /// <summary>The largest camera distance at which the label shows (exclusive).</summary>
    public int maxDistance;

    public void SetInfo(Camera? mainCamera, Camera? uiCamera, GameObject? playerObj, string name)
    {
        MainCamrea = mainCamera;
        UICamera = uiCamera;
        if (Engine.Object.IsAlive(playerObj)) Player = playerObj!.transform;
        if (Engine.Object.IsAlive(NameText)) NameText!.text = name;
    }

    public void Visiable() => IsShow = true;

    public void Invisable()
    {
        IsShow = false;
        if (Engine.Object.IsAlive(NameText)) NameText!.text = string.Empty;
        Player = null;
    }

    private void LateUpdate()
    {
        if (!IsShow || !Engine.Object.IsAlive(Player)) return;
        // Distance and facing are judged from the engine's main camera; the placement uses MainCamrea.
        Camera? main = Camera.main;
        if (main is null) return;
        Vector3 d = Player!.position - main.transform.position;
        bool visible = d.magnitude < maxDistance && Vector3.Dot(d, main.transform.forward) > 0f;
        if (Engine.Object.IsAlive(NameText)) NameText!.enabled = visible;
        if (visible) CommonUtil.FixUIPositionByScenePoistion(MainCamrea, UICamera, Player, transform, Offect.x, Offect.y, Offect.z);
    }
}
