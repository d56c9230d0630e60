namespace Engine;

/// <summary>A saved plain object that checks or binds what it read once all its fields are set.</summary>
internal interface IAfterFieldsRead
{
    /// <exception cref="InvalidOperationException">What was read does not make a working object; the message says why.</exception>
    void OnAfterFieldsRead();
}
