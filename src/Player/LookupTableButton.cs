using Engine;

namespace Player;

/// <summary>
/// Hands a camera preview a fresh copy of a colour look-up table each time its stored call runs. The preview owns
/// (and later destroys) the table it is given, so the template's own table asset is never given away.
/// </summary>
public sealed class LookupTableButton : MonoBehaviour
{
    /// <summary>The preview that takes the table.</summary>
    public CameraFilterControl? target;

    /// <summary>The table asset copied for it.</summary>
    public Texture2D? table;

    /// <summary>Gives the preview a copy of the table.</summary>
    public void Apply()
    {
        if (!target || !table) return;
        var copy = new Texture2D(table!.width, table.height) { name = table.name };
        copy.SetPixels32(table.GetPixels32());
        copy.Apply();
        target!.CameraFilterAdd(copy);
    }
}
