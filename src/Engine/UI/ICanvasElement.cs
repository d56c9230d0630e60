namespace Engine.UI;

/// <summary>Something the canvas update rebuilds: layouts in the layout steps, graphics before drawing.</summary>
public interface ICanvasElement
{
    /// <summary>Does the work of one update step.</summary>
    void Rebuild(CanvasUpdate executing);

    /// <summary>The element's transform; elements deeper in the hierarchy lay out after their parents.</summary>
    Transform transform { get; }

    /// <summary>Called once all layout steps have run.</summary>
    void LayoutComplete();

    /// <summary>Called once the graphic step has run.</summary>
    void GraphicUpdateComplete();

    /// <summary>True when the element is gone and must be dropped from the queues.</summary>
    bool IsDestroyed();
}
