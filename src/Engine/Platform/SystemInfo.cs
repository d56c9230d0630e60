using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// What the device reports about itself. Defaults come from the machine the engine runs on;
/// the host fills what only it can know (the GPU name once a window exists) and tests set any
/// value directly.
/// </summary>
public static class SystemInfo
{
    private static string? s_deviceUniqueIdentifier;
    private static string? s_processorType;

    /// <summary>Name of the graphics device; "Null Device" while no window draws.</summary>
    public static string graphicsDeviceName { get; set; } = NullGraphicsDevice;

    /// <summary>Maker of the graphics device.</summary>
    public static string graphicsDeviceVendor { get; set; } = string.Empty;

    /// <summary>Graphics API version text, e.g. "OpenGL 3.3".</summary>
    public static string graphicsDeviceVersion { get; set; } = string.Empty;

    /// <summary>Video memory in megabytes, 0 when unknown.</summary>
    public static int graphicsMemorySize { get; set; }

    /// <summary>
    /// What the graphics device's shaders can do, as a shader model times ten: OpenGL 3.3 gives 35, 4.0 to 4.4
    /// give 45, 4.5 and later 50; 0 while no window draws.
    /// </summary>
    public static int graphicsShaderLevel { get; set; }

    /// <summary>The device's model text.</summary>
    public static string deviceModel { get; set; } = DefaultDeviceModel();

    /// <summary>The name the user gave the device.</summary>
    public static string deviceName { get; set; } = Environment.MachineName;

    /// <summary>A stable identifier of this device, the same on every run.</summary>
    public static string deviceUniqueIdentifier
    {
        get => s_deviceUniqueIdentifier ??= DefaultUniqueIdentifier();
        set => s_deviceUniqueIdentifier = value;
    }

    /// <summary>The kind of device.</summary>
    public static DeviceType deviceType { get; set; } = DeviceType.Desktop;

    /// <summary>The processor's name.</summary>
    public static string processorType
    {
        get => s_processorType ??= DefaultProcessorType();
        set => s_processorType = value;
    }

    /// <summary>Number of logical processors.</summary>
    public static int processorCount { get; set; } = Environment.ProcessorCount;

    /// <summary>Processor frequency in MHz, 0 when unknown.</summary>
    public static int processorFrequency { get; set; }

    /// <summary>Main memory in megabytes.</summary>
    public static int systemMemorySize { get; set; } = DefaultMemoryMegabytes();

    /// <summary>The operating system's name and version text.</summary>
    public static string operatingSystem { get; set; } = RuntimeInformation.OSDescription;

    /// <summary>
    /// Battery charge from 0 to 1, or -1 when the device has no battery. Unless the host set a value, it is read
    /// at each call from the first battery the system lists (on Linux, its capacity in per cent).
    /// </summary>
    public static float batteryLevel
    {
        get => s_batteryLevel ?? ReadBatteryLevel(PowerSupplyRoot);
        set => s_batteryLevel = value;
    }

    /// <summary>Where Linux lists its power supplies (a test points it at a folder of its own).</summary>
    internal static string PowerSupplyRoot = DefaultPowerSupplyRoot;

    private const string DefaultPowerSupplyRoot = "/sys/class/power_supply";
    private static float? s_batteryLevel;

    /// <summary>Whether the device has an acceleration sensor.</summary>
    public static bool supportsAccelerometer { get; set; }

    /// <summary>Whether the device has a gyroscope.</summary>
    public static bool supportsGyroscope { get; set; }

    /// <summary>Whether the device can vibrate.</summary>
    public static bool supportsVibration { get; set; }

    /// <summary>Whether the device draws many copies of a mesh in one call; both the window and the headless side do.</summary>
    public static bool supportsInstancing { get; set; } = true;

    /// <summary>The graphics device name reported before any window exists.</summary>
    public const string NullGraphicsDevice = "Null Device";

    /// <summary>Puts every value back to the machine's defaults, for tests.</summary>
    internal static void ResetState()
    {
        graphicsDeviceName = NullGraphicsDevice;
        graphicsDeviceVendor = graphicsDeviceVersion = string.Empty;
        graphicsMemorySize = 0;
        graphicsShaderLevel = 0;
        deviceModel = DefaultDeviceModel();
        deviceName = Environment.MachineName;
        s_deviceUniqueIdentifier = null;
        s_processorType = null;
        deviceType = DeviceType.Desktop;
        processorCount = Environment.ProcessorCount;
        processorFrequency = 0;
        systemMemorySize = DefaultMemoryMegabytes();
        operatingSystem = RuntimeInformation.OSDescription;
        s_batteryLevel = null;
        PowerSupplyRoot = DefaultPowerSupplyRoot;
        supportsAccelerometer = supportsGyroscope = supportsVibration = false;
        supportsInstancing = true;
    }

    /// <summary>The shader level of an OpenGL version text such as "4.5 (Core Profile) Mesa 24.2": 35, 45 or 50; 0 when older or unreadable.</summary>
    public static int ShaderLevelOfGlVersion(string glVersion)
    {
        ArgumentNullException.ThrowIfNull(glVersion);
        int end = 0;
        while (end < glVersion.Length && (char.IsAsciiDigit(glVersion[end]) || glVersion[end] == '.')) end++;
        string[] parts = glVersion[..end].Split('.');
        if (parts.Length < 2 || !int.TryParse(parts[0], out int major) || !int.TryParse(parts[1], out int minor)) return 0;
        int v = major * 10 + Math.Min(minor, 9);
        return v >= 45 ? 50 : v >= 40 ? 45 : v >= 33 ? 35 : 0;
    }

    private static string DefaultDeviceModel() => "PC " + RuntimeInformation.OSArchitecture;

    private static int DefaultMemoryMegabytes() =>
        (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    // The machine id is hashed so that the identifier is stable but does not reveal the raw id.
    private static string DefaultUniqueIdentifier()
    {
        string source = ReadFirstLine("/etc/machine-id") ?? Environment.MachineName + "/" + Environment.UserName;
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes("device:" + source));
        return Convert.ToHexStringLower(hash, 0, 20);
    }

    private static string DefaultProcessorType()
    {
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists("/proc/cpuinfo"))
            {
                foreach (string line in File.ReadLines("/proc/cpuinfo"))
                {
                    if (!line.StartsWith("model name", StringComparison.Ordinal)) continue;
                    int colon = line.IndexOf(':');
                    if (colon > 0) return line[(colon + 1)..].Trim();
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    // The first supply (by name) whose type is "Battery" and whose capacity reads as a whole per cent.
    private static float ReadBatteryLevel(string root)
    {
        if (!OperatingSystem.IsLinux() && root == DefaultPowerSupplyRoot) return -1f;
        try
        {
            if (!Directory.Exists(root)) return -1f;
            foreach (string supply in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
            {
                if (ReadFirstLine(Path.Combine(supply, "type")) != "Battery") continue;
                if (int.TryParse(ReadFirstLine(Path.Combine(supply, "capacity")), System.Globalization.NumberStyles.None,
                        System.Globalization.CultureInfo.InvariantCulture, out int percent))
                    return Math.Clamp(percent, 0, 100) / 100f;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return -1f;
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string? line = File.ReadLines(path).FirstOrDefault()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
