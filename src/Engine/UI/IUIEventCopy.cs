namespace Engine.UI;

/// <summary>An event that a copied component must not share with its original.</summary>
public interface IUIEventCopy
{
    /// <summary>A separate event with the same listeners; stored calls aim at <paramref name="remap"/>'s answer for their targets.</summary>
    object CopyForClone(Func<Object, Object>? remap);
}
