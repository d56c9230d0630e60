namespace ContentServer.Faults;

/// <summary>Which of the matching requests a fault hits.</summary>
public readonly record struct FaultTrigger
{
    private FaultTrigger(FaultTriggerMode mode, int count) { Mode = mode; Count = count; }

    public FaultTriggerMode Mode { get; }

    /// <summary>N of <see cref="FaultTriggerMode.FirstN"/>, k of <see cref="FaultTriggerMode.EveryK"/>.</summary>
    public int Count { get; }

    /// <summary>Every matching request.</summary>
    public static FaultTrigger Always => new(FaultTriggerMode.Always, 0);

    /// <summary>The first <paramref name="n"/> matching requests.</summary>
    public static FaultTrigger FirstN(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(n);
        return new(FaultTriggerMode.FirstN, n);
    }

    /// <summary>The k-th, 2k-th, … matching request.</summary>
    public static FaultTrigger EveryK(int k)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(k);
        return new(FaultTriggerMode.EveryK, k);
    }

    /// <summary>Whether the request numbered <paramref name="ordinal"/> (1 = first match) is hit.</summary>
    public bool Fires(long ordinal) => Mode switch
    {
        FaultTriggerMode.FirstN => ordinal <= Count,
        FaultTriggerMode.EveryK => ordinal % Count == 0,
        _ => true,
    };
}

public enum FaultTriggerMode { Always, FirstN, EveryK }
