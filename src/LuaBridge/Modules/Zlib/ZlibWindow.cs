namespace LuaBridge.Modules.Zlib;

/// <summary>Maps zlib's window-bits convention to a container.</summary>
internal static class ZlibWindow
{
    internal static ZlibContainer? ForDeflate(long bits) => bits switch
    {
        >= 8 and <= 15 => ZlibContainer.Zlib,
        >= 24 and <= 31 => ZlibContainer.Gzip,
        >= -15 and <= -8 => ZlibContainer.Raw,
        _ => null,
    };

    internal static ZlibContainer? ForInflate(long bits) => bits switch
    {
        >= 40 and <= 47 => ZlibContainer.Auto,
        // zero means "use the window size in the header", as zlib does
        0 => ZlibContainer.Zlib,
        _ => ForDeflate(bits),
    };
}
