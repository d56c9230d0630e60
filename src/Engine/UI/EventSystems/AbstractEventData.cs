namespace Engine.EventSystems;

/// <summary>Data of an event as it travels: whether a handler has used it.</summary>
public abstract class AbstractEventData
{
    protected bool m_Used;

    /// <summary>True once a handler has called <see cref="Use"/>.</summary>
    public virtual bool used => m_Used;

    public virtual void Reset() => m_Used = false;

    public virtual void Use() => m_Used = true;
}
