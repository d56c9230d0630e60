namespace Engine.UI;

/// <summary>A controller that sizes its own rectangle (a content size fitter).</summary>
public interface ILayoutSelfController : ILayoutController { }
