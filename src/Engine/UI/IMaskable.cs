namespace Engine.UI;

/// <summary>A graphic whose drawing a stencil mask above it limits.</summary>
public interface IMaskable
{
    void RecalculateMasking();
}
