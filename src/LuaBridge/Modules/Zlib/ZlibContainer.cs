namespace LuaBridge.Modules.Zlib;

/// <summary>The framing around deflate data, chosen by the window-bits argument.</summary>
internal enum ZlibContainer
{
    Zlib,
    Gzip,
    Raw,
    /// <summary>Inflate only: zlib or gzip, told apart by the first byte.</summary>
    Auto,
}
