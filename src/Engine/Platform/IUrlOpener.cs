namespace Engine;

/// <summary>Hands a web address to the system's opener (a browser). Replaced in tests.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an address that has already been checked to be an absolute http or https URL.</summary>
    void Open(Uri url);
}
