namespace ContentServer.Faults;

/// <summary>
/// One injected fault: which requests it hits (path, mirror, method, trigger) and what it does. Rules are
/// immutable once added; the server counts matches per rule for the trigger.
/// </summary>
public sealed record FaultRule
{
    public required FaultKind Kind { get; init; }

    /// <summary>Request path (after any mirror prefix, without query); a trailing '*' matches by prefix; "*" matches all.</summary>
    public string Path { get; init; } = "*";

    /// <summary>Mirror name to hit, "" for the main endpoint, null for every endpoint.</summary>
    public string? Mirror { get; init; }

    /// <summary>HTTP method to hit (GET, HEAD, …); null for all.</summary>
    public string? Method { get; init; }

    public FaultTrigger Trigger { get; init; } = FaultTrigger.Always;

    /// <summary>Status of <see cref="FaultKind.Status"/>.</summary>
    public int StatusCode { get; init; } = 500;

    /// <summary>Body bytes sent by <see cref="FaultKind.DropAfterBytes"/> and <see cref="FaultKind.ShortBody"/>.</summary>
    public long ByteCount { get; init; }

    /// <summary>File offset of <see cref="FaultKind.CorruptByte"/>.</summary>
    public long Offset { get; init; }

    /// <summary>Rate of <see cref="FaultKind.Throttle"/> when no schedule is given.</summary>
    public long BytesPerSecond { get; init; }

    /// <summary>Rates of <see cref="FaultKind.Throttle"/> over time.</summary>
    public IReadOnlyList<ThrottleStep>? Schedule { get; init; }

    /// <summary>Wait of <see cref="FaultKind.DelayBeforeHeaders"/> and <see cref="FaultKind.StallAfterHeaders"/>.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Body of <see cref="FaultKind.ReplaceBody"/>.</summary>
    public byte[]? Body { get; init; }

    internal bool Matches(string mirror, string method, string path)
    {
        if (Mirror is not null && !string.Equals(Mirror, mirror, StringComparison.Ordinal)) return false;
        if (Method is not null && !string.Equals(Method, method, StringComparison.OrdinalIgnoreCase)) return false;
        if (Path == "*") return true;
        return Path.EndsWith('*')
            ? path.StartsWith(Path.AsSpan(0, Path.Length - 1), StringComparison.Ordinal)
            : string.Equals(Path, path, StringComparison.Ordinal);
    }
}
