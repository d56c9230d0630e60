namespace Engine.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    /// <summary>Answered with a status below 400 and the whole body delivered.</summary>
    Success,
    /// <summary>No connection, a broken connection, a time-out or an abort.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError,
    /// <summary>The download handler refused or failed to take the data.</summary>
    DataProcessingError,
}
