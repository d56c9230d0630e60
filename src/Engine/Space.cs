namespace Engine;

/// <summary>Frame of reference for moving and rotating transforms.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
