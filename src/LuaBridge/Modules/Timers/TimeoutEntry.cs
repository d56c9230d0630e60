namespace LuaBridge.Modules.Timers;

/// <summary>One timeout: idle, pending in a wheel, or expired and waiting to be taken.</summary>
internal sealed class TimeoutEntry
{
    public const int IntervalFlag = 1;
    public const int AbsoluteFlag = 2;

    public TimeoutEntry(int flags) => Flags = flags;

    public int Flags { get; }

    public bool IsInterval => (Flags & IntervalFlag) != 0;

    public bool IsAbsolute => (Flags & AbsoluteFlag) != 0;

    /// <summary>The duration set with :set, used when the timeout is added without one.</summary>
    public double? Duration { get; set; }

    /// <summary>The repeat period of an interval timeout.</summary>
    public double Interval { get; set; }

    public double Deadline { get; set; }

    /// <summary>Order of adding, breaking ties between equal deadlines.</summary>
    public long Sequence { get; set; }

    public TimeoutWheel? Wheel { get; set; }

    public bool IsExpired { get; set; }

    /// <summary>Registry reference keeping the Lua object alive while it sits in a wheel.</summary>
    public int LuaRef { get; set; }
}
