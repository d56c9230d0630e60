namespace Engine;

/// <summary>Whether a message without any receiving method is an error.</summary>
public enum SendMessageOptions
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}
