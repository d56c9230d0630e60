namespace Engine;

/// <summary>An asynchronous load from the built-in store; <see cref="asset"/> is null when nothing matched.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest(Object? asset)
    {
        this.asset = asset;
        SetDone();
    }

    /// <summary>The loaded object, or null.</summary>
    public Object? asset { get; }
}
