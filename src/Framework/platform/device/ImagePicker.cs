using Engine;
using Engine.Android;
using LuaBridge;

namespace Tovrell;

/// <summary>
/// Opens the native image picker; its answer (the picked file's path, or "" when cancelled) reaches
/// <see cref="onResult"/>. Scripts may read the picked file: a path the picker answered is registered with
/// <see cref="CommonUtil.AllowExternalFile"/>. Each picker's object gets a number appended, so that the picker
/// addresses its answer to exactly one object.
/// </summary>
public sealed class ImagePicker : MonoBehaviour
{
    public const string JavaClassName = "com.TL.framework.ImagePicker";

    private static int NEXT_ID;
    private static AndroidJavaClass? picker;

    /// <summary>Receives the picker's answer; set it before <see cref="Open"/>.</summary>
    public Action<string>? onResult;

    private void Awake()
    {
        NEXT_ID++;
        gameObject.name += NEXT_ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the picker with a config text agreed with the Java side.</summary>
    /// <exception cref="AndroidJavaException">The picker class or its method is missing.</exception>
    public void Open(string config)
    {
        picker ??= new AndroidJavaClass(JavaClassName);
        picker.CallStatic("open", config, gameObject.name);
    }

    [HostOnly]
    public void OnImagePickerResult(string result)
    {
        if (onResult is null)
        {
            Logger.LogWarning($"ImagePicker '{gameObject.name}': an answer arrived but onResult is not set, so it is dropped.");
            return;
        }
        if (!string.IsNullOrEmpty(result) && Path.IsPathFullyQualified(result))
        {
            try
            {
                CommonUtil.AllowExternalFile(result);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Logger.LogWarning($"ImagePicker '{gameObject.name}': the picked file cannot be opened to scripts: {e.Message}");
            }
        }
        onResult(result);
    }

    internal static void ResetState()
    {
        NEXT_ID = 0;
        picker = null;
    }
}
