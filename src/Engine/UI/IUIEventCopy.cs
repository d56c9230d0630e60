namespace Engine.UI;

/// <summary>An event that a copied component must not share with its original.</summary>
public interface IUIEventCopy
{
    /// <summary>A separate event with the same listeners.</summary>
    object CopyForClone();
}
