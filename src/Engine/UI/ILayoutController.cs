namespace Engine.UI;

/// <summary>Something that sets rectangles during layout; called parents first.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children (a layout group).</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rectangle (a content size fitter).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An element that layout groups leave out when <see cref="ignoreLayout"/> is set.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
