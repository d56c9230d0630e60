using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>Asks the current OpenGL context who draws, for <see cref="SystemInfo"/>.</summary>
internal static partial class GraphicsDeviceInfo
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetStringWindows(uint name);

    /// <summary>Fills the graphics device's name, vendor and version; leaves them as they are when the library cannot be asked.</summary>
    public static void Fill()
    {
        try
        {
            string? renderer = Get(GlRenderer);
            if (string.IsNullOrEmpty(renderer)) return;
            SystemInfo.graphicsDeviceName = renderer;
            SystemInfo.graphicsDeviceVendor = Get(GlVendor) ?? string.Empty;
            string version = Get(GlVersion) ?? string.Empty;
            SystemInfo.graphicsDeviceVersion = "OpenGL " + version;
            SystemInfo.graphicsShaderLevel = SystemInfo.ShaderLevelOfGlVersion(version);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another platform's GL library: the names stay at their defaults.
        }
    }

    private static string? Get(uint name)
    {
        IntPtr text = OperatingSystem.IsWindows() ? GlGetStringWindows(name)
            : OperatingSystem.IsLinux() ? GlGetStringLinux(name)
            : IntPtr.Zero;
        return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
    }
}
