namespace Engine.Animation;

/// <summary>An axis of the spring bone's root along which its particles do not swing.</summary>
public enum SpringBoneFreezeAxis
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 3,
}
