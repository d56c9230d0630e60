namespace Engine.Desktop.Devices;

/// <summary>
/// The device extras a desktop window offers: a back camera (turned 90 degrees, as phones mount them) and a
/// front one (270), filming a test pattern or the images of a folder; a gyroscope simulated with Alt + mouse
/// drag; and runtime permissions granted except those refused on the command line.
/// </summary>
public static class DesktopDevices
{
    /// <summary>Name of the simulated back camera.</summary>
    public const string BackCameraName = "Desktop Back Camera";

    /// <summary>Name of the simulated front camera.</summary>
    public const string FrontCameraName = "Desktop Front Camera";

    /// <summary>Registers the two cameras (from <paramref name="framesFolder"/> when given) and the gyroscope.</summary>
    /// <exception cref="DirectoryNotFoundException">The frames folder does not exist.</exception>
    public static void Install(string? framesFolder)
    {
        CameraDevices.Register(Camera(BackCameraName, false, 90, framesFolder));
        CameraDevices.Register(Camera(FrontCameraName, true, 270, framesFolder));
        SystemInfo.supportsGyroscope = true;
    }

    /// <summary>
    /// Refuses the permissions named by "NAME" or "NAME:forever" (refused for good) entries.
    /// </summary>
    /// <exception cref="ArgumentException">An entry is empty or has another suffix than ":forever".</exception>
    public static void RefusePermissions(IEnumerable<string> entries)
    {
        foreach (string entry in entries)
        {
            (string name, bool forGood) = ParseRefusal(entry);
            Android.Permission.SetRefused(name, forGood);
        }
    }

    /// <summary>Splits "NAME" or "NAME:forever".</summary>
    /// <exception cref="ArgumentException">An empty name, or another suffix than ":forever".</exception>
    public static (string Name, bool ForGood) ParseRefusal(string entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        int colon = entry.LastIndexOf(':');
        string name = colon < 0 ? entry : entry[..colon];
        string suffix = colon < 0 ? "" : entry[(colon + 1)..];
        if (name.Length == 0 || (colon >= 0 && suffix != "forever"))
            throw new ArgumentException($"'{entry}' is not a permission to refuse: write NAME or NAME:forever", nameof(entry));
        return (name, colon >= 0);
    }

    private static CameraSource Camera(string name, bool front, int rotation, string? folder) =>
        folder is null ? new TestPatternCamera(name, front, rotation) : new FolderCamera(name, front, rotation, folder);
}
