namespace ContentServer.Faults;

/// <summary>One step of a throttle schedule: this rate for this long; the last step's rate lasts to the end.</summary>
/// <param name="Duration">How long the step lasts, counted from the first body byte.</param>
/// <param name="BytesPerSecond">Rate during the step; 0 or less means unthrottled.</param>
public readonly record struct ThrottleStep(TimeSpan Duration, long BytesPerSecond);
