namespace ContentServer.Faults;

/// <summary>What a fault does to the answer of a matching request.</summary>
public enum FaultKind
{
    /// <summary>Answer <see cref="FaultRule.StatusCode"/> with a short text body.</summary>
    Status,
    /// <summary>Close the connection before any header is sent.</summary>
    ResetBeforeHeaders,
    /// <summary>Announce the full length, send <see cref="FaultRule.ByteCount"/> body bytes, then close the connection.</summary>
    DropAfterBytes,
    /// <summary>A clean, complete answer holding only the first <see cref="FaultRule.ByteCount"/> bytes of what was asked.</summary>
    ShortBody,
    /// <summary>Answer 200 with the whole file, whatever "Range" asked.</summary>
    IgnoreRange,
    /// <summary>Send a "Content-Range" whose first and last byte are one too high.</summary>
    WrongContentRange,
    /// <summary>Limit the body to <see cref="FaultRule.BytesPerSecond"/> or to the rates of <see cref="FaultRule.Schedule"/>.</summary>
    Throttle,
    /// <summary>Send the headers, then nothing for <see cref="FaultRule.Delay"/> (forever when zero) .</summary>
    StallAfterHeaders,
    /// <summary>Wait <see cref="FaultRule.Delay"/> before answering.</summary>
    DelayBeforeHeaders,
    /// <summary>Flip every bit of the byte at file offset <see cref="FaultRule.Offset"/> when it is sent.</summary>
    CorruptByte,
    /// <summary>Serve <see cref="FaultRule.Body"/> in place of the file (a replaced manifest, for instance).</summary>
    ReplaceBody,
}
