namespace Engine.UI;

/// <summary>A controller that places its children (a layout group).</summary>
public interface ILayoutGroup : ILayoutController { }
