using Engine;
using Engine.UI;
using Tovrell;

/// <summary>Fills an up and a down image from a sprite list asset: "name_Up" and "name_Down" of "url + name.asset".</summary>
public class SplitImage : MonoBehaviour
{
    public const string Up = "_Up";
    public const string Down = "_Down";
    public const string Suffix = ".asset";

    public Image? imageUp;
    public Image? imageDown;

    /// <summary>Shows the two halves of <paramref name="ImageName"/>; a missing or foreign asset warns and leaves both images.</summary>
    public void SetImage(string url, string ImageName)
    {
        string path = url + ImageName + Suffix;
        if (ResourceManager.LoadAsset(path, typeof(Atlas)) is not Atlas atlas)
        {
            Debug.LogWarning("SplitImage: no sprite list at " + path, this);
            return;
        }
        if (imageUp != null) imageUp.sprite = atlas.GetSprite(ImageName + Up);
        if (imageDown != null) imageDown.sprite = atlas.GetSprite(ImageName + Down);
    }
}
