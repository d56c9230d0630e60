using Engine;
using Engine.UI;

namespace Tovrell;

/// <summary>
/// Binds a boot-screen button to one of the boot screen's operations by name. Listeners added in code stay
/// with the template's own objects when it is copied, so the binding is made by each live copy when it wakes,
/// against the copy's boot screen.
/// </summary>
public sealed class DefaultStartupButton : MonoBehaviour
{
    /// <summary>The boot screen whose operation the button calls.</summary>
    public DefaultStartup? startup;

    /// <summary>The operation's name, a public method without arguments of <see cref="DefaultStartup"/>.</summary>
    public string operation = "";

    /// <summary>An object the button hides before the operation runs (a dialog that no operation hides itself).</summary>
    public GameObject? hide;

    private void Awake()
    {
        if (GetComponent<Button>() is { } button) button.onClick.AddListener(Click);
    }

    /// <summary>What a click does.</summary>
    public void Click()
    {
        if (Engine.Object.IsAlive(hide)) hide!.SetActive(false);
        if (!Engine.Object.IsAlive(startup) || operation.Length == 0) return;
        startup!.SendMessage(operation);
    }
}
