namespace Engine;

/// <summary>One camera of the device, as <see cref="WebCamTexture.devices"/> lists it.</summary>
public readonly struct WebCamDevice
{
    internal WebCamDevice(string name, bool isFrontFacing)
    {
        this.name = name;
        this.isFrontFacing = isFrontFacing;
    }

    /// <summary>The camera's name, which <see cref="WebCamTexture"/> opens it by.</summary>
    public string name { get; }

    /// <summary>Whether the camera looks at the user.</summary>
    public bool isFrontFacing { get; }
}
