using Engine.Android;

namespace AndroidStandIns;

/// <summary>
/// The image picker. On the desktop the "chosen" image is a configured file: the answer is its absolute
/// path, or "" (the user cancelled) when none is configured or the file is missing.
/// </summary>
public static class ImagePickerStandIn
{
    public const string JavaName = "com.TL.framework.ImagePicker";
    public const string ResultMessage = "OnImagePickerResult";

    /// <summary>The file the desktop picker answers with.</summary>
    public static string? ChosenFile;

    /// <summary>The config text of the last <see cref="open"/>, as Lua passed it.</summary>
    public static string? LastConfig { get; private set; }

    public static void open(string config, string objectName)
    {
        LastConfig = config;
        string answer = !string.IsNullOrEmpty(ChosenFile) && File.Exists(ChosenFile) ? Path.GetFullPath(ChosenFile) : "";
        AndroidJavaBridge.SendMessage(objectName, ResultMessage, answer);
    }

    internal static void ResetState()
    {
        ChosenFile = null;
        LastConfig = null;
    }
}
