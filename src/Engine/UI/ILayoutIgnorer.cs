namespace Engine.UI;

/// <summary>An element that layout groups leave out when <see cref="ignoreLayout"/> is set.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
